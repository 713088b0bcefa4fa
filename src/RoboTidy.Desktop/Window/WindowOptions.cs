using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Window;

/// <summary>Options of a window run: fullscreen, sound, an optional screenshot to take, and the content to use.</summary>
/// <param name="Fullscreen">Start in borderless fullscreen.</param>
/// <param name="Mute">Play no sound (the game still knows every clip's length).</param>
/// <param name="ScreenshotPath">When set, run <paramref name="ScreenshotFrames"/> frames as fast as possible, save the last as PNG here and exit.</param>
/// <param name="ScreenshotFrames">Game frames to run before the screenshot.</param>
/// <param name="Content">The content folder (art is read from its art/ folder).</param>
/// <param name="Sounds">The sound manifest.</param>
public sealed record WindowOptions(bool Fullscreen, bool Mute, string? ScreenshotPath, int ScreenshotFrames, ContentFolder Content, SoundManifest Sounds);
