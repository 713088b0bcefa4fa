using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// The whole house restored: once the last room of the house is finished (and its advert has gone), every room's
/// card before and after, side by side, under "The whole house is restored!", with stars. It stays until the player
/// moves on (Continue or the back key). Everything here is the overlay's and makes no event of the game.
/// </summary>
public sealed class Finale : Component
{
    /// <summary>The line it shows.</summary>
    public const string Title = "The whole house is restored!";

    private const float CardScale = 0.4f;
    private static readonly Vector2 CardSize = new Vector2(270f, 340f) * CardScale;

    private GameObject _rooms = null!;
    private GameObject _continue = null!;

    /// <summary>How many rooms it shows.</summary>
    public int RoomsShown => _rooms.transform.childCount;

    /// <summary>The Continue button.</summary>
    internal GameObject Continue => _continue;

    /// <summary>Whether it shows.</summary>
    public bool Showing => gameObject.activeInHierarchy;

    internal static Finale Build(GameObject canvas, Component handler, string moveOn)
    {
        var root = ShellParts.Screen(canvas, "GuideFinale");
        var f = root.AddComponent<Finale>();
        var panel = ShellParts.Picture(root, "GuideFinalePanel", "shell/panel_wide", Vector2.Zero);
        ShellParts.Label(panel, "GuideFinaleTitle", Title, new Vector2(0f, 328f), 46f, ShellParts.White, new Vector2(900f, 60f), ShellParts.Coral);
        ShellParts.Label(panel, "GuideFinaleLine", "Every room is clean and tidy again. Thank you for helping the robot!", new Vector2(0f, 222f), 30f, ShellParts.Ink, new Vector2(1080f, 44f));
        f._rooms = canvas.World.CreateObject("GuideFinaleRooms", panel);
        foreach (var (at, size) in new[] { (new Vector2(-520f, 300f), 64f), (new Vector2(520f, 300f), 64f), (new Vector2(-470f, -300f), 48f), (new Vector2(470f, -300f), 48f) })
        {
            ShellParts.Picture(panel, "GuideFinaleStar", GuideArt.Star, at, new Vector2(size));
        }

        f._continue = ShellParts.Pill(panel, "GuideFinaleContinue", "Continue", new Vector2(0f, -300f), handler, moveOn, width: 280f).gameObject;
        return f;
    }

    /// <summary>Shows the house's rooms, each its card before and after with its name, in one row.</summary>
    internal void Show(IReadOnlyList<RoomDefinition> rooms)
    {
        while (_rooms.transform.childCount > 0)
        {
            World.DestroyObject(_rooms.transform.GetChild(0).gameObject);
        }

        var step = Math.Min(280f, 1120f / Math.Max(1, rooms.Count));
        var scale = Math.Min(1f, step / 270f);
        for (var i = 0; i < rooms.Count; i++)
        {
            var guide = rooms[i].Guide;
            var pair = World.CreateObject($"GuideFinaleRoom{i}", _rooms);
            pair.transform.localPosition = new Vector3((i - ((rooms.Count - 1) / 2f)) * step, 10f, 0f);
            pair.transform.localScale = new Vector3(scale, scale, 1f);
            var gap = (CardSize.X / 2f) + 16f;
            if (guide.Card is { } before)
            {
                ShellParts.Picture(pair, "before", before, new Vector2(-gap, 0f), CardSize);
                ShellParts.Label(pair, "arrow", "\u2192", new Vector2(0f, 4f), 30f, ShellParts.Teal, new Vector2(32f, 40f));
            }

            if (guide.RestoredCard is { } after)
            {
                var afterAt = new Vector2(guide.Card is null ? 0f : gap, 0f);
                ShellParts.Picture(pair, "after", after, afterAt, CardSize);
                ShellParts.Picture(pair, "badge", GuideArt.Badge, afterAt + new Vector2(CardSize.X * 0.37f, CardSize.Y * 0.37f), new Vector2(44f, 52f));
            }

            ShellParts.Label(pair, "name", Capitalised(guide.Title), new Vector2(0f, -(CardSize.Y / 2f) - 30f), 28f, ShellParts.Ink, new Vector2(250f, 40f));
        }

        gameObject.SetActive(true);
    }

    internal void Hide() => gameObject.SetActive(false);

    internal static string Capitalised(string title) => title.Length == 0 ? title : char.ToUpperInvariant(title[0]) + title[1..];
}
