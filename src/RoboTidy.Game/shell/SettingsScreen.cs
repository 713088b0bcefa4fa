/*
 * Lays out the settings rows once in Build and then keeps them in step with the player's settings,
 * which hold the only true values. A press reaches a public handler by name, the handler writes
 * the setting, and Refresh redraws the rows from what is stored; the sliders write through a
 * callback instead. Build fills the lists of switches and keyed labels that Refresh walks, so the
 * rows must exist before it runs. Leaving, resetting and the controls page are handed to the
 * shell.
 */
using System.Globalization;
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The settings screen, in two columns: the sound and the display (music and effects volumes, heard at once, mute,
/// fullscreen, text size, high contrast) and the way the game plays (reduce motion, captions, drop help,
/// click-to-move); below them the controls page, reset progress behind its question, and Done. Every change goes through the player's settings, as
/// automation's do, and the shell applies it from there.
/// </summary>
public sealed class SettingsScreen : ShellScreen
{
    /// <summary>
    /// The knob's travel; the track picture is 24 wider, so in the left column it covers -342 to
    /// -118, between the label's box ending at -395 and the value's starting at -95.
    /// </summary>
    private const float SliderWidth = 200f;
    private const float RowStep = 64f;
    private const float FirstRow = 172f;

    // The two columns: their left edges, and where a row's switch (or slider) and its state stand.
    private static readonly (float Left, float Control, float State)[] Columns = [(-555f, -170f, -50f), (35f, 400f, 505f)];

    private UserSettings _settings = null!;
    private Slider _music = null!;
    private Slider _effects = null!;
    private Text _musicValue = null!;
    private Text _effectsValue = null!;
    private Text _textSize = null!;
    /// <summary>
    /// Filled by SwitchRow and read by Refresh, so a switch added through SwitchRow is kept up to
    /// date with no further code.
    /// </summary>
    private readonly List<(UserSetting Setting, Button Switch, Text State)> _switches = new();
    /// <summary>
    /// Name keeps the bare wording, because Refresh rewrites the label's text and would otherwise
    /// add a key to one already there.
    /// </summary>
    private readonly List<(Text Label, string Name, ShellAction Action)> _keyed = new();

    internal static SettingsScreen Build(GameShell shell, GameObject canvas, UserSettings settings)
    {
        var (screen, panel) = Make<SettingsScreen>(shell, canvas, "SettingsScreen", "shell/panel_wide");
        // Needed before the Refresh that ends Build, which reads every row's value from it.
        screen._settings = settings;
        ShellParts.Picture(panel, "gear", "shell/icon_gear", new Vector2(-170f, 328f), new Vector2(52f));
        ShellParts.Label(panel, "title", "Settings", new Vector2(10f, 328f), 46f, ShellParts.White, new Vector2(300f, 60f), ShellParts.Coral);
        Heading(panel, "SoundHeading", "Sound and display", 0);
        Heading(panel, "PlayHeading", "Play", 1);

        (screen._music, screen._musicValue) = screen.VolumeRow(panel, "Music", "MusicSlider", Row(0), ShellSettings.MusicVolume);
        (screen._effects, screen._effectsValue) = screen.VolumeRow(panel, "Effects", "EffectsSlider", Row(1), ShellSettings.EffectsVolume);
        // ShellParts.Slider puts a Button on the same object as the Slider, so the ring can start
        // on the music volume although it is no pill.
        screen.First = screen._music.GetComponent<Button>()!;
        screen.SwitchRow(panel, "Mute", "MuteToggle", 0, Row(2), ShellSettings.Mute, nameof(toggle_mute), ShellAction.Mute);
        screen.SwitchRow(panel, "Fullscreen", "FullscreenToggle", 0, Row(3), ShellSettings.Fullscreen, nameof(toggle_fullscreen), ShellAction.Fullscreen);
        screen._textSize = screen.StepRow(panel, "Text size", "TextSizeButton", 0, Row(4), nameof(next_text_size));
        screen.SwitchRow(panel, "High contrast", "HighContrastToggle", 0, Row(5), ShellSettings.HighContrast, nameof(toggle_high_contrast));
        screen.SwitchRow(panel, "Reduce motion", "MotionToggle", 1, Row(0), ShellSettings.ReduceMotion, nameof(toggle_motion));
        screen.SwitchRow(panel, "Captions", "CaptionsToggle", 1, Row(1), ShellSettings.Captions, nameof(toggle_captions));
        screen.SwitchRow(panel, "Drop help", "DropHelpToggle", 1, Row(2), ShellSettings.DropHelp, nameof(toggle_drop_help));
        screen.SwitchRow(panel, "Click to move", "ClickToMoveToggle", 1, Row(3), ShellSettings.ClickToMove, nameof(toggle_click_to_move));
        ShellParts.Pill(panel, "ControlsButton", "Controls", new Vector2(-330f, -300f), screen, nameof(controls), width: 260f);
        ShellParts.Pill(panel, "ResetButton", "Reset progress", new Vector2(0f, -300f), screen, nameof(reset), red: true, width: 260f);
        ShellParts.Pill(panel, "SettingsDone", "Done", new Vector2(330f, -300f), screen, nameof(done), width: 260f);
        // The rows are made with empty values and switches drawn off, so this first pass gives
        // them their real state. It shows the default keys; later calls pass the bindings in
        // force.
        screen.Refresh(ControlBindings.Defaults);
        return screen;
    }

    /// <summary>Shows the settings as they are now (after a change from anywhere: the screen, a key, automation), with the keys the player has bound.</summary>
    internal void Refresh(ControlBindings bindings)
    {
        // Volumes are stored as whole percents from 0 to 100 while the slider runs from 0 to 1, so
        // 45 becomes 0.45; VolumeRow's callback does the reverse.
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

        _textSize.text = Percent(ShellSettings.TextSize);
        foreach (var (label, name, action) in _keyed)
        {
            // A row reads "Mute (X)" when the action's key is labelled X, and plain "Mute" when
            // KeyOf gives null.
            label.text = bindings.KeyOf(action, 0) is { } key ? $"{name} ({key.Label})" : name;
        }
    }

    /// <summary>
    /// A switch is bound to a method name without an argument, so each setting needs a handler of
    /// its own.
    /// </summary>
    public void toggle_mute() => Flip(ShellSettings.Mute);

    public void toggle_fullscreen() => Flip(ShellSettings.Fullscreen);

    public void toggle_motion() => Flip(ShellSettings.ReduceMotion);

    public void toggle_captions() => Flip(ShellSettings.Captions);

    public void toggle_drop_help() => Flip(ShellSettings.DropHelp);

    public void toggle_high_contrast() => Flip(ShellSettings.HighContrast);

    /// <summary>The text size's button: 100, 125, 150 %, then round again.</summary>
    public void next_text_size()
    {
        Shell.Click();
        var steps = ShellSettings.TextSize.Steps;
        // From 150, at index 2, (2 + 1) % 3 gives 0 and so 100. A value missing from the steps
        // gives -1, which also lands on the first step.
        var at = steps.ToList().IndexOf(_settings.Number(ShellSettings.TextSize));
        _settings.Set(ShellSettings.TextSize, steps[(at + 1) % steps.Count]);
        Refresh(Shell.Controls);
    }

    public void toggle_click_to_move() => Flip(ShellSettings.ClickToMove);

    public void controls() => Shell.OpenControls();

    public void reset() => Shell.AskReset();

    public void done() => Shell.CloseTop();

    /// <summary>
    /// Rows run downwards: Row(0) is 172 and Row(5) is 172 - 320 = -148, which keeps the last row
    /// above the buttons at -300.
    /// </summary>
    private static float Row(int i) => FirstRow - (i * RowStep);

    /// <summary>
    /// Labels are placed by their centre, so half the width is added to put the left edge on the
    /// column's: 200 for a box of 400, as the rows do with 170 for 340.
    /// </summary>
    private static void Heading(GameObject panel, string name, string text, int column) =>
        ShellParts.Label(panel, name, text, new Vector2(Columns[column].Left + 200f, 232f), 26f, ShellParts.Coral, new Vector2(400f, 36f), align: TextAlign.Left);

    /// <summary>
    /// Turns over the stored value rather than the drawn one, so the result is right even if the
    /// setting was changed elsewhere since the last Refresh.
    /// </summary>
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
        // Rounds before the cast, which would only cut off the fraction: 0.456 is stored as 46,
        // not 45. The callback only stores the number; the percentage beside the slider is written
        // by Refresh.
        var slider = ShellParts.Slider(panel, name, new Vector2(control - 60f, y), SliderWidth, v => _settings.Set(setting, (int)MathF.Round(v * 100f)));
        var value = ShellParts.Label(panel, label + "Value", "", new Vector2(state - 5f, y), 26f, ShellParts.Ink, new Vector2(80f, 36f), align: TextAlign.Right);
        return (slider, value);
    }

    /// <summary>A row whose button steps through a setting's values, showing the one it has.</summary>
    private Text StepRow(GameObject panel, string label, string name, int column, float y, string method)
    {
        var (left, control, _) = Columns[column];
        ShellParts.Label(panel, name + "Label", label, new Vector2(left + 170f, y), 30f, ShellParts.Ink, new Vector2(340f, 40f), align: TextAlign.Left);
        // The chip's own label serves as the value display, so it is handed back for Refresh to
        // fill.
        ShellParts.Chip(panel, name, new Vector2(control + 50f, y), new Vector2(150f, 46f), this, method, null, out var value);
        return value;
    }

    private void SwitchRow(GameObject panel, string label, string name, int column, float y, UserSetting setting, string method, ShellAction? keyed = null)
    {
        var (left, control, state) = Columns[column];
        var text = ShellParts.Label(panel, name + "Label", label, new Vector2(left + 170f, y), 30f, ShellParts.Ink, new Vector2(340f, 40f), align: TextAlign.Left);
        var button = ShellParts.Switch(panel, name, new Vector2(control, y), this, method);
        var shown = ShellParts.Label(panel, name + "State", "", new Vector2(state, y), 26f, ShellParts.Ink, new Vector2(70f, 36f), align: TextAlign.Right);
        _switches.Add((setting, button, shown));
        // Only rows given an action join the keyed list; the others keep the label text set above.
        if (keyed is { } action)
        {
            _keyed.Add((text, label, action));
        }
    }
}
