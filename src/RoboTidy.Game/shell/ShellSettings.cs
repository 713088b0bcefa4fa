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
    public static readonly UserSetting Captions = UserSetting.Toggle("captions", true);

    /// <summary>Every text of the game, its screens and its guidance, in percent of its size as drawn.</summary>
    public static readonly UserSetting TextSize = UserSetting.OneOf("text_size", 100, [100, 125, 150]);

    /// <summary>Solid plates behind the texts and thicker outlines round the guidance's cues.</summary>
    public static readonly UserSetting HighContrast = UserSetting.Toggle("high_contrast", false);

    /// <summary>The windowed window's last position and size, in screen units (nothing until the window first closes).</summary>
    public static readonly UserSetting WindowX = UserSetting.OptionalNumber("window_x", -32768, 32767);
    public static readonly UserSetting WindowY = UserSetting.OptionalNumber("window_y", -32768, 32767);
    public static readonly UserSetting WindowWidth = UserSetting.OptionalNumber("window_width", 1, 32767);
    public static readonly UserSetting WindowHeight = UserSetting.OptionalNumber("window_height", 1, 32767);

    /// <summary>
    /// The first-run hands, once the player has done what they show: the first drop into a bin, the first press
    /// of ON. They never show again (until progress is reset, which starts the game over as a new player).
    /// </summary>
    public static readonly UserSetting DragHintDone = UserSetting.Toggle("hint_drag_done", false);
    public static readonly UserSetting OnHintDone = UserSetting.Toggle("hint_on_done", false);

    /// <summary>
    /// The highest room the player has restored. The stored progress stops short of the last room of the house (its
    /// rule writes nothing), so the room selection reads this as well to mark every finished room.
    /// </summary>
    public static readonly UserSetting RoomsRestored = UserSetting.Number("rooms_restored", 0, 0, 999);

    /// <summary>
    /// Help for an unsteady hand: a carried item lands on the whole bin, shelf or box as drawn, and a little round
    /// it, not only in the opening. On for players; a script's session starts with it off, so that it meets the
    /// rule tables' areas exactly.
    /// </summary>
    public static readonly UserSetting DropHelp = UserSetting.Toggle("drop_help", true);

    /// <summary>A short click on an item picks it up and the next click puts it down, beside holding the button the whole way.</summary>
    public static readonly UserSetting ClickToMove = UserSetting.Toggle("click_to_move", true);

    public static readonly IReadOnlyList<UserSetting> All =
    [
        MusicVolume, EffectsVolume, Mute, Fullscreen, ReduceMotion, Captions, TextSize, HighContrast, DropHelp, ClickToMove, WindowX, WindowY, WindowWidth,
        WindowHeight, DragHintDone, OnHintDone, RoomsRestored, .. ControlSettings.All,
    ];

    /// <summary>
    /// Settings a script's session starts with for this run only (the player's file keeps its own): the help that
    /// changes where and how an item is taken is off, so that scripts play the rules as they stand.
    /// </summary>
    public static void ForScripts(UserSettings settings)
    {
        settings.SetForThisRun(DropHelp, 0);
        settings.SetForThisRun(ClickToMove, 0);
    }
}
