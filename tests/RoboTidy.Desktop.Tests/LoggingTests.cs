using RoboTidy.Desktop.Logging;
using RoboTidy.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// A quiet terminal in play: the program's reports and problems, the window library's and the sound library's messages
/// go to the log file, the game rules' chatter only with --verbose.
/// </summary>
[LongRun]
public sealed class LoggingTests
{
    [Fact]
    public unsafe void Sdl_messages_reach_the_log_by_their_level_and_nothing_after_the_log_is_closed()
    {
        // What SDL calls with each message it logs (SDL formats it before).
        static void Say(SDL_LogPriority priority, string text)
        {
            delegate* unmanaged[Cdecl]<nint, int, SDL_LogPriority, byte*, void> output;
            nint userdata;
            SDL_GetLogOutputFunction(&output, &userdata);
            var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            fixed (byte* message = bytes)
            {
                output(userdata, (int)SDL_LogCategory.SDL_LOG_CATEGORY_VIDEO, priority, message);
            }
        }

        var log = new DebugLog { KeepLines = true };
        using (SdlLog.Install(log))
        {
            Say(SDL_LogPriority.SDL_LOG_PRIORITY_WARN, "disk 100% full");
            Say(SDL_LogPriority.SDL_LOG_PRIORITY_ERROR, "no GL context");
            Say(SDL_LogPriority.SDL_LOG_PRIORITY_INFO, "video driver x11");
        }

        Say(SDL_LogPriority.SDL_LOG_PRIORITY_WARN, "after the end");

        Assert.Equal(["SDL warning: disk 100% full", "SDL error: no GL context", "SDL: video driver x11"], log.Drain().Select(l => l.Text));
    }

    [Fact]
    public void In_a_window_the_log_goes_to_the_log_file_and_not_to_the_terminal() => WindowLog.PlayAndCheck(verbose: false);
}

/// <summary>The same run with --verbose: a class of its own, so that the two window runs go on side by side.</summary>
[LongRun]
public sealed class VerboseLoggingTests
{
    [Fact]
    public void With_verbose_the_log_goes_to_the_terminal_as_well() => WindowLog.PlayAndCheck(verbose: true);
}

/// <summary>A run of the game in a window with its log read back from the log file and the terminal.</summary>
internal static class WindowLog
{
    /// <summary>Plays the menu in a window, then checks where the log went: the file always, the terminal only with verbose.</summary>
    public static void PlayAndCheck(bool verbose)
    {
        var xvfb = WindowTests.NeedXvfb();

        // The interactive loop (sound device included, as in play): once the menu shows, the window's measurement
        // script plays 40 frames of game time in one go (the ad services say they are ready after half a second),
        // then ends the run.
        var data = ProgramRunner.TempDir();
        var probe = Path.Combine(data, "probe.jsonl");
        File.WriteAllLines(probe, ["""{"probe":"wait","until":"shown"}""", """{"cmd":"step","frames":40}""", """{"probe":"wait","frames":2}""", """{"probe":"quit"}"""]);
        var args = verbose ? new[] { "--data-dir", data, "--ads", "online", "--verbose" } : new[] { "--data-dir", data, "--ads", "online" };
        var r = ProgramRunner.Run(
            args,
            env: new Dictionary<string, string?> { ["ROBOTIDY_PROBE_SCRIPT"] = probe },
            wrapper: xvfb,
            wrapperArgs: ["-a", "-s", WindowTests.Screen],
            timeoutMs: 120_000);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stdout);
        var terminal = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.DoesNotContain(terminal, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.Contains("WARNING", StringComparison.Ordinal));

        var logFile = File.ReadAllText(Path.Combine(data, RunLog.FileName));
        Assert.Contains($"{AppInfo.NameAndVersion} started", logFile, StringComparison.Ordinal);

        // The game rules' chatter ("Initialization complete", from the ad manager) reaches the file only with --verbose.
        Assert.Equal(verbose, logFile.Contains("Initialization complete", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA lib", logFile, StringComparison.Ordinal);
        if (verbose)
        {
            Assert.Contains("Initialization complete", terminal);
        }
        else
        {
            Assert.Empty(terminal);
        }
    }
}
