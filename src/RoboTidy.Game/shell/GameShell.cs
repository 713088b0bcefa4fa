using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// What a player finds around the game: pause in a room (Escape or the corner button), which holds the room's time
/// and offers Resume, Settings, Back to rooms and Quit; the settings screen (from the pause screen or the main
/// menu's gear); the question before progress is reset; captions of the robot's prompts; M to mute anywhere;
/// Escape as the back key of the room selection screen; the guidance that leads the player through a room and
/// rewards a finished one (<see cref="GuideOverlay"/>), and F or the fast-forward button to hurry the robot. It
/// applies the player's settings to the sound, the window and the drawing whenever they change, and saves them
/// soon after. The main menu's Escape and an advert's stay as they are: the shell takes no Escape there.
/// </summary>
public sealed class GameShell : IShellContent
{
    /// <summary>Frames a change waits before the settings file is written, so a slider being dragged writes once.</summary>
    private const int SaveAfterFrames = 30;

    /// <summary>The selection screen's back button, which Escape presses there.</summary>
    public const string BackButton = "BackButton";

    private readonly UserSettings _settings;
    private readonly IReadOnlyDictionary<string, string> _captions;
    private readonly Func<bool> _advertShowing;
    private readonly Func<GameObject?> _advertClose;
    private GameObject? _closeSeen;
    private readonly List<GameObject> _open = new();
    private ShellLayer _layer = null!;
    private PauseScreen _pause = null!;
    private SettingsScreen _settingsScreen = null!;
    private ResetConfirmation _confirm = null!;
    private PauseCorner _corner = null!;
    private CaptionLine _caption = null!;
    private GuideOverlay _guide = null!;
    private KeyboardCarry _carry = null!;
    private ClickToMove _clickCarry = null!;
    private AudioSource _click = null!;
    private long _appliedVersion = -1;
    private IAudioDevice? _appliedTo;
    private long _seenVersion;
    private long _attemptedVersion = -1;
    private int _framesSinceChange;

    /// <param name="settings">The player's settings (a table of <see cref="ShellSettings.All"/>).</param>
    /// <param name="captions">The words of the spoken clips by clip name (the sound manifest's captions).</param>
    /// <param name="advertShowing">Whether a full-window advert covers the game now (it keeps Escape then).</param>
    /// <param name="advertClose">The close button of the advert on screen once it can be pressed, or null.</param>
    public GameShell(UserSettings settings, IReadOnlyDictionary<string, string>? captions = null, Func<bool>? advertShowing = null, Func<GameObject?>? advertClose = null)
    {
        _settings = settings;
        _captions = captions ?? new Dictionary<string, string>();
        _advertShowing = advertShowing ?? (static () => false);
        _advertClose = advertClose ?? (static () => null);
        _seenVersion = settings.Version;
    }

    /// <summary>Puts a shell round a game and returns its layer, which the program steps instead of the game.</summary>
    public static ShellLayer Attach(World game, UserSettings settings, IReadOnlyDictionary<string, string>? captions = null, Func<bool>? advertShowing = null, Func<GameObject?>? advertClose = null) =>
        new(game, new GameShell(settings, captions, advertShowing, advertClose)) { Settings = settings };

    /// <summary>Whether the pause screen (or a screen opened from it) holds the room.</summary>
    public bool HoldsGame { get; private set; }

    /// <summary>The guidance around the rooms.</summary>
    public GuideOverlay Guide => _guide;

    /// <summary>How many game frames run for each frame real time owes: more while the player hurries the robot.</summary>
    public int Pace => _guide.Pace;

    /// <summary>The guidance drawn into the game's picture.</summary>
    public IDrawDecoration Decoration => _guide.Decoration;

    /// <summary>The open screens' names, the topmost last (for tests).</summary>
    public IReadOnlyList<string> OpenScreens => _open.Select(s => s.name).ToList();

    private World Game => _layer.Game;

    /// <summary>The room of the house the game is in, or null (the room table knows which scenes are rooms).</summary>
    private RoomDefinition? CurrentRoom => RoomTable.Of(Game)?.InScene(Game.SceneName);

    private bool InRoom => CurrentRoom is not null;

    public void Build(ShellLayer layer)
    {
        _layer = layer;
        var canvas = layer.Canvas;
        _click = ShellParts.ClickSound(canvas);
        _corner = PauseCorner.Build(this, canvas);
        _caption = CaptionLine.Build(canvas, _captions);
        _guide = GuideOverlay.Build(layer, _settings, _advertShowing);
        _carry = new KeyboardCarry(layer, _guide.Guide);
        _clickCarry = new ClickToMove(layer, _guide.Guide);
        _pause = PauseScreen.Build(this, canvas);
        _settingsScreen = SettingsScreen.Build(this, canvas, _settings);
        _confirm = ResetConfirmation.Build(this, canvas);
        layer.Game.App.SettingsRequested = () => OpenSettings();
    }

    public bool TakeAction(ShellAction action)
    {
        switch (action)
        {
            case ShellAction.Back when _open.Count == 0 && (_carry.PutBack() || _clickCarry.PutBack()):
                return true;
            case ShellAction.Mute:
                _settings.SetOn(ShellSettings.Mute, !_settings.IsOn(ShellSettings.Mute));
                return true;
            case ShellAction.FastForward:
                _guide.FastForwardKey(true); // hurries the robot while it is held; the game never reads it
                return true;
            case ShellAction.Fullscreen:
                ToggleFullscreen();
                return true;
            case ShellAction.Back when _open.Count > 0:
                CloseTop();
                return true;
            case ShellAction.Pause when HoldsGame:
                Resume();
                return true;
            case ShellAction.Back or ShellAction.Pause when _advertShowing():
                return false; // the advert's close key is the back key; the pause key waits for the room
            case ShellAction.Back or ShellAction.Pause when InRoom:
                Pause(fromKeyboard: true);
                return true;
            case ShellAction.Back when Game.SceneName == SceneNames.Selection:
                return Game.NameIndex.First(BackButton)?.GetComponent<Button>() is { } back && _layer.Press(back);
            default:
                return false;
        }
    }

    public void BeforeStep()
    {
        if (_settings.Version != _appliedVersion || !ReferenceEquals(Game.Audio, _appliedTo))
        {
            Apply();
        }

        SaveWhenSettled();

        // An advert's close button comes after its countdown: a ring showing goes to it at once.
        var close = _advertShowing() ? _advertClose() : null;
        if (!ReferenceEquals(close, _closeSeen))
        {
            _closeSeen = close;
            _layer.Focus.Restart(_layer.Focus.Visible);
        }

        if (!HoldsGame)
        {
            _carry.BeforeStep();
            _clickCarry.BeforeStep();
        }

        var room = CurrentRoom;
        _corner.Show(room is not null && _open.Count == 0 && !_advertShowing());
        _caption.Follow(Game, room, _settings.IsOn(ShellSettings.Captions));
    }

    public bool TakePointer(InputEvent e) => _carry.TakesPointer(e) || _clickCarry.TakesPointer(e);

    public void AddFocusSpots(List<FocusSpot> spots)
    {
        if (_open.Count == 0 && !_advertShowing())
        {
            _carry.AddSpots(spots, pointerBusy: Game.Input.PointerHeld);
        }
    }

    public bool SpotsOnly => _carry.Active;

    public void PressSpot(GameObject spot) => _carry.Press(spot);

    /// <summary>
    /// Where the ring starts: an advert's close button (nothing before it can be closed, so no key presses the
    /// advert's own link by chance), Play on the title screen, the first room still to restore on the room
    /// selection, the next item in a sorting stage; over a popup on the title screen, its close control.
    /// </summary>
    public GameObject? PreferredFocus => _advertShowing() ? _advertClose()
        : Game.SceneName == SceneNames.MainMenu ? Game.NameIndex.First(MainMenu.PromotionClose) ?? Game.NameIndex.First(MainMenu.PlayButton)
        : Game.SceneName == SceneNames.Selection ? _guide.Cards.FirstToPlay()
        : InRoom ? NextItem() : null;

    /// <summary>While an advert counts down to its close button, the ring waits for it.</summary>
    public bool FocusWaits => _advertShowing() && _advertClose() is null;

    public void ToggleFullscreen() => _settings.SetOn(ShellSettings.Fullscreen, !_settings.IsOn(ShellSettings.Fullscreen));

    public void ActionReleased(ShellAction action)
    {
        if (action == ShellAction.FastForward)
        {
            _guide.FastForwardKey(false);
        }
    }

    /// <summary>In a sorting stage, where the ring comes back to: the item nearest to where the last one was picked up.</summary>
    private GameObject? NextItem()
    {
        var items = _guide.Guide.Draggable;
        if (items.Count == 0 || _carry.Active)
        {
            return null;
        }

        if (_carry.PickedFrom is not { } from)
        {
            return items[0];
        }

        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var item in items)
        {
            var p = item.transform.position;
            var d = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(p.X, p.Y), from);
            if (d < bestDistance)
            {
                best = item;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Holds the room and shows the pause screen.</summary>
    internal void Pause(bool fromKeyboard)
    {
        if (HoldsGame || !InRoom)
        {
            return;
        }

        Click();
        HoldsGame = true;
        HoldEffects();
        Open(_pause.gameObject, _pause.First, fromKeyboard);
    }

    /// <summary>Closes every screen and lets the room go on where it stopped.</summary>
    internal void Resume()
    {
        Click();
        CloseAll();
    }

    internal void OpenSettings()
    {
        Click();
        _settingsScreen.Refresh();
        Open(_settingsScreen.gameObject, _settingsScreen.First, _layer.Focus.Visible);
    }

    internal void AskReset()
    {
        Click();
        Open(_confirm.gameObject, _confirm.First, _layer.Focus.Visible);
    }

    /// <summary>Sets the saved progress back to a new game's and closes the question.</summary>
    internal void ConfirmReset()
    {
        Game.Store.SetInt(ProgressKeys.LevelCompleted, 0);
        Game.Store.SetInt(ProgressKeys.Load, 0);
        Game.Store.Flush();
        _guide.StartOver();
        Game.Log.Write("progress reset to a new game");
        CloseTop();
    }

    /// <summary>
    /// Leaves the room for the room selection screen at once, as the end of a room does: the room's objects, their
    /// sequences, delayed calls, tweens and sounds go with it, and the next visit starts it afresh.
    /// </summary>
    internal void BackToRooms()
    {
        Click();
        Game.LoadSceneNow(SceneNames.Selection);
        CloseAll();
    }

    internal void Quit()
    {
        Click();
        Game.App.Quit();
    }

    /// <summary>Closes the topmost screen (Escape, Done, the question's answer); closing the pause screen resumes.</summary>
    internal void CloseTop()
    {
        if (_open.Count == 0)
        {
            return;
        }

        Click();
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        top.SetActive(false);
        if (_open.Count > 0)
        {
            _open[^1].SetActive(true);
        }

        if (top == _pause.gameObject)
        {
            Release();
        }

        _layer.Focus.Restart(_layer.Focus.Visible);
    }

    internal void Click()
    {
        if (_click.isActiveAndEnabled)
        {
            _click.Play();
        }
    }

    private void Open(GameObject screen, Button first, bool showRing)
    {
        if (_open.Contains(screen))
        {
            return;
        }

        // One screen shows at a time, over one dim: the one below comes back when this one closes.
        if (_open.Count > 0)
        {
            _open[^1].SetActive(false);
        }

        _open.Add(screen);
        screen.SetActive(true);
        _layer.Focus.Restart(false);
        if (showRing)
        {
            _layer.Focus.Show(first);
        }
    }

    private void CloseAll()
    {
        foreach (var screen in _open)
        {
            screen.SetActive(false);
        }

        _open.Clear();
        Release();
        _layer.Focus.Restart(_layer.Focus.Visible);
    }

    private void Release()
    {
        HoldsGame = false;
        HoldEffects();
    }

    /// <summary>The effects' sounds stand still while the room is held, and go on with it.</summary>
    private void HoldEffects() => (Game.Audio as ISoundMixer)?.HoldEffects(HoldsGame);

    /// <summary>Hands the settings to what they change: the sound's volumes, the window, the drawing, the screen showing them.</summary>
    private void Apply()
    {
        _appliedVersion = _settings.Version;
        if (Game.Audio is ISoundMixer mixer)
        {
            var muted = _settings.IsOn(ShellSettings.Mute);
            mixer.SetVolumes(
                muted ? 0f : _settings.Number(ShellSettings.MusicVolume) / 100f,
                muted ? 0f : _settings.Number(ShellSettings.EffectsVolume) / 100f);
            if (!ReferenceEquals(Game.Audio, _appliedTo))
            {
                mixer.HoldEffects(HoldsGame);
            }
        }

        _appliedTo = Game.Audio;
        var fullscreen = _settings.IsOn(ShellSettings.Fullscreen);
        if (_layer.Window.Fullscreen != fullscreen)
        {
            _layer.Window.Fullscreen = fullscreen;
        }

        _layer.ReduceMotion = _settings.IsOn(ShellSettings.ReduceMotion);
        _layer.Controls = ControlSettings.Read(_settings, Game.Log);
        _clickCarry.Enabled = _settings.IsOn(ShellSettings.ClickToMove);
        if (DropAreas.Of(Game) is { } areas)
        {
            areas.Help = _settings.IsOn(ShellSettings.DropHelp);
        }

        _settingsScreen.Refresh();
    }

    /// <summary>Writes the settings once they have stood still for a moment; a failed write waits for the next change.</summary>
    private void SaveWhenSettled()
    {
        if (!_settings.HasUnsavedChanges || _settings.Version == _attemptedVersion)
        {
            return;
        }

        if (_settings.Version != _seenVersion)
        {
            _seenVersion = _settings.Version;
            _framesSinceChange = 0;
        }
        else if (++_framesSinceChange >= SaveAfterFrames)
        {
            _attemptedVersion = _settings.Version;
            _settings.Save();
        }
    }
}
