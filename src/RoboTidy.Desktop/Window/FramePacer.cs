namespace RoboTidy.Desktop.Window;

/// <summary>
/// Turns real time into whole fixed steps of 1/60 s. A frame that arrives a little early still steps (the time is
/// borrowed from the next frame), so display timing jitter never makes a 60 Hz screen skip or double a step, while
/// the long-run rate stays exactly 60 steps a second. After a stall the backlog is dropped rather than replayed.
/// </summary>
internal sealed class FramePacer
{
    public const double Step = 1.0 / 60.0;

    /// <summary>Steps run at most in one rendered frame; more than this means a stall.</summary>
    public const int MaxSteps = 4;

    /// <summary>How early a frame may come and still step.</summary>
    private const double Slack = Step * 0.25;

    private double _owed;
    private double _last = double.NaN;

    /// <summary>Forgets the time since the last frame (after a minimised spell); the next frame steps once.</summary>
    public void Reset() => _last = double.NaN;

    /// <summary>How many steps to run for a frame at time <paramref name="now"/> (seconds).</summary>
    public int StepsAt(double now)
    {
        if (double.IsNaN(_last))
        {
            _last = now;
            _owed = 0;
            return 1;
        }

        _owed += Math.Max(0, now - _last);
        _last = now;
        var steps = (int)Math.Floor((_owed + Slack) / Step);
        if (steps > MaxSteps)
        {
            _owed = 0;
            return MaxSteps;
        }

        _owed -= steps * Step;
        return steps;
    }
}
