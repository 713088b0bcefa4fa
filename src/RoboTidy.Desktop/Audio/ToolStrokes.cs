using RoboTidy.Platform.Audio;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// The tools' working sounds as single strokes in time with the robot. While the robot runs (its running sound plays),
/// every move of its routine, of the robot or of its arm, plays the next stroke of the tool it carries; when it stands
/// still while the job goes on, the strokes keep the routine's one-a-second beat. So the sound lasts as long as the
/// action, and stops with the robot.
/// </summary>
internal sealed class ToolStrokes(Action<AudioSource, double> stroke)
{
    /// <summary>With no move for this long while the robot runs, the tool strokes on its own.</summary>
    public const double Beat = 1.0;

    private AudioSource? _tool;
    private double _last = double.NegativeInfinity;
    private double _moved = double.NegativeInfinity;

    /// <summary>The tool source the robot works with now, or null when it is not running or carries none that strokes.</summary>
    public AudioSource? Tool => _tool;

    public void RobotStarted(AudioSource? tool, double now)
    {
        _tool = tool;
        _moved = now;
    }

    public void RobotStopped() => _tool = null;

    /// <summary>The rules played a tool's sound: it strokes now (unless it just did), and is the robot's tool from now on.</summary>
    public void Played(AudioSource source, double now)
    {
        if (_tool is not null)
        {
            _tool = source;
        }

        Strike(source, now);
    }

    /// <summary>The robot or its arm starts a move of its routine: a stroke.</summary>
    public void Motion(double now)
    {
        _moved = now;
        if (_tool is { } t)
        {
            Strike(t, now);
        }
    }

    /// <summary>The robot travels (to the next spot, or away): no strokes on their own meanwhile.</summary>
    public void Travel(double now) => _moved = now;

    /// <summary>Once per update: a beat without a move while the robot works plays a stroke.</summary>
    public void KeepTime(double now)
    {
        if (_tool is { } t && now - Math.Max(_last, _moved) >= Beat)
        {
            Strike(t, now);
        }
    }

    /// <summary>The robot's tool went with its scene.</summary>
    public void Prune()
    {
        if (_tool is { IsRemoved: true })
        {
            _tool = null;
        }
    }

    private void Strike(AudioSource source, double now)
    {
        if (now - _last < SoundCues.StrokeGap)
        {
            return;
        }

        _last = now;
        stroke(source, now);
    }
}
