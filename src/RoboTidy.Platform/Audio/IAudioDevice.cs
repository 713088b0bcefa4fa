namespace RoboTidy.Platform.Audio;

/// <summary>The sound output behind audio sources: the desktop plays clips; headless stays silent.</summary>
public interface IAudioDevice
{
    /// <summary>Length of a clip in seconds (0 when unknown).</summary>
    double ClipSeconds(string clip);

    void Play(AudioSource source);

    void Stop(AudioSource source);
}

/// <summary>Silence with known clip lengths: used headless, with --mute, and when there is no sound card.</summary>
public sealed class SilentAudio : IAudioDevice
{
    private readonly IReadOnlyDictionary<string, double> _lengths;

    public SilentAudio(IReadOnlyDictionary<string, double>? lengths = null) =>
        _lengths = lengths ?? new Dictionary<string, double>();

    public double ClipSeconds(string clip) => _lengths.TryGetValue(clip, out var s) ? s : 0;

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }
}
