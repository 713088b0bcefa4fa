using System.Text.Json;
using RoboTidy.Desktop.Logging;
using RoboTidy.Platform.Tests.Store;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The program started on a data folder with things planted where its files go: links, pipes and devices as the
/// progress and the settings never block the start and are set aside; a link as the log file or the start-up record
/// is left alone, its target untouched, and the run says so.
/// </summary>
[LongRun]
public sealed class PlantedFilesProgramTests : IDisposable
{
    private readonly string _data = ProgramRunner.TempDir();
    private readonly string _elsewhere = ProgramRunner.TempDir();

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    public static TheoryData<string> Plants => Plant.All;

    [Theory]
    [MemberData(nameof(Plants))]
    public void Plants_as_progress_and_settings_do_not_block_the_start_and_are_set_aside(string kind)
    {
        Plant.At(kind, Path.Combine(_data, "progress.dat"), _elsewhere);
        Plant.At(kind == Plant.LinkToFile ? Plant.LinkToNothing : kind, Path.Combine(_data, "settings.json"), _elsewhere);

        var r = ProgramRunner.Run(["--automation", "--ads", "off", "--data-dir", _data], timeoutMs: 30_000,
            stdin: """{"cmd":"prefs","set":{"LevelCompleted":1}}""" + "\n" + """{"cmd":"settings","set":{"mute":true}}""" + "\n");

        Assert.Equal(0, r.ExitCode);
        var answers = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(answers[1].GetProperty("saved").GetBoolean(), r.Stdout);
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(_data, "*.corrupt-*").Count());
        Assert.Equal(RoboTidy.Platform.Store.FileKind.File, RoboTidy.Platform.Store.SafeFile.KindAt(Path.Combine(_data, "progress.dat")));
        Plant.AssertTargetUntouched(kind, _elsewhere);
    }

    [Fact]
    public void Links_as_the_log_file_and_the_start_up_record_are_not_followed_and_the_run_says_so()
    {
        Plant.At(Plant.LinkToFile, Path.Combine(_data, RunLog.FileName), _elsewhere);
        File.CreateSymbolicLink(Path.Combine(_data, "startup.jitprofile"), Plant.Target(_elsewhere));

        var r = ProgramRunner.RunInWindow(["--frames", "5", "--mute", "--ads", "off", "--data-dir", _data]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"the log file {Path.Combine(_data, RunLog.FileName)} is a symbolic link, not a plain file, so it is not written (nor followed); the log goes to the terminal instead", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("startup.jitprofile is a symbolic link, not a plain file; it is left alone", r.Stderr, StringComparison.Ordinal);
        Plant.AssertTargetUntouched(Plant.LinkToFile, _elsewhere);
    }
}
