using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// The player's settings, as settings.json and automation name them, with their defaults: the game sounds and looks
/// as it always has until one is changed. The window's last place and size are kept here too.
/// </summary>
public static class ShellSettings
{
    public static readonly UserSetting MusicVolume = UserSetting.Number("music_volume", 100, 0, 100);
    public static readonly UserSetting EffectsVolume = UserSetting.Number("effects_volume", 100, 0, 100);
    public static readonly UserSetting Mute = UserSetting.Toggle("mute", false);
    public static readonly UserSetting Fullscreen = UserSetting.Toggle("fullscreen", false);
    public static readonly UserSetting ReduceMotion = UserSetting.Toggle("reduce_motion", false);
    public static readonly UserSetting Captions = UserSetting.Toggle("captions", false);

    /// <summary>The windowed window's last position and size, in screen units (nothing until the window first closes).</summary>
    public static readonly UserSetting WindowX = UserSetting.OptionalNumber("window_x", -32768, 32767);
    public static readonly UserSetting WindowY = UserSetting.OptionalNumber("window_y", -32768, 32767);
    public static readonly UserSetting WindowWidth = UserSetting.OptionalNumber("window_width", 1, 32767);
    public static readonly UserSetting WindowHeight = UserSetting.OptionalNumber("window_height", 1, 32767);

    public static readonly IReadOnlyList<UserSetting> All =
    [
        MusicVolume, EffectsVolume, Mute, Fullscreen, ReduceMotion, Captions, WindowX, WindowY, WindowWidth, WindowHeight,
    ];
}
