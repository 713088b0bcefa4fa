using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// What the guidance shows in a room now, worked out once a game frame from what the game's state shows: which
/// items can be dragged and whether their outline still pulses, which stage has just opened and its caption, the
/// drop areas of the item held, the item shaken by a wrong release, whether the robot waits for ON, whether the
/// tool panel is up and which of its tools are done, whether the room is complete, and the first-run hands. It
/// only reads the game (through the name index, which logs nothing), so the game plays exactly as it does without
/// it; it writes only the player's settings (a first-run hand done, a room restored). Times are game frames, so
/// everything stands still while the game is paused and hurries with it.
/// </summary>
public sealed class Guide
{
    /// <summary>The room's banner slides out 3.2 s after its start: the first caption and hand wait for it.</summary>
    public const int OpeningFrames = 200;

    /// <summary>A caption shows at least this long (a stage whose first item is picked up at once still says what to do)…</summary>
    public const int CaptionMinFrames = 150;

    /// <summary>…and at least as long as it takes to read at this many characters a second…</summary>
    public const int ReadingCharactersPerSecond = 15;

    /// <summary>…and at most this long.</summary>
    public const int CaptionMaxFrames = 360;

    /// <summary>The frames a caption stays at least: long enough to read, and never under <see cref="CaptionMinFrames"/>.</summary>
    public static int ReadingFrames(string words) =>
        Math.Max(CaptionMinFrames, (int)Math.Ceiling(words.Length * 60.0 / ReadingCharactersPerSecond));

    /// <summary>How long a stage's items pulse once when the stage opens.</summary>
    public const int OpenPulseFrames = 48;

    /// <summary>How long an item shakes where it lands back after a wrong release.</summary>
    public const int ShakeFrames = 24;

    /// <summary>A release closer than this (world units) to where the item was picked up was a tap, not a wrong drop.</summary>
    public const float TapDistance = 0.12f;

    private static readonly ReferenceEqualityComparer Same = ReferenceEqualityComparer.Instance;

    private readonly World _game;
    private readonly UserSettings _settings;
    private readonly Func<bool> _advertShowing;
    private readonly List<GameObject> _candidates = new();
    private readonly List<GameObject> _draggable = new();
    private readonly HashSet<object> _draggableNow = new(Same);
    private readonly HashSet<object> _wasDraggable = new(Same);
    private readonly Dictionary<object, long> _openedAt = new(Same);
    private readonly List<DropRule> _lit = new();
    private readonly List<GameObject> _finishedTools = new();
    private readonly DrawList _picture = new();
    private DrawItem[] _before = [];
    private DrawItem[] _after = [];
    private bool[] _stageOpened = [];
    private string? _scene;
    private RoomController? _controller;
    private long _sceneStart;
    private long _seenFrame = -1;
    private GuideStage? _stage;
    private long _captionFrom;
    private bool _stagePicked;
    private bool _stageOver;
    private bool _itemsPicked;
    private GameObject? _held;
    private Vector3 _heldFrom;
    private float _heldFar;
    private GameObject? _shaking;
    private long _shakeFrom;
    private Vector3 _robotWas;
    private GameObject? _dragHintItem;

    /// <param name="game">The game's world, which it only reads.</param>
    /// <param name="settings">The player's settings (the first-run hands, the rooms restored).</param>
    /// <param name="advertShowing">Whether a full-window advert covers the game: a caption's time stands still under it.</param>
    public Guide(World game, UserSettings settings, Func<bool>? advertShowing = null)
    {
        _game = game;
        _settings = settings;
        _advertShowing = advertShowing ?? (static () => false);
    }

    /// <summary>The room being played, or null outside the rooms.</summary>
    public RoomDefinition? Room { get; private set; }

    /// <summary>The game frame of the last observation.</summary>
    public long Frame { get; private set; }

    /// <summary>The caption showing now, or null.</summary>
    public string? Caption { get; private set; }

    /// <summary>The items that can be dragged now: they show the outline.</summary>
    public IReadOnlyList<GameObject> Draggable => _draggable;

    /// <summary>Whether an object is one of the items that can be dragged now.</summary>
    public bool CanBeDragged(GameObject obj) => _draggableNow.Contains(obj);

    /// <summary>Whether the outline pulses: until the first item of the stage opened last is picked up.</summary>
    public bool Pulsing { get; private set; }

    /// <summary>The item being carried, or null.</summary>
    public GameObject? Held => _held;

    /// <summary>The drop areas of the carried item: where letting it in puts it in its place.</summary>
    public IReadOnlyList<DropRule> LitAreas => _lit;

    /// <summary>The item shaking where it landed back after a wrong release, or null.</summary>
    public GameObject? Shaking => _shaking;

    /// <summary>Whether the robot has come in with a tool and waits for ON.</summary>
    public bool WaitingForOn { get; private set; }

    /// <summary>The robot's ON button in this room.</summary>
    public GameObject? OnButton => _controller?.onbutton;

    /// <summary>Whether the robot works: a tool picked and ON pressed, until the job is over (the time fast-forward hurries).</summary>
    public bool RobotWorking { get; private set; }

    /// <summary>Whether the tool panel is up, for the player to pick a tool.</summary>
    public bool ToolPanelShown { get; private set; }

    /// <summary>The tool panel (its heading is the "Pick a tool" card's place).</summary>
    public GameObject? ToolPanel => _controller?.rebort_objects_panal;

    /// <summary>The tool buttons of the panel that are done (used: their buttons are off), while the panel is up.</summary>
    public IReadOnlyList<GameObject> FinishedTools => _finishedTools;

    /// <summary>Whether the room is complete: its loading panel leads out of it.</summary>
    public bool RoomComplete { get; private set; }

    /// <summary>The room's world as it was drawn when the player came in: its sprites, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Before => _before;

    /// <summary>The room's world as it was drawn when it was complete (empty before then).</summary>
    public IReadOnlyList<DrawItem> After => _after;

    /// <summary>The first-run hand showing the first drag: the item to take, and the middle of its drop area (world).</summary>
    public (GameObject Item, Vector2 To)? DragHint { get; private set; }

    /// <summary>Whether the first-run hand points at ON.</summary>
    public bool OnHint { get; private set; }

    /// <summary>
    /// How far a just opened stage's item is through its pulse, 0 to 1, or null when it is not pulsing (for the
    /// stage opened at the room's start, the pulse comes when the banner has gone).
    /// </summary>
    public float? OpenPulse(GameObject item) =>
        _openedAt.TryGetValue(item, out var at) && Frame >= at && Frame < at + OpenPulseFrames ? (Frame - at) / (float)OpenPulseFrames : null;

    /// <summary>How far the shaking item is through its shake, 0 to 1.</summary>
    public float ShakeProgress => _shaking is null ? 1f : Math.Clamp((Frame - _shakeFrom) / (float)ShakeFrames, 0f, 1f);

    /// <summary>Looks at the game once it has stepped: nothing changes while its frame stands still (a pause).</summary>
    public void Observe()
    {
        if (!ReferenceEquals(_game.SceneName, _scene))
        {
            EnterScene();
        }

        if (Room is null || _game.Frame == _seenFrame)
        {
            return;
        }

        // Under an advert the caption waits: it shows its whole time once the advert has gone.
        if (_advertShowing() && _seenFrame >= 0)
        {
            _captionFrom += _game.Frame - _seenFrame;
        }

        _seenFrame = _game.Frame;
        Frame = _game.Frame;
        _controller ??= FindController(Room);
        FollowHand();
        FollowItems();
        FollowHints();
        FollowRobot();
        FollowRoomEnd();
        ShowCaption();
        FirstRunHands();
        if (_shaking is not null && Frame - _shakeFrom >= ShakeFrames)
        {
            _shaking = null;
        }
    }

    private void EnterScene()
    {
        _scene = _game.SceneName;
        Room = RoomTable.Of(_game)?.InScene(_scene);
        _controller = null;
        _candidates.Clear();
        _draggable.Clear();
        _draggableNow.Clear();
        _wasDraggable.Clear();
        _openedAt.Clear();
        _lit.Clear();
        _finishedTools.Clear();
        _stage = null;
        _stageOver = false;
        _itemsPicked = false;
        Caption = null;
        Pulsing = false;
        _held = null;
        _shaking = null;
        WaitingForOn = RobotWorking = ToolPanelShown = RoomComplete = OnHint = false;
        DragHint = null;
        _dragHintItem = null;
        _sceneStart = _game.Frame;
        _seenFrame = -1;
        _before = _after = [];
        if (Room is null)
        {
            return;
        }

        _stageOpened = new bool[Room.Guide.Stages.Length];
        _controller = FindController(Room);
        _before = Picture();

        // The items that can ever be dragged carry the tag of a drop rule; a scene's objects are listed once.
        var tags = RoomTable.Of(_game)!.Rules.Select(r => r.Tag).ToHashSet(StringComparer.Ordinal);
        foreach (var obj in _game.AllObjects())
        {
            if (tags.Contains(obj.tag) && obj.SceneName == _scene)
            {
                _candidates.Add(obj);
            }
        }
    }

    private RoomController? FindController(RoomDefinition room) =>
        _game.NameIndex.First(room.ControllerObject)?.GetComponent<RoomController>();

    /// <summary>The press: a pickup, a drop (the item is no longer draggable) or a wrong release (it is, and it was carried away).</summary>
    private void FollowHand()
    {
        var held = _game.Dragged is { } d && CanDrag(d) ? d : null;
        if (ReferenceEquals(held, _held))
        {
            if (held is not null)
            {
                _heldFar = MathF.Max(_heldFar, Vector3.Distance(held.transform.position, _heldFrom));
            }

            return;
        }

        if (_held is { } let)
        {
            if (!CanDrag(let))
            {
                _settings.SetOn(ShellSettings.DragHintDone, true); // dropped in its place
            }
            else if (_heldFar > TapDistance)
            {
                _shaking = let;
                _shakeFrom = Frame;
            }
        }

        _held = held;
        _lit.Clear();
        if (held is not null)
        {
            // A thing left over from an earlier stage (a room may open the next before the last piece of junk is in)
            // does not take up the stage just opened: its caption and pulse stay until one of its own is picked up.
            if (_stage is null || Array.IndexOf(_stage.Tags, held.tag) >= 0)
            {
                _stagePicked = true;
                _itemsPicked = true;
            }

            _heldFrom = held.transform.position;
            _heldFar = 0f;
            if (ReferenceEquals(_shaking, held))
            {
                _shaking = null;
            }

            foreach (var rule in RoomTable.Of(_game)!.Rules)
            {
                if (rule.Tag == held.tag)
                {
                    _lit.Add(rule);
                }
            }
        }
    }

    /// <summary>Which items can be dragged; new ones open their stage and pulse once.</summary>
    private void FollowItems()
    {
        _draggable.Clear();
        _draggableNow.Clear();
        var opening = Math.Max(Frame, _sceneStart + OpeningFrames);
        foreach (var item in _candidates)
        {
            if (!CanDrag(item))
            {
                continue;
            }

            _draggable.Add(item);
            _draggableNow.Add(item);
            if (_wasDraggable.Add(item))
            {
                // More items to drag: their outline pulses again until one is picked up.
                _openedAt[item] = opening;
                _itemsPicked = false;
                OpenStage(item.tag, null);
            }
        }

        Pulsing = _draggable.Count > 0 && !_itemsPicked;
    }

    private void FollowHints()
    {
        var stages = Room!.Guide.Stages;
        for (var i = 0; i < stages.Length; i++)
        {
            if (stages[i].Hint is { } hint && !_stageOpened[i] && HintShows(hint))
            {
                OpenStage(null, hint);
            }
        }

        // A hint's caption goes with its hint: pressing what it points at has done the stage.
        if (_stage?.Hint is { } shown && !HintShows(shown))
        {
            _stageOver = true;
        }
    }

    private bool HintShows(string name) =>
        _game.NameIndex.First(name)?.GetComponent<SpriteRenderer>() is { enabled: true, IsRemoved: false };

    /// <summary>Opens the first stage not open yet that opens with items of that tag, or with that hint.</summary>
    private void OpenStage(string? tag, string? hint)
    {
        var stages = Room!.Guide.Stages;
        for (var i = 0; i < stages.Length; i++)
        {
            var opens = tag is not null ? Array.IndexOf(stages[i].Tags, tag) >= 0 : stages[i].Hint == hint;
            if (!_stageOpened[i] && opens)
            {
                _stageOpened[i] = true;
                _stage = stages[i];
                _stagePicked = false;
                _stageOver = false;
                _captionFrom = Math.Max(Frame, _sceneStart + OpeningFrames);
                return;
            }
        }
    }

    private void FollowRobot()
    {
        var c = _controller;
        var on = c?.onbutton?.GetComponent<Button>();
        var robot = c?.gamerebort;
        var picked = c?.SelectedTool is not null;
        // The robot waits once it has come in and stands still (it glides in from beyond the view's right edge).
        var still = robot is not null && robot.transform.position == _robotWas
            && MathF.Abs(GuideArt.OnCanvas(_game, robot.transform.position).X) < _game.CanvasSize.X / 2f;
        _robotWas = robot?.transform.position ?? default;
        RobotWorking = picked && on is { enabled: false };
        WaitingForOn = picked && on is { enabled: true } && still && c!.onbutton!.activeInHierarchy;
        if (RobotWorking)
        {
            _settings.SetOn(ShellSettings.OnHintDone, true);
        }

        _finishedTools.Clear();
        var panel = c?.rebort_objects_panal;
        ToolPanelShown = panel is not null && panel.activeInHierarchy && ScaleWithinCanvas(panel) > 0.5f;
        if (!ToolPanelShown)
        {
            return;
        }

        foreach (var tool in RoomController.ToolButtons)
        {
            if (_game.NameIndex.First(tool) is { } button && button.GetComponent<Button>() is { enabled: false })
            {
                _finishedTools.Add(button);
            }
        }
    }

    private void FollowRoomEnd()
    {
        var c = _controller;
        var complete = c is not null && c.transform.childCount > 1 && c.transform.GetChild(1).gameObject.activeSelf;
        if (complete && !RoomComplete)
        {
            _after = Picture();
            // The players' rooms keep their own record (RoomProgress): the setting counts the house's.
            if (Room!.Player is null && _settings.Number(ShellSettings.RoomsRestored) < Room.Number)
            {
                _settings.Set(ShellSettings.RoomsRestored, Math.Min(Room.Number, ShellSettings.RoomsRestored.Max));
            }
        }

        RoomComplete = complete;
    }

    private void ShowCaption()
    {
        var shown = Frame - _captionFrom;
        var least = _stage is { } open ? ReadingFrames(open.Caption) : CaptionMinFrames;
        var done = _stageOver || (_stagePicked && shown >= least) || shown >= Math.Max(CaptionMaxFrames, least);

        // The tool panel takes the caption's place, but not from a stage whose items still wait (the TV lounge's
        // lamp brings the panel up and the cushion to put back at once).
        Caption = _stage is { } stage && shown >= 0 && !done && (!ToolPanelShown || ItemsWait(stage)) && !RoomComplete && !RobotWorking ? stage.Caption : null;
    }

    private void FirstRunHands()
    {
        OnHint = WaitingForOn && !_settings.IsOn(ShellSettings.OnHintDone);
        DragHint = null;
        if (Room!.Number != 1 || _settings.IsOn(ShellSettings.DragHintDone) || _held is not null || Frame < _sceneStart + OpeningFrames)
        {
            return;
        }

        if (_dragHintItem is null || !CanDrag(_dragHintItem))
        {
            _dragHintItem = Nearest();
        }

        if (_dragHintItem is { } item && AreaOf(item) is { } rule)
        {
            DragHint = (item, AreaCentre(rule));
        }
    }

    /// <summary>The draggable item closest to its drop area: the shortest first drag to show.</summary>
    private GameObject? Nearest()
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var item in _draggable)
        {
            if (AreaOf(item) is not { } rule)
            {
                continue;
            }

            var p = item.transform.position;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), AreaCentre(rule));
            if (d < bestDistance)
            {
                best = item;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>A drop rule's area as the carried item meets it now: what lights up is what takes the item.</summary>
    public DropArea AreaOf(DropRule rule) =>
        DropAreas.Of(_game)?.AreaOf(_game, rule) ?? new DropArea(rule.MinX, rule.MaxX, rule.MinY, rule.MaxY);

    /// <summary>The middle of a drop rule's area (world).</summary>
    internal Vector2 AreaCentre(DropRule rule) => AreaOf(rule).Centre;

    private DropRule? AreaOf(GameObject item)
    {
        foreach (var rule in RoomTable.Of(_game)!.Rules)
        {
            if (rule.Tag == item.tag)
            {
                return rule;
            }
        }

        return null;
    }

    /// <summary>The world's sprites as they are drawn now (the interface, the robot among it, left out).</summary>
    private DrawItem[] Picture()
    {
        _picture.Build(_game);
        var items = new List<DrawItem>();
        foreach (var item in _picture.Items)
        {
            if (!item.Ui && item.Kind == DrawKind.Sprite && item.Color.a > 0.002f)
            {
                items.Add(item);
            }
        }

        return items.ToArray();
    }

    /// <summary>Whether items of the stage can still be moved.</summary>
    private bool ItemsWait(GuideStage stage)
    {
        foreach (var item in _draggable)
        {
            if (Array.IndexOf(stage.Tags, item.tag) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private static bool CanDrag(GameObject obj) =>
        !obj.IsDestroyed && obj.activeInHierarchy && obj.GetComponent<Drag>() is { IsRemoved: false, enabled: true };

    /// <summary>An object's scale within its canvas (a panel scaled in from nothing shows once this is near 1).</summary>
    private static float ScaleWithinCanvas(GameObject obj)
    {
        var s = 1f;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }

            s *= MathF.Abs(t.localScale.X);
        }

        return s;
    }
}
