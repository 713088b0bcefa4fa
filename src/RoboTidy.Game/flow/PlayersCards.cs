using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The cards of the players' rooms on the room selection, made as the scene's own cards are laid out: a frame with
/// the room's card picture in its window, its lock while the house is not restored and its name on the plate; and
/// for a room folder that cannot be played, a muted card with a warning sign, the file and what is wrong with it.
/// Each is named <see cref="CardPrefix"/> + the folder's name ("PlayerRoom_attic"), so automation can click it.
/// </summary>
internal static class PlayersCards
{
    /// <summary>The start of a player's room's card name: "PlayerRoom_attic".</summary>
    public const string CardPrefix = "PlayerRoom_";

    /// <summary>The size of a card, as the house's cards are drawn.</summary>
    public static readonly Vector2 CardSize = new(270f, 340f);

    /// <summary>The window of a player's card, where its picture is drawn at most this large, keeping its shape.</summary>
    public static readonly Vector2 PictureBox = new(238f, 248f);

    private const string Frame = "select/card_player";
    private const string BrokenFrame = "select/card_broken";
    private static readonly Vector2 PictureAt = new(0f, 32f);
    private static readonly Vector2 NameAt = new(0f, -122f);
    private static readonly Color NameInk = ShellParts.Hex("#3b2a3a");

    /// <summary>The card of a player's room to play, choosing it through the selection screen's <see cref="SelectionScene.ChooseRoom"/>.</summary>
    public static (Button Card, GameObject Picture) Playable(GameObject page, SelectionScene selection, RoomDefinition room, Vector2 at, bool open)
    {
        var card = ShellParts.Picture(page, CardPrefix + room.Name, Frame, at, CardSize, catchesPresses: true);
        var button = card.AddComponent<Button>();
        button.AddBinding(new ButtonBinding(selection.gameObject, nameof(SelectionScene), nameof(SelectionScene.ChooseRoom), room.Number));
        button.interactable = open;
        var picture = room.Player!.Card;
        var size = card.World.Sprites.SizeOf(picture) ?? PictureBox;
        var fit = MathF.Min(1f, MathF.Min(PictureBox.X / size.X, PictureBox.Y / size.Y));
        var shown = ShellParts.Picture(card, "picture", picture, PictureAt, size * fit);
        var locked = ShellParts.Picture(card, "lock", "ui/lock", new Vector2(0f, 40f));
        var pulse = locked.AddComponent<SpriteAnimation>();
        pulse.kind = AnimationKind.Pulse;
        pulse.amount = 0.03f;
        pulse.period = 1.6f;
        locked.SetActive(!open);
        ShellParts.Label(card, "name", Finale.Capitalised(room.Guide.Title), NameAt, 32f, NameInk, new Vector2(230f, 40f));
        return (button, shown);
    }

    /// <summary>The card of a room folder that cannot be played: which file and what is wrong, in the words the log has.</summary>
    public static GameObject Broken(GameObject page, BrokenRoom room, Vector2 at)
    {
        var card = ShellParts.Picture(page, CardPrefix + room.Name, BrokenFrame, at, CardSize, catchesPresses: true);

        // It takes presses (so nothing below it does) but plays nothing, and keeps its colours to be read.
        var button = card.AddComponent<Button>();
        button.interactable = false;
        button.showDisabled = false;
        ShellParts.Label(card, "heading", "Can't be played", new Vector2(0f, 76f), 22f, ShellParts.Coral, new Vector2(226f, 30f));
        ShellParts.Label(card, "file", room.File, new Vector2(0f, 46f), 15f, ShellParts.Ink, new Vector2(226f, 26f));
        var more = room.Problems.Count > 1 ? $" ({room.Problems.Count - 1} more in the log)" : "";
        ShellParts.Label(card, "problem", Shorter(room.Problem, 160) + more, new Vector2(0f, -29f), 15f, ShellParts.Ink, new Vector2(226f, 118f));
        ShellParts.Label(card, "name", room.Name, NameAt, 28f, NameInk, new Vector2(230f, 40f));
        return card;
    }

    /// <summary>At most <paramref name="most"/> characters of a problem, cut at a word with "..." (the log has it whole).</summary>
    private static string Shorter(string text, int most)
    {
        if (text.Length <= most)
        {
            return text;
        }

        var cut = text.LastIndexOf(' ', most - 3);
        return text[..(cut > most / 2 ? cut : most - 3)] + "...";
    }
}
