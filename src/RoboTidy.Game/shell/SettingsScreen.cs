/*
 * Builds rows of sliders and switches that write to the shared UserSettings, and redraws them from
 * it. Build creates the rows, keeps their widgets in fields and in a list, then calls Refresh to
 * fill them in. Sliders store through a callback, while switches go through Flip, which stores the
 * opposite value and refreshes. The widgets only mirror the settings, so a change made elsewhere
 * shows up after the next Refresh.
 */
using System.Globalization;
using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The settings screen: music and effects volumes (heard at once), mute, fullscreen, reduce motion, captions, and
/// reset progress behind its question. Every change goes through the player's settings, as automation's do, and
/// the shell applies it from there.
/// </summary>
public sealed class SettingsScreen : ShellScreen
{
    private const float SliderWidth = 300f;

    private UserSettings _settings = null!;
    private Slider _music = null!;
    private Slider _effects = null!;
    private Text _musicValue = null!;
    private Text _effectsValue = null!;
    /// <summary>
    /// Filled by SwitchRow and walked by Refresh; a switch left out of it would keep its initial
    /// picture and an empty state text.
    /// </summary>
    private readonly List<(UserSetting Setting, Button Switch, Text State)> _switches = new();

    internal static SettingsScreen Build(GameShell shell, GameObject canvas, UserSettings settings)
    {
        var (screen, panel) = Make<SettingsScreen>(shell, canvas, "SettingsScreen", "shell/panel_settings");
        // Must be set before Refresh runs below, which reads it; the slider callbacks use it too.
        screen._settings = settings;
        ShellParts.Picture(panel, "gear", "shell/icon_gear", new Vector2(-170f, 300f), new Vector2(52f));
        ShellParts.Label(panel, "title", "Settings", new Vector2(10f, 300f), 46f, ShellParts.White, new Vector2(300f, 60f), ShellParts.Coral);

        (screen._music, screen._musicValue) = screen.VolumeRow(panel, "Music", "MusicSlider", 196f, ShellSettings.MusicVolume);
        (screen._effects, screen._effectsValue) = screen.VolumeRow(panel, "Effects", "EffectsSlider", 122f, ShellSettings.EffectsVolume);
        // The slider's object also carries a Button, added by ShellParts.Slider, so the lookup
        // succeeds and the keyboard's ring can start on a slider.
        screen.First = screen._music.GetComponent<Button>()!;
        screen.SwitchRow(panel, "Mute (M)", "MuteToggle", 40f, ShellSettings.Mute, nameof(toggle_mute));
        screen.SwitchRow(panel, "Fullscreen (F11)", "FullscreenToggle", -36f, ShellSettings.Fullscreen, nameof(toggle_fullscreen));
        screen.SwitchRow(panel, "Reduce motion", "MotionToggle", -112f, ShellSettings.ReduceMotion, nameof(toggle_motion));
        screen.SwitchRow(panel, "Captions", "CaptionsToggle", -188f, ShellSettings.Captions, nameof(toggle_captions));
        ShellParts.Pill(panel, "ResetButton", "Reset progress", new Vector2(-150f, -282f), screen, nameof(reset), red: true, width: 260f);
        ShellParts.Pill(panel, "SettingsDone", "Done", new Vector2(150f, -282f), screen, nameof(done), width: 260f);
        // Runs last because it needs the rows: until now the value texts are empty and the
        // switches show their off picture.
        screen.Refresh();
        return screen;
    }

    /// <summary>Shows the settings as they are now (after a change from anywhere: the screen, a key, automation).</summary>
    internal void Refresh()
    {
        // Settings hold whole percents while the slider takes a fraction, so 70 becomes 0.7; the f
        // suffix keeps the division from being an integer one.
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
    }

    public void toggle_mute() => Flip(ShellSettings.Mute);

    public void toggle_fullscreen() => Flip(ShellSettings.Fullscreen);

    public void toggle_motion() => Flip(ShellSettings.ReduceMotion);

    public void toggle_captions() => Flip(ShellSettings.Captions);

    public void reset() => Shell.AskReset();

    /// <summary>
    /// Nothing is saved here, since changes reach the settings as they are made.
    /// </summary>
    public void done() => Shell.CloseTop();

    private void Flip(UserSetting setting)
    {
        // Asked for while the old value still stands, so a press on Mute requests its click before
        // muting.
        Shell.Click();
        _settings.SetOn(setting, !_settings.IsOn(setting));
        Refresh();
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the system's language: 70 gives "70
    /// %".
    /// </summary>
    private string Percent(UserSetting setting) => _settings.Number(setting).ToString(CultureInfo.InvariantCulture) + " %";

    private (Slider, Text) VolumeRow(GameObject panel, string label, string name, float y, UserSetting setting)
    {
        ShellParts.Label(panel, label + "Label", label, new Vector2(-205f, y), 30f, ShellParts.Ink, new Vector2(250f, 40f), align: TextAlign.Left);
        // Rounds rather than truncates: 0.557 is stored as 56, where a bare cast would give 55.
        // The callback leaves the percent text alone; that changes in Refresh.
        var slider = ShellParts.Slider(panel, name, new Vector2(70f, y), SliderWidth, v => _settings.Set(setting, (int)MathF.Round(v * 100f)));
        var value = ShellParts.Label(panel, label + "Value", "", new Vector2(292f, y), 26f, ShellParts.Ink, new Vector2(90f, 36f), align: TextAlign.Right);
        return (slider, value);
    }

    /// <summary>
    /// The method is bound by name to this component, so it must name one of the toggle handlers
    /// here, and that handler must flip the same setting, or the row would show one setting and
    /// change another.
    /// </summary>
    private void SwitchRow(GameObject panel, string label, string name, float y, UserSetting setting, string method)
    {
        ShellParts.Label(panel, name + "Label", label, new Vector2(-130f, y), 30f, ShellParts.Ink, new Vector2(400f, 40f), align: TextAlign.Left);
        var button = ShellParts.Switch(panel, name, new Vector2(160f, y), this, method);
        var state = ShellParts.Label(panel, name + "State", "", new Vector2(270f, y), 26f, ShellParts.Ink, new Vector2(90f, 36f), align: TextAlign.Right);
        _switches.Add((setting, button, state));
    }
}
