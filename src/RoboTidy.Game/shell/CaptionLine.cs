using System.Numerics;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// Shows the words of the robot's spoken room prompt at the bottom of the view while it plays and then as long as
/// reading them takes (at least 2.5 s, at 15 characters a second), when the player has captions on. The words come
/// from the sound manifest's caption of the clip, the same text the voice was made from.
/// </summary>
public sealed class CaptionLine : Component
{
    private IReadOnlyDictionary<string, string> _captions = new Dictionary<string, string>();
    private Text _text = null!;
    private string? _words;
    private long _from;

    internal static CaptionLine Build(GameObject canvas, IReadOnlyDictionary<string, string> captions)
    {
        var root = canvas.World.CreateObject("Caption", canvas, active: false);
        root.transform.localPosition = new Vector3(0f, -372f, 0f);
        var line = root.AddComponent<CaptionLine>();
        line._captions = captions;
        ShellParts.Picture(root, "plate", "shell/caption_plate", Vector2.Zero);
        line._text = ShellParts.Label(root, "words", "", new Vector2(0f, 2f), 30f, ShellParts.White, new Vector2(940f, 44f), ShellParts.Hex("#3b2a3a"));
        return line;
    }

    /// <summary>The words shown now, or null.</summary>
    public string? Showing => gameObject.activeSelf ? _text.text : null;

    /// <summary>Follows the game in a room (null outside the rooms): the prompt's words while its clip plays and captions are on, nothing otherwise.</summary>
    internal void Follow(World game, RoomDefinition? room, bool captionsOn)
    {
        string? playing = null;
        if (room is not null
            && game.NameIndex.First(room.VoicePrompt)?.GetComponent<AudioSource>() is { isPlaying: true, clip: { } clip }
            && _captions.TryGetValue(clip, out var said))
        {
            playing = said;
        }

        if (playing is not null && (_words != playing || game.Frame < _from))
        {
            _words = playing;
            _from = game.Frame;
        }

        // The words stay while they are spoken and until they can have been read; a room left takes them along.
        if (room is null || (playing is null && _words is not null && game.Frame - _from >= Guide.ReadingFrames(_words)))
        {
            _words = null;
        }

        var shown = captionsOn ? _words : null;
        if (shown is not null)
        {
            _text.text = shown;
        }

        gameObject.SetActive(shown is not null);
    }
}
