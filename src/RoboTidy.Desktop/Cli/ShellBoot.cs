using RoboTidy.Game;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>Puts the shell round a booted game: the player's settings (from their own file) and the screens around the rooms.</summary>
public static class ShellBoot
{
    /// <summary>The player's settings: their own file in the settings folder (the data folder with --data-dir).</summary>
    public static UserSettings OpenSettings(Options options, DebugLog log)
    {
        string folder;
        try
        {
            folder = ConfigDirectory.Resolve(AppInfo.Name, options.DataDir);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException(e.Message);
        }

        var settings = UserSettings.Open(folder, ShellSettings.All, log);

        // --fullscreen and --windowed say how to start, and so how the game is found next time.
        if (options.Fullscreen is { } fullscreen && !options.Automation && options.Screenshot is null)
        {
            settings.SetOn(ShellSettings.Fullscreen, fullscreen);
        }

        // A script's session plays the rules as they stand: the drop and pick-up help start off (for this run only).
        if (options.Automation)
        {
            ShellSettings.ForScripts(settings);
        }

        return settings;
    }

    /// <summary>Puts the shell round a started game; the game is then stepped through it.</summary>
    public static BootedGame Attach(BootedGame game, UserSettings settings)
    {
        var ads = game.Ads;
        // Asked every step: no state record made.
        var shell = GameShell.Attach(game.World, settings, game.Sounds.Captions, () => ads.Screen.ShowingKind is not null, () => ads.Screen.CloseControl);
        return game with { Shell = shell };
    }
}
