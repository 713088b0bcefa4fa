using System.Globalization;
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The settings screen, in two columns: the sound (music and effects volumes, heard at once, and mute) and the way
/// the game looks and plays (fullscreen, reduce motion, captions, drop help, click-to-move); below them the
/// controls page, reset progress behind its question, and Done. Every change goes through the player's settings, as
/// automation's do, and the shell applies it from there.
/// </summary>
public sealed class SettingsScreen : ShellScreen
{
    private const float SliderWidth = 200f;
    private const float RowStep = 70f;
    private const float FirstRow = 172f;

    // The two columns: their left edges, and where a row's switch (or slider) and its state stand.
    private static readonly (float Left, float Control, float State)[] Columns = [(-555f, -170f, -50f), (35f, 400f, 505f)];

    private UserSettings _settings = null!;
    private Slider _music = null!;
    private Slider _effects = null!;
    private Text _musicValue = null!;
    private Text _effectsValue = null!;
    private readonly List<(UserSetting Setting, Button Switch, Text State)> _switches = new();
    private readonly List<(Text Label, string Name, ShellAction Action)> _keyed = new();

    internal static SettingsScreen Build(GameShell shell, GameObject canvas, UserSettings settings)
    {
        var (screen, panel) = Make<SettingsScreen>(shell, canvas, "SettingsScreen", "shell/panel_wide");
        screen._settings = settings;
        ShellParts.Picture(panel, "gear", "shell/icon_gear", new Vector2(-170f, 328f), new Vector2(52f));
        ShellParts.Label(panel, "title", "Settings", new Vector2(10f, 328f), 46f, ShellParts.White, new Vector2(300f, 60f), ShellParts.Coral);
        Heading(panel, "SoundHeading", "Sound", 0);
        Heading(panel, "PlayHeading", "Play and display", 1);

        (screen._music, screen._musicValue) = screen.VolumeRow(panel, "Music", "MusicSlider", Row(0), ShellSettings.MusicVolume);
        (screen._effects, screen._effectsValue) = screen.VolumeRow(panel, "Effects", "EffectsSlider", Row(1), ShellSettings.EffectsVolume);
        screen.First = screen._music.GetComponent<Button>()!;
        screen.SwitchRow(panel, "Mute", "MuteToggle", 0, Row(2), ShellSettings.Mute, nameof(toggle_mute), ShellAction.Mute);
        screen.SwitchRow(panel, "Fullscreen", "FullscreenToggle", 1, Row(0), ShellSettings.Fullscreen, nameof(toggle_fullscreen), ShellAction.Fullscreen);
        screen.SwitchRow(panel, "Reduce motion", "MotionToggle", 1, Row(1), ShellSettings.ReduceMotion, nameof(toggle_motion));
        screen.SwitchRow(panel, "Captions", "CaptionsToggle", 1, Row(2), ShellSettings.Captions, nameof(toggle_captions));
        screen.SwitchRow(panel, "Drop help", "DropHelpToggle", 1, Row(3), ShellSettings.DropHelp, nameof(toggle_drop_help));
        screen.SwitchRow(panel, "Click to move", "ClickToMoveToggle", 1, Row(4), ShellSettings.ClickToMove, nameof(toggle_click_to_move));
        ShellParts.Pill(panel, "ControlsButton", "Controls", new Vector2(-330f, -300f), screen, nameof(controls), width: 260f);
        ShellParts.Pill(panel, "ResetButton", "Reset progress", new Vector2(0f, -300f), screen, nameof(reset), red: true, width: 260f);
        ShellParts.Pill(panel, "SettingsDone", "Done", new Vector2(330f, -300f), screen, nameof(done), width: 260f);
        screen.Refresh(ControlBindings.Defaults);
        return screen;
    }

    /// <summary>Shows the settings as they are now (after a change from anywhere: the screen, a key, automation), with the keys the player has bound.</summary>
    internal void Refresh(ControlBindings bindings)
    {
        _music.value = _settings.Number(ShellSettings.MusicVolume) / 100f;
        _effects.value = _settings.Number(ShellSettings.EffectsVolume) / 100f;
        _musicValue.text = Percent(ShellSettings.MusicVolume);
        _effectsValue.text = Percent(ShellSettings.EffectsVolume);
        foreach (var (setting, button, state) in _switches)
        {
            var on = _settings.IsOn(setting);
            ShellParts.ShowSwitch(button, on);
            state.text = on ? "On" : "Off";
        }

        foreach (var (label, name, action) in _keyed)
        {
            label.text = bindings.KeyOf(action, 0) is { } key ? $"{name} ({key.Label})" : name;
        }
    }

    public void toggle_mute() => Flip(ShellSettings.Mute);

    public void toggle_fullscreen() => Flip(ShellSettings.Fullscreen);

    public void toggle_motion() => Flip(ShellSettings.ReduceMotion);

    public void toggle_captions() => Flip(ShellSettings.Captions);

    public void toggle_drop_help() => Flip(ShellSettings.DropHelp);

    public void toggle_click_to_move() => Flip(ShellSettings.ClickToMove);

    public void controls() => Shell.OpenControls();

    public void reset() => Shell.AskReset();

    public void done() => Shell.CloseTop();

    private static float Row(int i) => FirstRow - (i * RowStep);

    private static void Heading(GameObject panel, string name, string text, int column) =>
        ShellParts.Label(panel, name, text, new Vector2(Columns[column].Left + 200f, 232f), 26f, ShellParts.Coral, new Vector2(400f, 36f), align: TextAlign.Left);

    private void Flip(UserSetting setting)
    {
        Shell.Click();
        _settings.SetOn(setting, !_settings.IsOn(setting));
        Refresh(Shell.Controls);
    }

    private string Percent(UserSetting setting) => _settings.Number(setting).ToString(CultureInfo.InvariantCulture) + " %";

    private (Slider, Text) VolumeRow(GameObject panel, string label, string name, float y, UserSetting setting)
    {
        var (left, control, state) = Columns[0];
        ShellParts.Label(panel, label + "Label", label, new Vector2(left + 80f, y), 30f, ShellParts.Ink, new Vector2(160f, 40f), align: TextAlign.Left);
        var slider = ShellParts.Slider(panel, name, new Vector2(control - 60f, y), SliderWidth, v => _settings.Set(setting, (int)MathF.Round(v * 100f)));
        var value = ShellParts.Label(panel, label + "Value", "", new Vector2(state - 5f, y), 26f, ShellParts.Ink, new Vector2(80f, 36f), align: TextAlign.Right);
        return (slider, value);
    }

    private void SwitchRow(GameObject panel, string label, string name, int column, float y, UserSetting setting, string method, ShellAction? keyed = null)
    {
        var (left, control, state) = Columns[column];
        var text = ShellParts.Label(panel, name + "Label", label, new Vector2(left + 170f, y), 30f, ShellParts.Ink, new Vector2(340f, 40f), align: TextAlign.Left);
        var button = ShellParts.Switch(panel, name, new Vector2(control, y), this, method);
        var shown = ShellParts.Label(panel, name + "State", "", new Vector2(state, y), 26f, ShellParts.Ink, new Vector2(70f, 36f), align: TextAlign.Right);
        _switches.Add((setting, button, shown));
        if (keyed is { } action)
        {
            _keyed.Add((text, label, action));
        }
    }
}
