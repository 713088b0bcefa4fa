using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// A finished room's moment, over its loading panel while the bar fills: "&lt;Room&gt; restored!" on a ribbon, the room
/// before and after side by side (its own sprites drawn small, as the player found it and as it is now), stars
/// that twinkle and confetti that falls. Once the bar has led to the next screen it stays there, over a dim, until
/// the player moves on (Continue or the back key). With "reduce motion" fewer pieces of confetti lie still and
/// the stars do not move. Everything here is the overlay's: moved by plain per-frame code, it makes no event of the
/// game.
/// </summary>
public sealed class Celebration : Component
{
    /// <summary>The panel's place on the canvas, above the loading panel's card (700 x 220 at (0, -20)).</summary>
    public static readonly Vector2 PanelAt = new(0f, 270f);

    /// <summary>Its place once it stays over the next screen: in the middle, with Continue below it.</summary>
    public static readonly Vector2 StayingAt = new(0f, 70f);

    /// <summary>The before and after frames, from the panel's centre, and the room's picture inside each (3 : 2).</summary>
    public static readonly Vector2 BeforeAt = new(-188f, -34f);

    public static readonly Vector2 AfterAt = new(188f, -34f);

    public static readonly Vector2 PictureSize = new(300f, 200f);

    private const int ConfettiCount = 48;
    private const int StillConfettiCount = 14;

    private static readonly Vector2[] StarPlaces =
    [
        new(-430f, 390f), new(430f, 392f), new(-470f, 170f), new(470f, 176f), new(-300f, 432f), new(300f, 430f),
    ];

    private readonly List<Piece> _confetti = new();
    private readonly List<GameObject> _stars = new();
    private GameObject _before = null!;
    private GameObject _after = null!;
    private Text _title = null!;
    private GameObject _fall = null!;
    private GameObject _panel = null!;
    private GameObject _dim = null!;
    private GameObject _continue = null!;
    private long _startFrame;
    private bool _still;

    /// <summary>The line it shows, or null while it is not showing.</summary>
    public string? Showing => gameObject.activeInHierarchy ? _title.text : null;

    /// <summary>How many pictures of the room's sprites make the before and the after.</summary>
    public (int Before, int After) PictureCounts => (_before.transform.childCount, _after.transform.childCount);

    /// <summary>How many pieces of confetti fall (or lie still).</summary>
    public int ConfettiShown => _confetti.Count;

    /// <summary>Whether it stays over the next screen, waiting for the player to move on.</summary>
    public bool Staying => _continue.activeSelf;

    /// <summary>The Continue button while it stays.</summary>
    internal GameObject Continue => _continue;

    internal static Celebration Build(GameObject canvas, Component handler, string moveOn)
    {
        var root = canvas.World.CreateObject("GuideCelebration", canvas, active: false);
        var c = root.AddComponent<Celebration>();
        c._dim = ShellParts.Screen(root, "GuideCelebrationDim"); // over the next screen it takes the presses meant for what lies below
        var panel = ShellParts.Picture(root, "GuideCelebrationPanel", GuideArt.CelebratePanel, PanelAt);
        c._panel = panel;
        c._title = ShellParts.Label(panel, "GuideCelebrationTitle", "", new Vector2(0f, 126f), 40f, ShellParts.White, new Vector2(470f, 54f), ShellParts.Coral);
        c._before = Picture(panel, "GuideBefore", BeforeAt);
        c._after = Picture(panel, "GuideAfter", AfterAt);
        Frame(panel, "GuideBeforeFrame", GuideArt.FrameBefore, BeforeAt, "Before");
        Frame(panel, "GuideAfterFrame", GuideArt.FrameAfter, AfterAt, "After");
        for (var i = 0; i < StarPlaces.Length; i++)
        {
            c._stars.Add(ShellParts.Picture(root, $"GuideStar{i}", GuideArt.Star, StarPlaces[i], new Vector2(i % 2 == 0 ? 64f : 48f)));
        }

        c._fall = canvas.World.CreateObject("GuideConfetti", root);
        c._continue = ShellParts.Pill(root, "GuideCelebrationContinue", "Continue", StayingAt + new Vector2(0f, -240f), handler, moveOn, width: 260f).gameObject;
        c.Stay(false);
        return c;
    }

    /// <summary>Stays over the next screen (in the middle, over a dim, with Continue), or shows over the loading panel.</summary>
    internal void Stay(bool staying)
    {
        _dim.SetActive(staying);
        _continue.SetActive(staying);
        _panel.transform.localPosition = new Vector3(staying ? StayingAt : PanelAt, 0f);
        for (var i = 0; i < _stars.Count; i++)
        {
            _stars[i].transform.localPosition = new Vector3(StarPlaces[i] + (staying ? StayingAt - PanelAt : Vector2.Zero), 0f);
        }
    }

    /// <summary>Shows the celebration of a room, with its pictures before and after (its world's sprites, in drawing order).</summary>
    internal void Begin(RoomGuide guide, IReadOnlyList<DrawItem> before, IReadOnlyList<DrawItem> after, long frame, bool still)
    {
        _title.text = guide.Restored;
        Fill(_before, before);
        Fill(_after, after);
        _startFrame = frame;
        _still = still;
        foreach (var piece in _confetti)
        {
            World.DestroyObject(piece.Obj);
        }

        _confetti.Clear();
        var random = new Random(7);
        var count = still ? StillConfettiCount : ConfettiCount;
        for (var i = 0; i < count; i++)
        {
            var obj = ShellParts.Picture(_fall, $"GuideConfetti{i}", GuideArt.Confetti[i % GuideArt.Confetti.Length], Vector2.Zero, new Vector2(20f + (12f * (float)random.NextDouble())));
            _confetti.Add(new Piece(
                obj,
                new Vector2(-640f + (1280f * (float)random.NextDouble()), 470f + (520f * (float)random.NextDouble())),
                60f + (90f * (float)random.NextDouble()),
                (float)random.NextDouble() * MathF.Tau,
                -200f + (400f * (float)random.NextDouble())));
        }

        Animate(frame);
    }

    /// <summary>Moves the confetti and twinkles the stars for a game frame (nothing moves with "reduce motion").</summary>
    internal void Animate(long frame)
    {
        var t = (frame - _startFrame) / 60f;
        for (var i = 0; i < _confetti.Count; i++)
        {
            var p = _confetti[i];
            var at = _still
                ? new Vector2(p.From.X, 440f - ((p.From.Y - 470f) * 1.6f))
                : new Vector2(p.From.X + (24f * MathF.Sin((t * 2f) + p.Phase)), p.From.Y - (p.Speed * t) - (40f * t * t));
            p.Obj.transform.localPosition = new Vector3(at, 0f);
            p.Obj.transform.localEulerAngles = new Vector3(0f, 0f, _still ? p.Spin * 0.2f : p.Spin * t);
        }

        for (var i = 0; i < _stars.Count; i++)
        {
            var s = _still ? 1f : 0.85f + (0.25f * MathF.Sin((t * 5f) + i));
            _stars[i].transform.localScale = new Vector3(s, s, 1f);
            _stars[i].transform.localEulerAngles = new Vector3(0f, 0f, _still ? 0f : 12f * MathF.Sin((t * 2f) + i));
        }
    }

    private static GameObject Picture(GameObject panel, string name, Vector2 at)
    {
        var holder = panel.World.CreateObject(name, panel);
        holder.transform.localPosition = new Vector3(at + new Vector2(0f, 7f), 0f);
        return holder;
    }

    private static void Frame(GameObject panel, string name, string sprite, Vector2 at, string tag)
    {
        var frame = ShellParts.Picture(panel, name, sprite, at);
        ShellParts.Label(frame, name + "Tag", tag, new Vector2(-69f, -103f), 20f, ShellParts.Ink, new Vector2(72f, 26f));
    }

    /// <summary>
    /// Draws a picture of the room's world small in its frame: each sprite where it was drawn, scaled from the
    /// room's view (the camera's 6.4 units high) to the frame's window.
    /// </summary>
    private void Fill(GameObject holder, IReadOnlyList<DrawItem> items)
    {
        while (holder.transform.childCount > 0)
        {
            World.DestroyObject(holder.transform.GetChild(0).gameObject);
        }

        var scale = PictureSize.Y / Canvas.ViewHeight;
        var half = PictureSize / (2f * scale);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Sprite is null || MathF.Abs(item.Center.X) > half.X || MathF.Abs(item.Center.Y) > half.Y)
            {
                continue;
            }

            var obj = ShellParts.Picture(holder, $"{holder.name}{i}", item.Sprite, item.Center * scale, item.Size * scale);
            obj.transform.localEulerAngles = new Vector3(0f, 0f, item.Angle);
            obj.transform.localScale = new Vector3(item.FlipX ? -1f : 1f, item.FlipY ? -1f : 1f, 1f);
            obj.GetComponent<Image>()!.color = item.Color;
        }
    }

    private sealed record Piece(GameObject Obj, Vector2 From, float Speed, float Phase, float Spin);
}
