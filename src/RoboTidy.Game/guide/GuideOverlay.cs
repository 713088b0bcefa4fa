using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The guidance on the shell's overlay, above the game and below the shell's screens: a stage's caption on an opaque
/// card, the "Pick a tool" card over the tool panel's heading, a check on every finished tool, the first-run hands
/// (the first drag in the first room, the first ON), the fast-forward button while the robot works, the finished
/// rooms' badges on the room selection, and a finished room's celebration. Once a step, after the game's frame, it
/// looks at the game through the <see cref="Guide"/> and the <see cref="RoomCards"/> and shows what they say. None of
/// it takes a press but the fast-forward button, and none of it is an object or event of the game.
/// </summary>
public sealed class GuideOverlay : Component
{
    /// <summary>The guidance's canvas order: above the game's interface, below the shell's screens.</summary>
    public const int CanvasOrder = 500;

    /// <summary>How many game frames run for each frame real time owes while the player hurries the robot.</summary>
    public const int FastPace = 4;

    /// <summary>The caption card's place, at the top of the view, and the fast-forward button's, beside the pause button
    /// (the two that change the room's time, together): the robot's routines take it all over the room below (beside
    /// its waiting point it drove through the button), but never up to the top of the view.</summary>
    public static readonly Vector2 CaptionAt = new(0f, 372f);

    public static readonly Vector2 FastForwardAt = new(500f, 395f);

    private const int HandCycle = 150;
    private const float CaptionFont = 30f;

    private readonly GameObject[] _checks = new GameObject[RoomController.ToolButtons.Length];
    private readonly List<GameObject> _badges = new();
    private ShellLayer _layer = null!;
    private UserSettings _settings = null!;
    private Func<bool> _advertShowing = null!;
    private GameObject _caption = null!;
    private Text _captionText = null!;
    private GameObject _toolCard = null!;
    private GameObject _hand = null!;
    private Image _handImage = null!;
    private Button _fastButton = null!;
    private Image _fastImage = null!;
    private Celebration _celebration = null!;
    private Finale _finale = null!;
    private RoomDefinition? _celebratedRoom;
    private bool _staying;
    private bool _finaleDue;
    private string? _scene;
    private long _handFrom;
    private bool _handOnDrag;
    private bool _fastHeld;
    private bool _fastToggled;
    private bool _celebrated;
    private long _celebrationFrame;

    /// <summary>What the guidance sees in a room.</summary>
    public Guide Guide { get; private set; } = null!;

    /// <summary>What the room selection's cards show.</summary>
    public RoomCards Cards { get; private set; } = null!;

    /// <summary>What the guidance draws into the game's own picture.</summary>
    public GuideDecoration Decoration { get; private set; } = null!;

    /// <summary>The celebration of a finished room.</summary>
    public Celebration Celebration => _celebration;

    /// <summary>The whole house's celebration, once its last room is restored.</summary>
    public Finale Finale => _finale;

    /// <summary>What waits for the player to move on (a room's celebration over the next screen, or the finale): its Continue, or null.</summary>
    public GameObject? WaitingToMoveOn => _finale.Showing ? _finale.Continue : _staying && _celebration.gameObject.activeSelf ? _celebration.Continue : null;

    /// <summary>
    /// How many game frames run for each frame real time owes: <see cref="FastPace"/> while F is held or the
    /// fast-forward button is on and the robot works (and no advert covers the game), else 1.
    /// </summary>
    public int Pace => (_fastHeld || _fastToggled) && Guide.RobotWorking && !_advertShowing() ? FastPace : 1;

    /// <summary>Whether the fast-forward button is on (it stays on for the rest of the room's visit until pressed again).</summary>
    public bool FastForwardOn => _fastToggled;

    /// <summary>The caption showing now, or null.</summary>
    public string? CaptionShowing => _caption.activeInHierarchy ? _captionText.text : null;

    /// <summary>Whether the "Pick a tool" card shows.</summary>
    public bool ToolCardShowing => _toolCard.activeInHierarchy;

    /// <summary>How many finished tools show their check.</summary>
    public int ChecksShowing => _checks.Count(c => c.activeInHierarchy);

    /// <summary>Whether a first-run hand shows, and what it shows: "drag" or "on".</summary>
    public string? HandShowing => !_hand.activeInHierarchy ? null : _handOnDrag ? "drag" : "on";

    /// <summary>Whether the fast-forward button shows.</summary>
    public bool FastForwardShowing => _fastButton.gameObject.activeInHierarchy;

    /// <summary>How many room cards show the restored badge.</summary>
    public int BadgesShowing => _badges.Count(b => b.activeInHierarchy);

    internal static GuideOverlay Build(ShellLayer layer, UserSettings settings, Func<bool> advertShowing)
    {
        var world = layer.Overlay;
        var root = world.CreateObject("GuideCanvas");
        root.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        var o = root.AddComponent<GuideOverlay>();
        o._layer = layer;
        o._settings = settings;
        o._advertShowing = advertShowing;
        o.Guide = new Guide(layer.Game, settings, advertShowing);
        o.Cards = new RoomCards(layer.Game, settings);
        o.Decoration = new GuideDecoration(o.Guide, o.Cards);

        var badges = RoomTable.Of(layer.Game)?.Rooms.Count ?? 0;
        for (var k = 0; k < badges; k++)
        {
            o._badges.Add(Hidden(ShellParts.Picture(root, $"GuideBadge{k}", GuideArt.Badge, Vector2.Zero, new Vector2(88f, 104f))));
        }

        for (var i = 0; i < o._checks.Length; i++)
        {
            o._checks[i] = Hidden(ShellParts.Picture(root, $"GuideCheck{i}", GuideArt.Check, Vector2.Zero, new Vector2(56f)));
        }

        o._toolCard = Hidden(Card(root, "GuideToolCard", out var toolText));
        toolText.text = "Pick a tool";
        o._caption = Hidden(Card(root, "GuideCaption", out o._captionText));
        o._caption.transform.localPosition = new Vector3(CaptionAt, 0f);
        var fast = ShellParts.Picture(root, "GuideFastForward", GuideArt.FastForward, FastForwardAt, new Vector2(96f), catchesPresses: true);
        o._fastImage = fast.GetComponent<Image>()!;
        o._fastButton = fast.AddComponent<Button>();
        o._fastButton.AddBinding(new ButtonBinding(root, nameof(GuideOverlay), nameof(fast_forward), null));
        Hidden(fast);
        o._hand = Hidden(ShellParts.Picture(root, "GuideHand", GuideArt.Hand, Vector2.Zero, new Vector2(110f, 140f)));
        o._handImage = o._hand.GetComponent<Image>()!;
        o._celebration = Celebration.Build(root, o, nameof(move_on));
        o._finale = Finale.Build(root, o, nameof(move_on));
        return o;
    }

    /// <summary>F went down or up.</summary>
    internal void FastForwardKey(bool down) => _fastHeld = down;

    /// <summary>The fast-forward button: hurries the robot, or lets it work at its own pace again.</summary>
    public void fast_forward() => _fastToggled = !_fastToggled;

    /// <summary>After a reset of the progress: the first-run hands show again, and no room counts as restored.</summary>
    internal void StartOver()
    {
        _settings.SetOn(ShellSettings.DragHintDone, false);
        _settings.SetOn(ShellSettings.OnHintDone, false);
        _settings.Set(ShellSettings.RoomsRestored, 0);
    }

    protected override void Update()
    {
        var game = _layer.Game;
        if (!ReferenceEquals(game.SceneName, _scene))
        {
            _scene = game.SceneName;
            _fastToggled = false;
            SceneChanged();
        }

        Guide.Observe();
        Cards.Observe();
        var covered = _advertShowing();
        ShowCaption(covered);
        ShowToolPanel(game, covered);
        ShowFastForward(covered);
        ShowHand(game, covered);
        ShowBadges(game, covered);
        ShowCelebration(covered);
    }

    private void ShowCaption(bool covered)
    {
        var words = covered ? null : Guide.Caption;
        if (words is not null && _captionText.text != words)
        {
            _captionText.text = words;

            // A longer caption gets a wider card, scaled evenly so its round ends keep their shape; the words keep
            // their size (about half their height a letter wide, in the game's bold font).
            var s = Math.Clamp(words.Length * CaptionFont * 0.55f / GuideArt.CardTextWidth, 1f, 2f);
            _caption.transform.localScale = new Vector3(s, s, 1f);
            _captionText.fontSize = CaptionFont / s;
        }

        _caption.SetActive(words is not null);
    }

    private void ShowToolPanel(World game, bool covered)
    {
        var shown = Guide.ToolPanelShown && !covered;
        _toolCard.SetActive(shown);
        if (shown && Guide.ToolPanel is { } panel)
        {
            // On the panel's heading, kept inside the view: it reads over any wall, above the tools it names.
            var heading = Heading(panel) ?? panel;
            var at = GuideArt.OnCanvas(game, heading.transform.position);
            var top = (game.CanvasSize.Y / 2f) - (GuideArt.CardSize.Y / 2f) - 4f;
            _toolCard.transform.localPosition = new Vector3(at.X, MathF.Min(at.Y, top), 0f);
        }

        var finished = Guide.FinishedTools;
        for (var i = 0; i < _checks.Length; i++)
        {
            var on = shown && i < finished.Count;
            _checks[i].SetActive(on);
            if (on)
            {
                var at = GuideArt.OnCanvas(game, finished[i].transform.position) + new Vector2(44f, 44f);
                _checks[i].transform.localPosition = new Vector3(at, 0f);
            }
        }
    }

    private void ShowFastForward(bool covered)
    {
        // Paused, the pause screen hides the pause button beside it too.
        var shown = Guide.RobotWorking && !covered && !_layer.GameHeld;
        _fastButton.gameObject.SetActive(shown);
        _fastImage.sprite = Pace > 1 ? GuideArt.FastForwardOn : GuideArt.FastForward;
    }

    private void ShowHand(World game, bool covered)
    {
        var drag = Guide.DragHint;
        var on = Guide.OnHint && Guide.OnButton is not null;
        var shown = !covered && (drag is not null || on);
        if ((shown && !_hand.activeSelf) || _handOnDrag != (drag is not null))
        {
            _handFrom = Guide.Frame;
        }

        _handOnDrag = drag is not null;
        _hand.SetActive(shown);
        if (!shown)
        {
            return;
        }

        var still = _layer.ReduceMotion;
        var t = (Guide.Frame - _handFrom) % HandCycle;
        Vector2 point;
        var alpha = 1f;
        if (drag is { } d)
        {
            // From the item to its drop area: appear, carry, let go, rest; with less motion, at one place then the other.
            var from = GuideArt.OnCanvas(game, d.Item.transform.position);
            var to = GuideArt.OnCanvas(game, new Vector3(d.To, 0f));
            if (still)
            {
                point = t < HandCycle / 2 ? from : to;
            }
            else
            {
                var carry = Math.Clamp((t - 20f) / 70f, 0f, 1f);
                var eased = carry * carry * (3f - (2f * carry));
                point = Vector2.Lerp(from, to, eased);
                alpha = t < 20 ? t / 20f : t < 90 ? 1f : t < 110 ? 1f - ((t - 90) / 20f) : 0f;
            }
        }
        else
        {
            point = GuideArt.OnCanvas(game, Guide.OnButton!.transform.position) + new Vector2(0f, -24f);
            if (!still)
            {
                point.Y -= 10f * MathF.Sin(t / (float)HandCycle * MathF.Tau * 2f);
            }
        }

        _handImage.color = Platform.Rendering.Color.White.WithAlpha(alpha);
        _hand.transform.localPosition = new Vector3(point - GuideArt.Fingertip, 0f);
    }

    private void ShowBadges(World game, bool covered)
    {
        var restored = Cards.Restored;
        for (var k = 0; k < _badges.Count; k++)
        {
            var on = !covered && k < restored.Count;
            _badges[k].SetActive(on);
            if (on)
            {
                var at = GuideArt.OnCanvas(game, restored[k].Card.transform.position) + new Vector2(100f, 125f);
                _badges[k].transform.localPosition = new Vector3(at, 0f);
            }
        }
    }

    /// <summary>
    /// A room finished before the scene changed stays celebrated over the next screen until the player moves on; the
    /// house's last room brings the finale instead. What still waited from before goes with another scene change.
    /// </summary>
    private void SceneChanged()
    {
        _staying = false;
        _finaleDue = false;
        _finale.Hide();
        if (_celebrated && _celebratedRoom is { } room && RoomTable.Of(_layer.Game) is { HouseCount: > 0 } table)
        {
            // The house's last room brings the finale; a player's room after it is celebrated as any other.
            if (room.Player is null && room.Number == table.HouseCount)
            {
                _finaleDue = true;
            }
            else
            {
                _staying = true;
                _celebrationFrame = Guide.Frame;
                _celebration.Stay(true);
            }
        }

        _celebrated = false;
    }

    private void ShowCelebration(bool covered)
    {
        // Once a visit, when the room is complete; an advert on screen covers it as it covers the rest.
        if (Guide.RoomComplete && !_celebrated && Guide.Room is { } room)
        {
            _celebrated = true;
            _celebratedRoom = room;
            _celebration.Stay(false);
            _celebration.Begin(room.Guide, Guide.Before, Guide.After, Guide.Frame, _layer.ReduceMotion);
        }

        _celebration.gameObject.SetActive((_celebrated || _staying) && !covered);
        if (_celebrated || _staying)
        {
            _celebration.Animate(_celebrated ? Guide.Frame : _celebrationFrame++);
        }

        // The finale waits for the last room's advert to go.
        if (_finaleDue && !covered && !_finale.Showing && RoomTable.Of(_layer.Game) is { } table)
        {
            _finale.Show(table.House);
        }
    }

    /// <summary>Continue (or the back key): the celebration waiting over this screen, or the finale, goes.</summary>
    public void move_on()
    {
        _staying = false;
        _finaleDue = false;
        _celebration.Stay(false);
        _celebration.gameObject.SetActive(false);
        _finale.Hide();
    }

    /// <summary>The tool panel's heading: its first text.</summary>
    private static GameObject? Heading(GameObject panel)
    {
        for (var i = 0; i < panel.transform.childCount; i++)
        {
            if (panel.transform.GetChild(i).gameObject is { } child && child.GetComponent<Text>() is not null)
            {
                return child;
            }
        }

        return null;
    }

    private static GameObject Card(GameObject parent, string name, out Text text)
    {
        var card = ShellParts.Picture(parent, name, GuideArt.CaptionCard, Vector2.Zero, GuideArt.CardSize);
        text = ShellParts.Label(card, name + "Text", "", new Vector2(0f, 5f), 30f, ShellParts.Ink, new Vector2(GuideArt.CardTextWidth, 48f));
        return card;
    }

    private static GameObject Hidden(GameObject obj)
    {
        obj.SetActive(false);
        return obj;
    }
}
