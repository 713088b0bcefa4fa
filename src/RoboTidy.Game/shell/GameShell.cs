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
    private ControlsScreen _controls = null!;
    private ResetConfirmation _confirm = null!;
    private LeaveConfirmation _leave = null!;
    private PauseCorner _corner = null!;
    private CaptionLine _caption = null!;
    private SaveNotice _saveNotice = null!;
    private GuideOverlay _guide = null!;
    private KeyboardCarry _carry = null!;
    private ClickToMove _clickCarry = null!;
    private AudioSource _click = null!;
    private long _appliedVersion = -1;
    private IAudioDevice? _appliedTo;
    private readonly SettingsSaver _saver;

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
        _saver = new SettingsSaver(settings);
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

    /// <summary>The player's control bindings as the shell reads keys now.</summary>
    internal ControlBindings Controls => _layer.Controls;

    /// <summary>How the connected pad labels its buttons.</summary>
    internal PadStyle PadStyle => _layer.PadStyle;

    /// <summary>The open screens' names, the topmost last (for tests).</summary>
    public IReadOnlyList<string> OpenScreens => _open.Select(s => s.name).ToList();

    private World Game => _layer.Game;

    /// <summary>The room of the house the game is in, or null (the room table knows which scenes are rooms).</summary>
    private RoomDefinition? CurrentRoom => RoomTable.Of(Game)?.InScene(Game.SceneName);

    private bool InRoom => CurrentRoom is not null;

    /// <summary>Whether leaving now would throw a room's progress away: in a room that is not complete.</summary>
    private bool RoomUnderWay => InRoom && !_guide.Guide.RoomComplete;

    public void Build(ShellLayer layer)
    {
        _layer = layer;
        var canvas = layer.Canvas;
        _click = ShellParts.ClickSound(canvas);
        _corner = PauseCorner.Build(this, canvas);
        _caption = CaptionLine.Build(canvas, _captions);
        _saveNotice = SaveNotice.Build(canvas);
        _guide = GuideOverlay.Build(layer, _settings, _advertShowing);
        _carry = new KeyboardCarry(layer, _guide.Guide);
        _clickCarry = new ClickToMove(layer, _guide.Guide);
        _pause = PauseScreen.Build(this, canvas);
        _settingsScreen = SettingsScreen.Build(this, canvas, _settings);
        _controls = ControlsScreen.Build(this, canvas, _settings);
        _confirm = ResetConfirmation.Build(this, canvas);
        _leave = LeaveConfirmation.Build(this, canvas);
        layer.Game.App.SettingsRequested = () => OpenSettings();
    }

    /// <summary>While a cell of the controls page waits, the next key or pad button is bound there instead of acting.</summary>
    public bool Capture(KeyChord? key, PadButton? pad) => _open.Count > 0 && _open[^1] == _controls.gameObject && _controls.Take(key, pad);

    public bool TakeAction(ShellAction action)
    {
        switch (action)
        {
            case ShellAction.Back when _open.Count == 0 && (_carry.PutBack() || _clickCarry.PutBack()):
                return true;
            case ShellAction.Back when _open.Count == 0 && _guide.WaitingToMoveOn is not null:
                Click();
                _guide.move_on();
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

        _saver.Tick();
        _saveNotice.Follow(Game.Store.SaveProblem, _settings.SaveProblem);
        _controls.Tick(pointerPressed: _layer.Overlay.Input.PointerHeld);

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
    /// selection, the next item in a sorting stage; over a popup on the title screen, its close control; Continue
    /// while a celebration waits for the player to move on.
    /// </summary>
    public GameObject? PreferredFocus => _guide.WaitingToMoveOn is { } onward && !_advertShowing() ? onward
        : _advertShowing() ? _advertClose()
        : Game.SceneName == SceneNames.MainMenu ? Game.NameIndex.First(MainMenu.PromotionClose) ?? Game.NameIndex.First(MainMenu.PlayButton)
        : Game.SceneName == SceneNames.Selection ? _guide.Cards.FirstToPlay()
        : InRoom ? _carry.NextItem() : null;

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
        _settingsScreen.Refresh(_layer.Controls);
        Open(_settingsScreen.gameObject, _settingsScreen.First, _layer.Focus.Visible);
    }

    internal void OpenControls()
    {
        Click();
        _controls.Opened();
        Open(_controls.gameObject, _controls.First, _layer.Focus.Visible);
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
        RoomProgress.ForgetPlayersRooms(Game.Store);
        Game.Store.Flush();
        _guide.StartOver();
        Game.Log.Write("progress reset to a new game");
        CloseTop();
    }

    /// <summary>Back to rooms, from the pause screen: asked first while the room is under way.</summary>
    internal void AskBackToRooms() => AskToLeave(quitting: false);

    /// <summary>Quit, from the pause screen: asked first while the room is under way.</summary>
    internal void AskQuit() => AskToLeave(quitting: true);

    /// <summary>
    /// The window's close button: true when the game may close now; in a room under way the room is paused and the
    /// question asked instead (and its answer quits or stays).
    /// </summary>
    public bool CloseRequested()
    {
        if (!RoomUnderWay)
        {
            return true;
        }

        Pause(fromKeyboard: _layer.Focus.Visible);
        AskToLeave(quitting: true);
        return false;
    }

    private void AskToLeave(bool quitting)
    {
        if (!RoomUnderWay)
        {
            if (quitting)
            {
                Quit();
            }
            else
            {
                BackToRooms();
            }

            return;
        }

        Click();
        _leave.Ask(CurrentRoom!.Guide.Title, quitting, quitting ? Quit : BackToRooms);
        Open(_leave.gameObject, _leave.First, _layer.Focus.Visible);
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
        _layer.TextScale = _settings.Number(ShellSettings.TextSize) / 100f;
        _layer.HighContrast = _settings.IsOn(ShellSettings.HighContrast);
        _layer.Controls = ControlSettings.Read(_settings, Game.Log);
        _clickCarry.Enabled = _settings.IsOn(ShellSettings.ClickToMove);
        if (DropAreas.Of(Game) is { } areas)
        {
            areas.Help = _settings.IsOn(ShellSettings.DropHelp);
        }

        _settingsScreen.Refresh(_layer.Controls);
        _controls.Refresh(_layer.Controls, _layer.PadStyle);
    }
}
