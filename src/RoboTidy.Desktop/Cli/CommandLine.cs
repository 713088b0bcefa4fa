/*
 * Turns the program's arguments into one options record for the rest of startup to read. Parsing
 * walks the list once from left to right, replacing the record with a changed copy for each option
 * it knows, and stops at the first problem, which it hands back as text instead of throwing. Only
 * the form of a value is checked here; whether a named scene or content folder exists comes out
 * later, in Boot. Nullable options stay null when not given, so later code can tell that from a
 * chosen value.
 */
using System.Globalization;

namespace RoboTidy.Desktop.Cli;

/// <summary>How the simulated ad network behaves.</summary>
public enum AdsMode
{
    /// <summary>
    /// Boot also falls back to this for a mode it does not map by name, so a new mode needs its own
    /// arm there.
    /// </summary>
    Online,
    Offline,
    Off,
}

/// <summary>The program's options, as parsed from the command line.</summary>
public sealed record Options
{
    public bool Help { get; init; }

    public bool Version { get; init; }

    public string? DataDir { get; init; }

    /// <summary>
    /// Null makes Boot search for the folder itself, and startup fails if that finds nothing.
    /// </summary>
    public string? ContentDir { get; init; }

    /// <summary>--fullscreen or --windowed; null to start as the player last left the window.</summary>
    public bool? Fullscreen { get; init; }

    public bool Mute { get; init; }

    public bool Automation { get; init; }

    /// <summary>Also write the debug log to standard error (it always goes to the log file in a window).</summary>
    public bool Verbose { get; init; }

    public AdsMode Ads { get; init; } = AdsMode.Online;

    /// <summary>
    /// Null starts at GameSetup.FirstScene. A misspelt name passes parsing and is refused only once
    /// the content has loaded.
    /// </summary>
    public string? Scene { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Game frames to run (before the screenshot, or in play before the window closes); null when not given.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Zero and negative numbers are valid seeds; null means none was given.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>A file of automation requests run before the window's frames (to picture any moment of play).</summary>
    public string? Script { get; init; }
}

/// <summary>Parses the command line; a problem comes back as a message and the usage is printed by the caller.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, not built from the switch in Parse, so a new option has to be added in both
    /// places. The default of 120 frames is not set by the parser either: Frames just stays null.
    /// </summary>
    public const string Usage = """
        Usage: RoboTidy [options]

          --help                  show this help and exit
          --version               show the version and exit
          --data-dir DIR          keep the saved progress and the settings in DIR (default: the user's
                                  data and config folders)
          --windowed              start in a window
          --fullscreen            start fullscreen (F11 or Alt+Enter toggles; without either option
                                  the game starts as it was left)
          --mute                  play without sound
          --ads MODE              simulated adverts: online (default), offline or off
          --scene NAME            start in the scene NAME instead of the main menu
          --screenshot PATH       run --frames frames in the window, save it as a PNG at PATH and exit
          --frames N              run N game frames (60 a second) and exit; with --screenshot, the frames
                                  before the picture (default 120)
          --automation            run headless, driven by JSON lines on standard input
          --verbose               also print the debug log on standard error (it always goes to the log file)
          --seed N                fix every random choice (automation and tests)
          --content DIR           read the game's content from DIR
          --script FILE           before the window's frames, run the automation requests in FILE
                                  (one JSON object a line; with --screenshot, pictures any moment of play)
        """;

    /// <summary>
    /// Check the problem before using the result: on failure the record still comes back, holding
    /// whatever was parsed before the bad argument. When an option is repeated the last one wins,
    /// and --help does not end the parsing, so a later mistake is still reported.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the value and moves the loop's own index onto it, so it
            // is not read again as an option. A following "--" word is left alone: "--scene
            // --mute" gives null here. A single dash is accepted, which lets "--seed -5" through.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }

                return null;
            }

            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--windowed":
                    o = o with { Fullscreen = false };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--automation":
                    o = o with { Automation = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--data-dir" or "--content" or "--scene" or "--screenshot" or "--script":
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        problem = $"{a} needs a value";
                        return o;
                    }

                    // The last arm takes whatever is not named above it, so an option added to
                    // this case without its own arm would end up in Screenshot.
                    o = a switch
                    {
                        "--data-dir" => o with { DataDir = v },
                        "--content" => o with { ContentDir = v },
                        "--scene" => o with { Scene = v },
                        "--script" => o with { Script = v },
                        _ => o with { Screenshot = v },
                    };
                    break;
                case "--frames" or "--seed":
                    var n = Value();
                    // A missing value, a non-number and one too large for an int all fail TryParse
                    // alike; the lower limit of 1 holds for --frames only.
                    if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || (a == "--frames" && number < 1))
                    {
                        problem = a == "--frames" ? "--frames needs a whole number of at least 1" : "--seed needs a whole number";
                        return o;
                    }

                    o = a == "--frames" ? o with { Frames = number } : o with { Seed = number };
                    break;
                case "--ads":
                    o = Value() switch
                    {
                        "online" => o with { Ads = AdsMode.Online },
                        "offline" => o with { Ads = AdsMode.Offline },
                        "off" => o with { Ads = AdsMode.Off },
                        _ => o,
                    };
                    // The index tells whether the value was good: after "--ads off" it stands on
                    // "off", with no value it still stands on "--ads", and a wrong word is not in
                    // the list. The match is case-sensitive.
                    if (i >= args.Count || args[i] is not ("online" or "offline" or "off"))
                    {
                        problem = "--ads takes online, offline or off";
                        return o;
                    }

                    break;
                default:
                    problem = $"unknown option '{a}'";
                    return o;
            }
        }

        return o;
    }
}
