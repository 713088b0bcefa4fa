/*
 * Starts the game twice in a window on one data folder, damaging the start-up record between the
 * runs. Both starts must exit with 0, and the second must leave different bytes in the record.
 */
using RoboTidy.Desktop.Cli;

namespace RoboTidy.Desktop.Tests;

/// <summary>The runtime's record of a start, kept in the state folder for the next start to compile ahead from.</summary>
[LongRun]
public sealed class StartupProfileTests
{
    [Fact]
    public void A_window_run_leaves_its_start_up_record_and_a_damaged_one_neither_stops_the_next_start_nor_stays()
    {
        var dir = ProgramRunner.TempDir();
        var record = Path.Combine(dir, StartupProfile.FileName);
        ProgramRunner.Result Start() => ProgramRunner.RunInWindow(["--frames", "20", "--mute", "--data-dir", dir]);

        var first = Start();
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.True(File.Exists(record), "no start-up record after a window run");
        Assert.True(new FileInfo(record).Length > 1024, "the start-up record is nearly empty");

        // Keeps the first 64 real bytes and adds 4096 filler bytes, so the file begins like a true
        // record and goes wrong only further in.
        byte[] damaged = [.. File.ReadAllBytes(record).Take(64), .. Enumerable.Repeat((byte)0x5a, 4096)];
        File.WriteAllBytes(record, damaged);
        var second = Start();

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Matches(@"\d+ frames drawn", File.ReadAllText(Path.Combine(dir, "robotidy.log")));
        // Reading throws if the file is gone, so the record must have been written anew, not just
        // deleted.
        Assert.NotEqual(damaged, File.ReadAllBytes(record));
    }
}
