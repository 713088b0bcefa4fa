using System.Diagnostics;
using System.Globalization;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Measurement hooks for the figures in bench/README.md ("Desktop window"). Off, and costing nothing, unless one of
/// these environment variables is set:
/// <list type="bullet">
/// <item><c>ROBOTIDY_FIRST_FRAME=1</c>: prints to standard error the milliseconds from process start to the window
/// code, to the open window, to the first presented frame and to the first frame that shows the scene whole (its
/// art and text in); <c>=exit</c> also quits right after that frame.</item>
/// <item><c>ROBOTIDY_FRAME_STATS=N</c>: in the interactive loop, skips the first frames (60, or
/// <c>ROBOTIDY_FRAME_STATS_SKIP</c>), times the next N presented frames, prints p50, p99 and max of each phase
/// and of the wall time between presents, then quits as the close button would.</item>
/// <item><c>ROBOTIDY_LONG_FRAMES=MS</c>: once the first scene shows, prints every wait between presents longer
/// than MS milliseconds, with the scene; and at the end how many there were, the longest, and the collector's
/// pauses.</item>
/// <item><c>ROBOTIDY_MEMORY=1</c>: prints the memory in use at the end (resident set, managed heap, textures).</item>
/// <item><c>ROBOTIDY_PROBE_SCRIPT=FILE</c>: plays a script while the window runs (<see cref="ProbeScript"/>).</item>
/// <item><c>ROBOTIDY_FRAME_CAP=off</c>: no frame cap where the display does not pace presents (the window draws as
/// fast as it can, as tests that play a number of frames want).</item>
/// <item><c>ROBOTIDY_ART_BUDGET_MS=MS</c>: frames give art (uploading pictures and fonts) at most MS milliseconds of
/// the main thread; 0 leaves one piece a frame, as a frame with no time to spare does.</item>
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
    private readonly double _longMs;
    private readonly bool _memory;
    private readonly ProbeScript? _script;
    private readonly List<string> _marks = new();
    private readonly long[]? _step, _submit, _present, _work, _interval;
    private int _seen;
    private int _timed;
    private long _lastPresent;
    private bool _shownOnce;
    private bool _backgroundShown;
    private int _long;
    private double _longest;
    private TimeSpan _pausesAtShown;
    private TimeSpan _pausesAtLastPresent;

    private WindowProbe(bool firstFrame, bool exitAfterFirst, int count, int skip, double longMs, bool memory, ProbeScript? script)
    {
        _firstFrame = firstFrame;
        _exitAfterFirst = exitAfterFirst;
        _count = count;
        _skip = skip;
        _longMs = longMs;
        _memory = memory;
        _script = script;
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

    /// <summary>The most main-thread time a frame may give to art (ROBOTIDY_ART_BUDGET_MS; 0: one piece a frame), or null.</summary>
    public static TimeSpan? ArtBudget => Number("ROBOTIDY_ART_BUDGET_MS") is { } ms and >= 0 ? TimeSpan.FromMilliseconds(ms) : null;

    /// <summary>Whether frames may be capped at the display's refresh rate (not with ROBOTIDY_FRAME_CAP=off).</summary>
    public static bool FrameCapAllowed => Environment.GetEnvironmentVariable("ROBOTIDY_FRAME_CAP") != "off";

    /// <summary>True once the probe has what it wanted and the loop should end.</summary>
    public bool Done { get; private set; }

    /// <summary>The probe the environment asks for, or null (the usual case).</summary>
    public static WindowProbe? FromEnvironment()
    {
        var first = Environment.GetEnvironmentVariable("ROBOTIDY_FIRST_FRAME");
        var count = Number("ROBOTIDY_FRAME_STATS") is { } n and > 0 ? (int)n : 0;
        var skip = Number("ROBOTIDY_FRAME_STATS_SKIP") is { } s and >= 0 ? (int)s : 60;
        var longMs = Number("ROBOTIDY_LONG_FRAMES") is { } l and > 0 ? l : 0;
        var memory = Environment.GetEnvironmentVariable("ROBOTIDY_MEMORY") is { Length: > 0 } m && m != "0";
        var scriptFile = Environment.GetEnvironmentVariable("ROBOTIDY_PROBE_SCRIPT");
        var script = string.IsNullOrEmpty(scriptFile) ? null : ProbeScript.Read(scriptFile);
        var wantFirst = !string.IsNullOrEmpty(first) && first != "0";
        return wantFirst || count > 0 || longMs > 0 || memory || script is not null
            ? new WindowProbe(wantFirst, first == "exit", count, skip, longMs, memory, script)
            : null;
    }

    /// <summary>Notes how long after process start a point of the start-up was reached.</summary>
    public void Mark(string what)
    {
        if (_firstFrame)
        {
            _marks.Add(FormattableString.Invariant($"{what} {SinceStart():0} ms"));
        }
    }

    /// <summary>The window's first picture was presented before the loop's frames (<see cref="Rendering.BackgroundFrame"/>).</summary>
    public void BackgroundPresented()
    {
        Mark("first frame presented");
        _backgroundShown = true;
    }

    /// <summary>Before each frame's input: plays the next lines of the probe script that are due.</summary>
    public void BeforeFrame(World world, Renderer renderer, SdlWindow window)
    {
        if (_script?.Play(world, renderer, this, window) == false)
        {
            Done = true;
        }
    }

    /// <summary>Before each EndDrawing: notes when the first frame's drawing was issued, and writes a screenshot the script asked for.</summary>
    public void Drawn(Screenshot shooter)
    {
        if (_seen == 0)
        {
            Mark("first frame drawn");
        }

        if (_script?.TakeScreenshotRequest() is { } file)
        {
            shooter.Save(file);
        }
    }

    /// <summary>
    /// After each EndDrawing: the loop's timestamps of frame start, steps done, draw calls issued (before
    /// EndDrawing) and presented (after it).
    /// </summary>
    public void Presented(long start, long stepped, long submitted, long presented, World world, Renderer renderer)
    {
        _seen++;
        var between = (presented - _lastPresent) * 1000.0 / Stopwatch.Frequency;
        if (_seen == 1 && !_backgroundShown)
        {
            Mark("first frame presented");
        }

        var pauses = GC.GetTotalPauseDuration();
        var paused = (pauses - _pausesAtLastPresent).TotalMilliseconds;
        _pausesAtLastPresent = pauses;
        if (_shownOnce && _longMs > 0 && between > _longMs)
        {
            _long++;
            _longest = Math.Max(_longest, between);
            var ms = 1000.0 / Stopwatch.Frequency;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"long frame: {between:0.0} ms between presents (frame {_seen}, scene {world.SceneName}; input and steps {(stepped - start) * ms:0.0}, draw calls {(submitted - stepped) * ms:0.0} (art {renderer.LastArtTicks * ms:0.0}), EndDrawing {(presented - submitted) * ms:0.0} ms; collector pauses {paused:0.0} ms)"));
        }
        else if (_shownOnce)
        {
            _longest = Math.Max(_longest, between);
        }

        if (!_shownOnce && renderer.SceneShown)
        {
            _shownOnce = true;
            _pausesAtShown = GC.GetTotalPauseDuration();
            Mark("first complete frame presented");
            if (_firstFrame)
            {
                Console.Error.WriteLine($"start-up: {string.Join(", ", _marks)} after process start");
            }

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

    /// <summary>At the end of the run: the long frames' summary and the memory, when asked for.</summary>
    public void Finish(World world, Renderer renderer, FrameCap cap)
    {
        if (_longMs > 0)
        {
            var pauses = GC.GetTotalPauseDuration() - _pausesAtShown;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"long frames: {_long} of {_seen} presented over {_longMs:0} ms, longest {_longest:0.0} ms after the first scene showed; collector pauses {pauses.TotalMilliseconds:0} ms; frame cap {(cap.Engaged ? "engaged" : "not needed")} at {1.0 / cap.Period:0} Hz"));
        }

        if (_memory)
        {
            Memory("at the end", world, renderer);
        }
    }

    /// <summary>Prints the memory in use: resident set (and its peak), managed heap, textures and parsed art.</summary>
    public static void Memory(string label, World world, Renderer renderer)
    {
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"memory {label}: resident {self.WorkingSet64 / 1048576.0:0} MB (peak {self.PeakWorkingSet64 / 1048576.0:0} MB), managed {GC.GetTotalMemory(false) / 1048576.0:0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB committed), textures {renderer.TextureBytes / 1048576.0:0} MB in {renderer.TextureCount}, parsed art {renderer.ParsedCount} sprites ({renderer.ParsedBytes / 1048576.0:0.0} MB), scene {world.SceneName}"));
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

    private static double? Number(string variable) =>
        double.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}

