using System.Diagnostics;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Keeps presented frames to the display's refresh rate where presenting does not wait for the display itself (no
/// vertical sync: a virtual display, a driver with vsync off, some compositors), so the window does not draw as
/// fast as it can and keep every core busy for frames nobody sees. It watches how often frames are presented and
/// steps in only when most of the recent ones came faster than the display refreshes; then each frame starts on a
/// fixed schedule, one refresh period after the last (a sleep, then a short spin for the last millisecond), so the
/// fixed 60 Hz steps see evenly spaced frames. After a stall the schedule starts again from now rather than
/// presenting a burst to catch up.
/// </summary>
internal sealed class FrameCap
{
    /// <summary>Recent presents looked at to tell whether the display paces them.</summary>
    private const int Window = 24;

    /// <summary>How many of those must come early (under 3/4 of a period) for the cap to step in.</summary>
    private const int EarlyToEngage = 16;

    /// <summary>The last stretch of a wait is spun rather than slept, since a sleep may overshoot by about a millisecond.</summary>
    private const double SpinSeconds = 0.0012;

    private readonly Func<double> _now;
    private readonly Action<int> _sleep;
    private readonly Action _spin;
    private readonly bool[] _early = new bool[Window];
    private int _seen;
    private int _earlyCount;
    private double _lastPresent = double.NaN;
    private double _due = double.NaN;

    /// <param name="refreshHz">The display's refresh rate; 60 when it cannot be read (0 or less, or absurd).</param>
    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Sleeps about this many milliseconds.</param>
    /// <param name="spin">A moment of busy waiting.</param>
    public FrameCap(double refreshHz, Func<double> now, Action<int> sleep, Action spin)
    {
        SetRefresh(refreshHz);
        _now = now;
        _sleep = sleep;
        _spin = spin;
    }

    /// <summary>A cap on the real clock.</summary>
    public FrameCap(double refreshHz)
        : this(refreshHz, static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, Thread.Sleep, static () => Thread.SpinWait(50))
    {
    }

    /// <summary>Seconds between frames when the cap holds them.</summary>
    public double Period { get; private set; }

    /// <summary>Whether frames are being held to the period (the display does not do it).</summary>
    public bool Engaged { get; private set; }

    /// <summary>Follows a change of the display's refresh rate (the window moved to another monitor).</summary>
    public void SetRefresh(double refreshHz) => Period = 1.0 / (refreshHz is > 0 and <= 1000 ? refreshHz : 60.0);

    /// <summary>Forgets the schedule (after a minimised spell): the next frame starts at once.</summary>
    public void Reset()
    {
        _lastPresent = double.NaN;
        _due = double.NaN;
    }

    /// <summary>
    /// Call right after each present: notes how long it was since the last one and, when the cap is engaged,
    /// waits until the next frame is due.
    /// </summary>
    public void Presented()
    {
        var now = _now();
        if (!double.IsNaN(_lastPresent))
        {
            Note(now - _lastPresent < Period * 0.75);
        }

        _lastPresent = now;
        if (!Engaged)
        {
            return;
        }

        // The next frame is due one period after this one was; a frame that ran long starts the next at once, and
        // one more than a period behind the schedule starts it again from now instead of hurrying to catch up.
        _due = double.IsNaN(_due) ? now : _due + Period;
        if (_due < now - Period)
        {
            _due = now;
        }

        WaitUntil(_due);
    }

    private void Note(bool early)
    {
        var slot = _seen++ % Window;
        if (_seen > Window && _early[slot])
        {
            _earlyCount--;
        }

        _early[slot] = early;
        if (early)
        {
            _earlyCount++;
        }

        Engaged |= _earlyCount >= EarlyToEngage;
    }

    private void WaitUntil(double due)
    {
        while (true)
        {
            var left = due - _now();
            if (left <= 0)
            {
                return;
            }

            var sleepMs = (int)((left - SpinSeconds) * 1000.0);
            if (sleepMs >= 1)
            {
                _sleep(sleepMs);
            }
            else
            {
                _spin();
            }
        }
    }
}
