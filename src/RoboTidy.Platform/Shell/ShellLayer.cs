using System.Numerics;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Shell;

/// <summary>
/// The layer a program runs around its game: a small world of its own, the overlay (pause and settings screens,
/// captions, the keyboard's focus ring), stepped and drawn above the game every step, which gets the input first
/// and can hold the game's time. Holding is exact because the game is simply not stepped: its frame counter,
/// sequences, delayed calls, tweens, fades, particles and clip timings all stand where they were and go on from
/// there. The overlay is not part of the game, so nothing in it is an object, sound or event of the game.
/// <para>
/// One step: the input the backend (or automation) queued in <see cref="Input"/> is routed: a press goes to the
/// overlay when it lands on something there, else to the game, and its release follows it; pointer moves reach
/// both; a key or a gamepad button is read as one of the player's actions through <see cref="Controls"/>, which goes
/// to the content first, then to the focus navigation, and only the back action that neither takes reaches the game
/// (as its Escape key). Then the content's step, the game's frame unless it is held, and the overlay's.
/// </para>
/// </summary>
public sealed class ShellLayer
{
    /// <summary>The overlay's canvas orders: screens above the game's interface, the focus ring above them.</summary>
    public const int ScreensOrder = 1000;

    private const int RingOrder = 2000;

    // What each key and pad button did when it went down, by slot (the keys, then the pad buttons): up, captured by
    // the content, or the action it gave; and whether the content or the focus took that action.
    private const int Up = -1;
    private const int Captured = -2;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly IShellContent _content;
    private readonly int[] _down;
    private readonly bool[] _taken;
    private int _gameBackHeld;
    private bool _gameBackDownThisStep;
    private bool _gameBackUpLater;
    private World? _pressOwner;
    private bool _shift;
    private bool _alt;
    private Vector2? _pointer;
    private bool _moveWaiting;

    public ShellLayer(World game, IShellContent content)
    {
        _down = new int[KeyCount + Enum.GetValues<PadButton>().Length];
        Array.Fill(_down, Up);
        _taken = new bool[_down.Length];
        Game = game;
        Overlay = new World(new WorldOptions
        {
            CanvasSize = game.CanvasSize,
            Log = new DebugLog(game.Log.Echo) { KeepLines = false },
            Sprites = game.Sprites,
            Settings = game.Settings,
            Audio = game.Audio,
            Store = new MemoryIntStore(),
        });
        var eye = Overlay.CreateObject("ShellCamera");
        eye.tag = "MainCamera";
        eye.transform.localPosition = new Vector3(0f, 0f, -10f);
        eye.AddComponent<Camera>();
        Canvas = Overlay.CreateObject("ShellCanvas");
        Canvas.AddComponent<Canvas>().sortingOrder = ScreensOrder;
        var ringCanvas = Overlay.CreateObject("FocusCanvas");
        ringCanvas.AddComponent<Canvas>().sortingOrder = RingOrder;
        Focus = new FocusNavigator(this, ringCanvas);
        Sync();
        _content = content;
        content.Build(this);
    }

    /// <summary>The game's world.</summary>
    public World Game { get; }

    /// <summary>The shell's own world, drawn above the game's.</summary>
    public World Overlay { get; }

    /// <summary>The overlay's canvas for screens, in reference pixels like the game's canvases.</summary>
    public GameObject Canvas { get; }

    /// <summary>Where the backend and automation queue pointer and key events; <see cref="Step"/> routes them.</summary>
    public PointerInput Input { get; } = new();

    /// <summary>The keyboard's and gamepad's focus on the buttons of the game and the overlay.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Whether the game's time is held now.</summary>
    public bool GameHeld => _content.HoldsGame;

    /// <summary>Whether the player asked for less motion (the renderer draws animations still and fewer particles).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>How much larger the player wants every text, 1 for as drawn (the renderer's draw lists grow their texts by it).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Whether the player asked for high contrast (the renderer's draw lists put plates behind texts and thicken the cues' outlines).</summary>
    public bool HighContrast { get; set; }

    /// <summary>The window's fullscreen switch (the desktop puts its window here; headless it only remembers).</summary>
    public IWindowMode Window { get; set; } = new HeadlessWindowMode();

    /// <summary>The player's settings the content shows and changes (automation reads and writes them too).</summary>
    public UserSettings? Settings { get; set; }

    /// <summary>Which keys and pad buttons give the player's actions (the content sets the player's own).</summary>
    public ControlBindings Controls { get; set; } = ControlBindings.Defaults;

    /// <summary>How the connected gamepad labels its face buttons (the desktop sets it when a pad connects), for the hints.</summary>
    public PadStyle PadStyle { get; set; }

    /// <summary>Where the pointer was last seen, in screen pixels (null before any pointer event).</summary>
    public Vector2? Pointer => _pointer;

    /// <summary>
    /// How many steps the backend runs for each step real time owes (see <see cref="IShellContent.Pace"/>); always 1
    /// while the game is held.
    /// </summary>
    public int Pace => GameHeld ? 1 : Math.Max(1, _content.Pace);

    /// <summary>What the content draws over the game's own look, for the game's draw list.</summary>
    public IDrawDecoration? Decoration => _content.Decoration;

    /// <summary>One step: routes the queued input, runs the content's step, the game's frame unless it is held, and the overlay's.</summary>
    public void Step()
    {
        Sync();
        Route();
        _content.BeforeStep();
        if (!_content.HoldsGame)
        {
            if (_moveWaiting && _pointer is { } p)
            {
                // Moves made while the game was held reach it as one, where the pointer is now.
                Game.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, p));
            }

            _moveWaiting = false;
            Game.Step();
        }

        Sync();
        Overlay.Step();
        Focus.AfterStep();
    }

    /// <summary>Whether the focus ring goes over the content's spots only now.</summary>
    internal bool SpotsOnly => _content.SpotsOnly;

    internal void AddFocusSpots(List<FocusSpot> spots) => _content.AddFocusSpots(spots);

    internal void PressSpot(GameObject spot) => _content.PressSpot(spot);

    internal GameObject? PreferredFocus() => _content.PreferredFocus;

    internal bool FocusWaits => _content.FocusWaits;

    /// <summary>The window's close button: true when the program may end now, false when the content asks first.</summary>
    public bool CloseRequested() => _content.CloseRequested();

    /// <summary>The player pressed the fullscreen key.</summary>
    public void ToggleFullscreen() => _content.ToggleFullscreen();

    /// <summary>The object a press at a screen point would reach: in the overlay first, then in the game.</summary>
    public GameObject? PressTarget(Vector2 screen)
    {
        Sync();
        return Overlay.PressTarget(screen) ?? (GameHeld ? null : Game.PressTarget(screen));
    }

    /// <summary>The first object of that name, active ones first: in the game, else in the overlay (for automation).</summary>
    public GameObject? Named(string name) =>
        Game.NameIndex.First(name) ?? Game.AllObjects().FirstOrDefault(o => o.name == name)
        ?? Overlay.NameIndex.First(name) ?? Overlay.AllObjects().FirstOrDefault(o => o.name == name);

    /// <summary>
    /// Clicks a button as a player's click would (a press and a release at its centre, in its world's next frame),
    /// then puts that world's pointer back where it was; false when a click there would not reach it.
    /// </summary>
    public bool Press(Button button)
    {
        var world = button.World;
        if (!Reaches(button, out var at))
        {
            return false;
        }

        world.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
        world.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
        if (_pointer is { } back)
        {
            world.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, back));
        }

        return true;
    }

    /// <summary>
    /// Whether a press at a screen point would do something: reach a button that can click now, or an object of the
    /// game that follows a press (a draggable item). The pointer shows a hand there.
    /// </summary>
    public bool Pressable(Vector2 screen)
    {
        if (ButtonReachedAt(screen) is { CanClick: true })
        {
            return true;
        }

        return Overlay.PressTarget(screen) is null && !GameHeld && Game.PressTarget(screen) is { } target && TypeTraits.HasPointerHandler(target);
    }

    /// <summary>The button a click at a screen point reaches: the overlay's where a press there lands on the overlay, else the game's.</summary>
    public Button? ButtonReachedAt(Vector2 screen)
    {
        if (Overlay.PressTarget(screen) is not null)
        {
            return Overlay.ButtonAt(screen);
        }

        return GameHeld ? null : Game.ButtonAt(screen);
    }

    /// <summary>Whether a click at the centre of a button (<paramref name="at"/>, on the screen) would reach it now and it can click.</summary>
    internal bool Reaches(Button button, out Vector2 at)
    {
        if (button.CanClick && ScreenCentre(button.gameObject) is { } centre && ButtonReachedAt(centre) == button)
        {
            at = centre;
            return true;
        }

        at = default;
        return false;
    }

    /// <summary>The screen point at the centre of an object's hit area (or of the object), in its own world's view.</summary>
    public static Vector2? ScreenCentre(GameObject obj)
    {
        var world = obj.World;
        var centre = world.HitBox(obj)?.Centre ?? world.HitCentre(obj);
        if (centre is not { } c)
        {
            return null;
        }

        return world.MainCamera?.WorldToScreenPoint(c) ?? c;
    }

    /// <summary>Keeps the overlay's view the game's: the same window size and the same letterboxed camera shape.</summary>
    private void Sync()
    {
        Overlay.ScreenSize = Game.ScreenSize;
        Overlay.Audio = Game.Audio;
        if (Game.MainCamera is { } cam && Overlay.MainCamera is { } own)
        {
            own.orthographicSize = cam.orthographicSize;
            own.aspect = cam.aspect;
        }
    }

    private void Route()
    {
        _gameBackDownThisStep = false;
        if (_gameBackUpLater)
        {
            _gameBackUpLater = false;
            Game.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, _pointer ?? default, Key.Escape));
        }

        while (Input.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    _pointer = e.Position;
                    Overlay.Input.Enqueue(e);
                    if (GameHeld)
                    {
                        _moveWaiting = true;
                    }
                    else
                    {
                        ToGame(e);
                    }

                    break;
                case InputEventKind.PointerDown:
                    _pointer = e.Position;
                    Focus.PointerUsed();
                    _pressOwner = Overlay.PressTarget(e.Position) is not null ? Overlay : Game;
                    if (_pressOwner == Overlay)
                    {
                        Overlay.Input.Enqueue(e);
                    }
                    else
                    {
                        ToGame(e);
                    }

                    break;
                case InputEventKind.PointerUp:
                    _pointer = e.Position;
                    if (_pressOwner == Overlay)
                    {
                        Overlay.Input.Enqueue(e);
                    }
                    else
                    {
                        ToGame(e);
                    }

                    _pressOwner = null;
                    break;
                case InputEventKind.KeyDown:
                    KeyDown(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    KeyUp(e.Key);
                    break;
                case InputEventKind.PadDown:
                    PadDown(e.Pad);
                    break;
                case InputEventKind.PadUp:
                    PadUp(e.Pad);
                    break;
            }
        }
    }

    /// <summary>A pointer event for the game, unless the content keeps it (it is carrying something for the player).</summary>
    private void ToGame(InputEvent e)
    {
        if (!_content.TakePointer(e))
        {
            Game.Input.Enqueue(e);
        }
    }

    /// <summary>
    /// A key or pad button went down: the content may capture it whole (a binding being chosen); else the bindings
    /// read it as an action, which the content, then the focus take; the back action they leave reaches the game as
    /// its Escape. A key bound to nothing reaches nothing. What a press did, its release undoes the same way.
    /// </summary>
    private void InputDown(int slot, KeyChord? key, PadButton? pad, ShellAction action)
    {
        if (_down[slot] != Up)
        {
            return; // already down: a repeat
        }

        if (_content.Capture(key, pad))
        {
            _down[slot] = Captured;
            return;
        }

        _down[slot] = (int)action;
        if (action == ShellAction.None)
        {
            return;
        }

        if (_content.TakeAction(action) || Focus.TakeAction(action))
        {
            _taken[slot] = true;
            return;
        }

        if (action == ShellAction.Back && _gameBackHeld++ == 0)
        {
            Game.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, _pointer ?? default, Key.Escape));
            _gameBackDownThisStep = true;
        }

        Focus.GameTookKey();
    }

    private void InputUp(int slot)
    {
        var was = _down[slot];
        _down[slot] = Up;
        if (was is Up or Captured)
        {
            return;
        }

        var action = (ShellAction)was;
        if (_taken[slot])
        {
            _taken[slot] = false;
            _content.ActionReleased(action);
            return;
        }

        if (action == ShellAction.Back && _gameBackHeld > 0 && --_gameBackHeld == 0)
        {
            // The game reads its back key as held: one tapped within a step stays down for that step.
            if (_gameBackDownThisStep)
            {
                _gameBackUpLater = true;
            }
            else
            {
                Game.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, _pointer ?? default, Key.Escape));
            }
        }
    }

    private void KeyDown(Key key)
    {
        switch (key)
        {
            case Key.Shift:
                _shift = true;
                return;
            case Key.Alt:
                _alt = true;
                return;
            case Key.Control:
                return;
        }

        InputDown((int)key, new KeyChord(key, _shift), null, Controls.ForKey(key, _shift, _alt));
    }

    private void KeyUp(Key key)
    {
        switch (key)
        {
            case Key.Shift:
                _shift = false;
                return;
            case Key.Alt:
                _alt = false;
                return;
            case Key.Control:
                return;
        }

        InputUp((int)key);
    }

    private void PadDown(PadButton button) => InputDown(PadSlot(button), null, button, Controls.ForPad(button));

    private void PadUp(PadButton button) => InputUp(PadSlot(button));

    private static int PadSlot(PadButton button) => KeyCount + (int)button;
}
