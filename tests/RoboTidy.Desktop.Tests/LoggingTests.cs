using Raylib_cs;
using RoboTidy.Desktop.Logging;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Tests;

/// <summary>A quiet terminal in play: the debug log, the window library's and the sound library's messages go to the log file.</summary>
public sealed class LoggingTests
{
    [Fact]
    public void Raylib_messages_reach_the_log_formatted_and_nothing_after_the_log_is_closed()
    {
        var log = new DebugLog { KeepLines = true };
        using (RaylibTraceLog.Install(log))
        {
            Raylib.TraceLog(TraceLogLevel.Warning, "disk 100%% full");
            Raylib.TraceLog(TraceLogLevel.Error, "no GL context");
        }

        Raylib.TraceLog(TraceLogLevel.Warning, "after the end");

        Assert.Equal(["raylib warning: disk 100% full", "raylib error: no GL context"], log.Drain().Select(l => l.Text));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_window_the_log_goes_to_the_log_file_and_to_the_terminal_only_with_verbose(bool verbose)
    {
        var xvfb = ProgramRunner.Which("xvfb-run");
        Skip.If(xvfb is null, "no xvfb-run to make an X display; install xvfb to run the window tests");

        // The interactive loop (sound device included, as in play), ended by the frame probe after 90 frames (about 1.5 seconds).
        var data = ProgramRunner.TempDir();
        var args = verbose ? new[] { "--data-dir", data, "--ads", "online", "--verbose" } : new[] { "--data-dir", data, "--ads", "online" };
        var r = ProgramRunner.Run(
            args,
            env: new Dictionary<string, string?> { ["ROBOTIDY_FRAME_STATS"] = "1", ["ROBOTIDY_FRAME_STATS_SKIP"] = "90" },
            wrapper: xvfb,
            wrapperArgs: ["-a", "-s", "-screen 0 1600x1100x24"],
            timeoutMs: 120_000);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stdout);
        var terminal = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !IsProbeLine(l)).ToList();
        Assert.DoesNotContain(terminal, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.Contains("WARNING", StringComparison.Ordinal));

        var logFile = File.ReadAllText(Path.Combine(data, RunLog.FileName));
        Assert.Contains($"{AppInfo.NameAndVersion} started", logFile, StringComparison.Ordinal);
        Assert.Contains("Initialization complete", logFile, StringComparison.Ordinal); // a line of the game's own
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

    // What the frame probe asked for by the test prints: its report, by request, on standard error.
    private static bool IsProbeLine(string line) =>
        line.StartsWith("frame stats over", StringComparison.Ordinal) || line.StartsWith("  ", StringComparison.Ordinal);
}
