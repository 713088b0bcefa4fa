using RoboTidy.Desktop.Cli;
using RoboTidy.Desktop.Logging;
using RoboTidy.Desktop.Services;
using RoboTidy.Desktop.Window;
using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop;

/// <summary>The RoboTidy program: the window by default, or the headless automation mode.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var problem);

        // The help, the version and a problem with the options are all the program says before it exits: on
        // Windows too they go to the console it was started from.
        if (problem is not null || options.Help || options.Version)
        {
            ParentConsole.Attach();
        }

        if (problem is not null)
        {
            Console.Error.WriteLine($"RoboTidy: {problem}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.WriteLine(AppInfo.NameAndVersion);
            return 0;
        }

        // One game per data folder: a second start on a folder in use stops here, before it touches any file.
        var start = StartLock.Take(options);
        if (start.Refusal is { } inUse)
        {
            Tell($"RoboTidy: {inUse}");
            return 2;
        }

        using var folderLock = start.Lock;

        // Problems with the command line's own values come first, then whether a window can open at all.
        if (!options.Automation && options.Screenshot is { } shot && ScreenshotFile.Check(shot) is { } unwritable)
        {
            Tell($"RoboTidy: {unwritable}");
            return 1;
        }

        if (!options.Automation && options.Script is { } script && ScriptFile.Check(script) is { } unreadable)
        {
            Tell($"RoboTidy: {unreadable}");
            return 1;
        }

        // The content is read and checked on a worker from here on, while SDL looks for a display and the window opens:
        // reading it writes nothing, and a problem with it is said once the window code asks for it.
        var reading = options.Automation ? null : StartUp.OnItsOwnThread(() => Boot.Read(options));

        if (!options.Automation && DisplayCheck.Problem() is { } noDisplay)
        {
            Tell($"RoboTidy: {noDisplay}");
            return 2;
        }

        var recordNote = options.Automation ? null : StartupProfile.Start(options);
        using var runLog = RunLog.Open(options);
        var log = runLog.Log;
        foreach (var note in new[] { start.Note, recordNote })
        {
            if (note is not null)
            {
                log.Write(note);
            }
        }

        try
        {
            return reading is null ? RunAutomation(options, log) : RunWindow(options, reading, log);
        }
        catch (StartupException e)
        {
            Tell($"RoboTidy: {e.Message}");
            runLog.RecordProblem(e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (Environment.GetEnvironmentVariable("ROBOTIDY_DEBUG") is null)
        {
            Tell($"RoboTidy stopped because of an unexpected problem: {e.GetType().Name}: {e.Message}");
            var logged = runLog.RecordFailure(e);
            Tell(logged is null ? "Set ROBOTIDY_DEBUG=1 to see the details." : $"The details are in {logged}.");
            return 1;
        }
    }

    /// <summary>A line on standard error about why the program stops, in the console it was started from on Windows too.</summary>
    private static void Tell(string line)
    {
        ParentConsole.Attach();
        Console.Error.WriteLine(line);
    }

    /// <summary>What the automation driver reads of the game and the simulated adverts.</summary>
    private static AutomationHooks Hooks(BootedGame game) => new()
    {
        Shell = game.Shell,
        GameState = () => GameSetup.GameState(game.World),
        AdsState = game.Ads.State,
        SetAdsNetwork = game.Ads.SetNetwork,
        CloseAdvert = game.Ads.CloseAdvert,
    };

    private static int RunAutomation(Options options, DebugLog log)
    {
        var settings = ShellBoot.OpenSettings(options, log);
        var game = ShellBoot.Attach(Boot.Start(options, log, new RecordingUrlOpener(), settings), settings);
        var driver = new AutomationDriver(game.World, Hooks(game));
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };

        // Requests are read a character at a time (see RequestReader): from the stream's own reader, not through
        // Console.In's lock around every call.
        using var stdin = new StreamReader(Console.OpenStandardInput());
        var code = driver.Run(stdin, stdout);
        game.World.Shutdown();
        return code;
    }

    /// <summary>Plays a file of automation requests on the game before its window opens; answers go to standard error.</summary>
    private static void RunScript(BootedGame game, string path) => ScriptFile.Run(game, new AutomationDriver(game.World, Hooks(game)), path);

    private static int RunWindow(Options options, Task<ReadContent> reading, DebugLog log)
    {
        // The content is read and checked on a worker while the window opens (since before the display check), the
        // player's settings on another; the world is made on this thread, which steps it. A problem with the content
        // or the settings' folder is reported the same way, once the window code asks.
        var content = Boot.FindContent(options);
        var preparing = StartUp.OnItsOwnThread(() => Boot.Prepare(reading.GetAwaiter().GetResult(), options, log));
        var settings = StartUp.OnItsOwnThread(() => ShellBoot.OpenSettings(options, log));
        BootedGame? game = null;
        var code = DesktopHost.Run(
            preparing,
            (prepared, worldMade) =>
            {
                var playerSettings = settings.GetAwaiter().GetResult();
                var booted = Boot.Finish(prepared, log, new DesktopUrlOpener(log), playerSettings);
                worldMade(booted.World);
                game = ShellBoot.Attach(booted, playerSettings);
                if (options.Script is { } script)
                {
                    RunScript(game, script);
                }

                return game;
            },
            // A screenshot starts fullscreen only when asked to; a player's window starts as it was left.
            new WindowOptions(options.Screenshot is null ? null : options.Fullscreen == true, options.Mute, options.Screenshot, options.Frames, content, options.Seed)
            {
                Settings = settings,
            },
            log);
        game?.World.Shutdown();
        return code;
    }
}
