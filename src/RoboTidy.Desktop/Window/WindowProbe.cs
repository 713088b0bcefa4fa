using System.Diagnostics;
using System.Globalization;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Measurement hooks for the figures in bench/README.md ("Desktop window"). Off, and costing nothing, unless one of
/// these environment variables is set:
/// <list type="bullet">
/// <item><c>ROBOTIDY_FIRST_FRAME=1</c>: prints to standard error the milliseconds from process start to the window
/// code, to the open window and to the first presented frame (menu art included); <c>=exit</c> also quits right
/// after that frame.</item>
/// <item><c>ROBOTIDY_FRAME_STATS=N</c>: in the interactive loop, skips the first frames (60, or
/// <c>ROBOTIDY_FRAME_STATS_SKIP</c>), times the next N presented frames, prints p50, p99 and max of each phase
/// and of the wall time between presents, then quits as the close button would.</item>
/// <item><c>ROBOTIDY_MSAA=4</c>: opens the window with the 4x multisampling hint (off by default: the art is
/// antialiased when it is rasterised, and under software GL the hint halves the frame rate).</item>
/// </list>
/// </summary>
internal sealed class WindowProbe
{
    private readonly bool _firstFrame;
    private readonly bool _exitAfterFirst;
    private readonly int _count;
    private readonly int _skip;
    private readonly List<string> _marks = new();
    private readonly long[]? _step, _submit, _present, _work, _interval;
    private int _seen;
    private int _timed;
    private long _lastPresent;

    private WindowProbe(bool firstFrame, bool exitAfterFirst, int count, int skip)
    {
        _firstFrame = firstFrame;
        _exitAfterFirst = exitAfterFirst;
        _count = count;
        _skip = skip;
        if (count > 0)
        {
            _step = new long[count];
            _submit = new long[count];
            _present = new long[count];
            _work = new long[count];
            _interval = new long[count];
        }
    }

    /// <summary>Whether the window should open with the 4x multisampling hint (ROBOTIDY_MSAA=4).</summary>
    public static bool UseMsaa => Environment.GetEnvironmentVariable("ROBOTIDY_MSAA") == "4";

    /// <summary>True once the probe has what it wanted and the loop should end.</summary>
    public bool Done { get; private set; }

    /// <summary>The probe the environment asks for, or null (the usual case).</summary>
    public static WindowProbe? FromEnvironment()
    {
        var first = Environment.GetEnvironmentVariable("ROBOTIDY_FIRST_FRAME");
        var stats = Environment.GetEnvironmentVariable("ROBOTIDY_FRAME_STATS");
        var count = int.TryParse(stats, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
        var skip = int.TryParse(Environment.GetEnvironmentVariable("ROBOTIDY_FRAME_STATS_SKIP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : 60;
        var wantFirst = !string.IsNullOrEmpty(first) && first != "0";
        return wantFirst || count > 0 ? new WindowProbe(wantFirst, first == "exit", count, skip) : null;
    }

    /// <summary>Notes how long after process start a point of the start-up was reached.</summary>
    public void Mark(string what)
    {
        if (_firstFrame)
        {
            _marks.Add(FormattableString.Invariant($"{what} {SinceStart():0} ms"));
        }
    }

    /// <summary>Before each EndDrawing: notes when the first frame's drawing (its art included) was issued.</summary>
    public void Drawn()
    {
        if (_seen == 0)
        {
            Mark("first frame drawn");
        }
    }

    /// <summary>
    /// After each EndDrawing: the loop's timestamps of frame start, steps done, draw calls issued (before
    /// EndDrawing) and presented (after it).
    /// </summary>
    public void Presented(long start, long stepped, long submitted, long presented)
    {
        _seen++;
        if (_seen == 1 && _firstFrame)
        {
            Mark("first frame presented");
            Console.Error.WriteLine($"start-up: {string.Join(", ", _marks)} after process start");
            Done |= _exitAfterFirst;
        }

        if (_count > 0 && _seen > _skip && _timed < _count)
        {
            var i = _timed++;
            _step![i] = stepped - start;
            _submit![i] = submitted - stepped;
            _present![i] = presented - submitted;
            _work![i] = presented - start;
            _interval![i] = presented - _lastPresent;
            if (_timed == _count)
            {
                Report();
                Done = true;
            }
        }

        _lastPresent = presented;
    }

    private void Report()
    {
        Console.Error.WriteLine($"frame stats over {_count} presented frames (after {_skip} skipped), ms p50 / p99 / max:");
        Line("input and steps", _step!);
        Line("draw calls", _submit!);
        Line("EndDrawing", _present!);
        Line("frame work", _work!);
        Line("between presents", _interval!);
    }

    private static void Line(string what, long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        var ms = 1000.0 / Stopwatch.Frequency;
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * ms;
        Console.Error.WriteLine(FormattableString.Invariant($"  {what,-17} {At(0.50),7:0.00} / {At(0.99),7:0.00} / {sorted[^1] * ms,7:0.00}"));
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
