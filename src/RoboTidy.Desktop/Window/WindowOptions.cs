using RoboTidy.Platform.Content;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Window;

/// <summary>Options of a window run: fullscreen, sound, an optional screenshot to take, and the content to use.</summary>
/// <param name="Fullscreen">Start in borderless fullscreen, or not; null: as the player's settings say.</param>
/// <param name="Mute">Play no sound (the game still knows every clip's length).</param>
/// <param name="ScreenshotPath">When set, run <paramref name="Frames"/> frames as fast as possible, save the last as PNG here and exit.</param>
/// <param name="Frames">Game frames to run: before the screenshot (<see cref="ScreenshotFrames"/> when not given), or in play, after which the window closes (null: until the player closes it).</param>
/// <param name="Content">The content folder (art is read from its art/ folder, before the game has finished starting).</param>
/// <param name="Seed">The game's random seed, if it was given: the sound's variations follow it too.</param>
public sealed record WindowOptions(bool? Fullscreen, bool Mute, string? ScreenshotPath, int? Frames, ContentFolder Content, int? Seed = null)
{
    /// <summary>The player's settings, being read while the window opens: they remember the window's place and size.</summary>
    public Task<UserSettings>? Settings { get; init; }

    /// <summary>Game frames run before a screenshot when no number is given.</summary>
    public const int ScreenshotFrames = 120;
}
