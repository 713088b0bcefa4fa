using System.Globalization;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// The opt-in record of what the desktop audio plays, one line per start, fade, stop and natural end, with the wall
/// clock and the game frame: the way to check the sound where no one can listen. Turned on by setting
/// <c>ROBOTIDY_AUDIO_TRACE</c> to a file path; it is written whether or not there is a sound card.
/// </summary>
internal sealed class AudioTrace : IDisposable
{
    public const string Variable = "ROBOTIDY_AUDIO_TRACE";

    private readonly TextWriter _out;

    public AudioTrace(TextWriter output)
    {
        _out = output;
        _out.WriteLine("# seconds frame event clip take source gain pitch");
    }

    /// <summary>The trace asked for in the environment, or null; a file that cannot be written is said once in the log.</summary>
    public static AudioTrace? FromEnvironment(Action<string> log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        try
        {
            return new AudioTrace(new StreamWriter(path, append: false) { AutoFlush = true }); // kept whole if the game is killed
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"cannot write the audio trace {path} ({e.Message}); playing without it");
            return null;
        }
    }

    /// <summary>One event; gain and pitch are left out where they mean nothing (a stop, a scene).</summary>
    public void Write(double seconds, long frame, string what, string clip, int take = -1, string? source = null, float gain = float.NaN, float pitch = float.NaN)
    {
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{seconds:0.000} {frame} {what} {clip} {(take < 0 ? "-" : take.ToString(CultureInfo.InvariantCulture))} \"{source ?? ""}\" {(float.IsNaN(gain) ? "-" : gain.ToString("0.000", CultureInfo.InvariantCulture))} {(float.IsNaN(pitch) ? "-" : pitch.ToString("0.000", CultureInfo.InvariantCulture))}");
        _out.WriteLine(line);
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }
}
