using System.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// How much of the frame being made the main thread may still give to art (sending pictures and font atlases to the
/// graphics card) so that the frame stays under <see cref="Target"/>: what the frame has used so far, and the longest
/// of the last few frames' drawing and presenting (which come after the art), are taken off. On a fast machine the art
/// gets its usual share; when a window is large, the machine busy or the frame heavy, it gets less, down to nothing
/// (the caller still sends one small piece a frame, so art always arrives). Knows nothing of the graphics library.
/// </summary>
internal sealed class FrameBudget
{
    /// <summary>The frame time art work must not push a frame past (presented frames should stay under 50 ms).</summary>
    public static readonly TimeSpan Target = TimeSpan.FromMilliseconds(40);

    /// <summary>Frames whose drawing and presenting are remembered.</summary>
    private const int Remembered = 8;

    private readonly Func<long> _now;
    private readonly long[] _after = new long[Remembered];
    private int _next;
    private long _frameStart;
    private long _drawStart;
    private long _drawTicks;

    /// <param name="now">A steady clock in <see cref="Stopwatch"/> ticks.</param>
    public FrameBudget(Func<long> now) => _now = now;

    /// <summary>A budget on the real clock.</summary>
    public FrameBudget()
        : this(Stopwatch.GetTimestamp)
    {
    }

    /// <summary>The frame starts (before its input and steps).</summary>
    public void BeginFrame(long startTicks) => _frameStart = startTicks;

    /// <summary>The frame's art work is over and its drawing begins.</summary>
    public void DrawingStarts() => _drawStart = _now();

    /// <summary>The frame's draw calls are issued.</summary>
    public void DrawingEnds() => _drawTicks = _now() - _drawStart;

    /// <summary>The frame was presented, which took this long (the graphics card finishing it, the swap).</summary>
    public void Presented(long presentTicks)
    {
        _after[_next] = Math.Max(0, _drawTicks) + Math.Max(0, presentTicks);
        _next = (_next + 1) % Remembered;
    }

    /// <summary>The time art may still take in this frame, at most <paramref name="most"/>, never below zero.</summary>
    public TimeSpan Left(TimeSpan most)
    {
        var after = 0L;
        foreach (var t in _after)
        {
            after = Math.Max(after, t);
        }

        var used = _now() - _frameStart;
        var left = TimeSpan.FromSeconds((double)((Target.TotalSeconds * Stopwatch.Frequency) - used - after) / Stopwatch.Frequency);
        return left < TimeSpan.Zero ? TimeSpan.Zero : left > most ? most : left;
    }
}

/// <summary>
/// Waits for a frame with time to spare before a piece of art work that cannot be split (making a large texture,
/// which the driver clears), but a quarter of a second at most: where frames never have any to spare (a slow machine,
/// a huge window), the art must still arrive.
/// </summary>
internal struct SpareFrame
{
    /// <summary>The longest wait for a frame with time to spare.</summary>
    public static readonly TimeSpan MostWait = TimeSpan.FromMilliseconds(250);

    private long _since;

    /// <summary>Whether the work may be done in this frame, whose art budget is <paramref name="budget"/>.</summary>
    public bool Now(TimeSpan budget, long nowTicks)
    {
        if (budget <= TimeSpan.Zero)
        {
            if (_since == 0)
            {
                _since = nowTicks;
            }

            if (nowTicks - _since < MostWait.TotalSeconds * Stopwatch.Frequency)
            {
                return false;
            }
        }

        _since = 0;
        return true;
    }
}
