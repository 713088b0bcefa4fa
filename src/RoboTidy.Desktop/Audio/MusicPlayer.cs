using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// The background music: the kept music object's source plays the piece its scene wants (a room's own, from its room
/// file, or the house's theme). A scene that wants another
/// piece crossfades to it, entering it on the same beat (every piece is a whole number of bars at one tempo, so the
/// position within the piece playing, wrapped to the new piece's length, keeps the beat). The music object asked to
/// play again while it plays (the main menu does on each visit) just plays on.
/// </summary>
internal sealed class MusicPlayer(VoiceMixer mixer, IReadOnlyDictionary<string, SoundClip> clips)
{
    private AudioSource? _source;
    private Voice? _playing;
    private Voice? _leaving;
    private string _wanted = SoundCues.Music;

    /// <summary>The piece sounding now, or null.</summary>
    public string? Piece => _playing is { Live: true } p ? p.Clip : null;

    public void Play(AudioSource source, double now)
    {
        _source = source;
        if (_playing is { Live: true })
        {
            return;
        }

        if (_playing is { Handle: >= 0 } fading)
        {
            mixer.Restore(fading, SoundCues.MusicCrossfade); // asked for again while fading out after a stop
            return;
        }

        _playing = StartPiece(PieceFor(_wanted), 0, 0, now);
    }

    public void Stop(double now)
    {
        if (_playing is not null)
        {
            mixer.FadeOut(_playing, SoundCues.MusicFadeOut, now);
        }
    }

    /// <summary>A scene that wants that piece was loaded: crossfade if it is another.</summary>
    public void SceneChanged(string piece, double now)
    {
        _wanted = piece;
        if (_playing is not { Live: true } current || _source is null || _source.IsRemoved)
        {
            return;
        }

        var wanted = PieceFor(piece);
        if (wanted == current.Clip || !clips.TryGetValue(wanted, out var next))
        {
            return;
        }

        var at = mixer.Output.Position(current.Handle, now) % next.Seconds;
        if (_leaving is not null)
        {
            mixer.FadeOut(_leaving, 0.05, now);
        }

        mixer.FadeOut(current, SoundCues.MusicCrossfade, now);
        _leaving = current;
        _playing = StartPiece(wanted, at, SoundCues.MusicCrossfade, now);
    }

    /// <summary>The music object was destroyed: the music fades away.</summary>
    public void Prune(double now)
    {
        if (_source is { IsRemoved: true })
        {
            _source = null;
            Stop(now);
        }
    }

    private string PieceFor(string piece) => clips.ContainsKey(piece) ? piece : SoundCues.Music;

    private Voice? StartPiece(string piece, double at, double fadeIn, double now) =>
        clips.TryGetValue(piece, out var clip)
            ? mixer.Start(clip, 0, _source, VoiceGroup.Music, _source?.volume ?? 1f, 1f, loop: true, fadeIn, at, now)
            : null;
}
