using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// Where the mixer's voices sound: the sound card, or nowhere (muted, no device, tests). Takes are started with a
/// gain and a pitch and then only have their gain changed; the mixer does every fade itself.
/// </summary>
internal interface ISoundOutput : IDisposable
{
    /// <summary>Whether voices are heard at all (false for the silent output).</summary>
    bool Audible { get; }

    /// <summary>Starts a take, a loop from <paramref name="startAt"/> seconds in; a handle, or -1 when it cannot play.</summary>
    int Start(SoundFile take, bool loop, float gain, float pitch, double startAt, double now);

    void SetGain(int handle, float gain);

    /// <summary>Stops a voice at once (the mixer has faded it out first).</summary>
    void Stop(int handle);

    /// <summary>Pauses a voice where it is (an effect held while the game is paused), or lets it go on from there.</summary>
    void Pause(int handle, bool paused, double now);

    /// <summary>Whether a voice is still sounding: a loop until stopped, a one-shot until its end.</summary>
    bool IsSounding(int handle, double now);

    /// <summary>Seconds into the take's file (for a loop, within one pass).</summary>
    double Position(int handle, double now);

    /// <summary>Once per drawn frame: feeds the streamed voices.</summary>
    void Update();
}

/// <summary>Voices that sound nowhere but keep their time, so the mixer behaves as it does with a sound card.</summary>
internal sealed class SilentSoundOutput : ISoundOutput
{
    private readonly Dictionary<int, (SoundFile Take, bool Loop, float Pitch, double Started, double StartAt)> _voices = new();
    private readonly Dictionary<int, double> _pausedAt = new();
    private int _next;

    public bool Audible => false;

    public int Start(SoundFile take, bool loop, float gain, float pitch, double startAt, double now)
    {
        _voices[++_next] = (take, loop, pitch, now, startAt);
        return _next;
    }

    public void SetGain(int handle, float gain)
    {
    }

    public void Stop(int handle)
    {
        _voices.Remove(handle);
        _pausedAt.Remove(handle);
    }

    public void Pause(int handle, bool paused, double now)
    {
        if (!_voices.TryGetValue(handle, out var v))
        {
            return;
        }

        if (paused)
        {
            _pausedAt.TryAdd(handle, now);
        }
        else if (_pausedAt.Remove(handle, out var at))
        {
            _voices[handle] = v with { Started = v.Started + (now - at) }; // the time it stood still does not count
        }
    }

    public bool IsSounding(int handle, double now) =>
        _voices.TryGetValue(handle, out var v) && (v.Loop || (At(handle, now) - v.Started) * v.Pitch < v.Take.Seconds);

    /// <summary>The time a voice has reached: now, or when it was paused.</summary>
    private double At(int handle, double now) => _pausedAt.TryGetValue(handle, out var at) ? at : now;

    public double Position(int handle, double now)
    {
        if (!_voices.TryGetValue(handle, out var v))
        {
            return 0;
        }

        var at = v.StartAt + ((At(handle, now) - v.Started) * v.Pitch);
        return v.Loop ? at % v.Take.Seconds : Math.Min(at, v.Take.Seconds);
    }

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();
}
