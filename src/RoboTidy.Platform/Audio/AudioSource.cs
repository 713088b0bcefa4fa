using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Audio;

/// <summary>
/// Plays a clip from its start, stops it, loops it and says whether it is playing. Playing is a function of game time
/// and the clip's length, the same with and without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private long _startFrame = -1;
    private int _lengthFrames;

    /// <summary>The clip's name in the sound manifest, such as "click".</summary>
    public string? clip { get; set; }

    public bool loop { get; set; }

    public float volume { get; set; } = 1f;

    public bool playOnAwake { get; set; }

    /// <summary>Whether the clip is sounding at the current frame.</summary>
    public bool isPlaying =>
        _startFrame >= 0 && !IsRemoved && (loop || World.Frame - _startFrame < _lengthFrames);

    /// <summary>Plays the clip from its beginning (restarting it if it is already playing).</summary>
    public void Play()
    {
        _lengthFrames = clip is null ? 0 : Math.Max(1, FrameClock.ToFrames((float)World.Audio.ClipSeconds(clip)));
        _startFrame = World.Frame;
        World.Events.Sound(gameObject, true);
        World.Audio.Play(this);
    }

    public void Stop()
    {
        World.Events.Sound(gameObject, false);
        var was = _startFrame >= 0;
        _startFrame = -1;
        if (was)
        {
            World.Audio.Stop(this);
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        if (_startFrame >= 0)
        {
            World.Audio.Stop(this);
            _startFrame = -1;
        }
    }
}
