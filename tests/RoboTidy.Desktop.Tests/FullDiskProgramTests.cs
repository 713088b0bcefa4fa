using System.Text.Json;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.Tests.Store;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The program on a full or read-only disk: a window plays and closes normally (it used to end with exit 134 as the
/// log closed), and automation's settings answer says that nothing was saved and why, in a player's words.
/// </summary>
[LongRun]
public sealed class FullDiskProgramTests : IDisposable
{
    private readonly SmallDisk _disk = new();

    public void Dispose() => _disk.Dispose();

    [Fact]
    public void A_window_on_a_full_disk_plays_and_closes_normally()
    {
        // A first run makes the folder's files; the second finds the disk full under all of them.
        Assert.Equal(0, ProgramRunner.RunInWindow(["--frames", "5", "--mute", "--ads", "off", "--data-dir", _disk.Path]).ExitCode);

        // The log ends on a page boundary, so its very next line needs a page of the disk, which is full.
        var log = Path.Combine(_disk.Path, RoboTidy.Desktop.Logging.RunLog.FileName);
        var pad = (int)((4096 - (new FileInfo(log).Length % 4096)) % 4096);
        File.AppendAllText(log, pad == 0 ? "" : new string('.', pad - 1) + "\n");
        _disk.Fill();

        var r = ProgramRunner.RunInWindow(["--frames", "30", "--mute", "--ads", "off", "--data-dir", _disk.Path]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled", r.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("full", SaveProblem.DiskFull)]
    [InlineData("read-only", SaveProblem.NotWritable)]
    public void Settings_set_answers_whether_they_were_saved_and_why_not(string how, string reason)
    {
        const string Set = """{"cmd":"settings","set":{"mute":true}}""";
        var answers = Automation(Set);
        Assert.True(answers[0].GetProperty("saved").GetBoolean());
        if (how == "full")
        {
            _disk.Fill();
        }
        else
        {
            _disk.ReadOnly(true);
        }

        answers = Automation("""{"cmd":"settings","set":{"mute":false}}""");

        Assert.False(answers[0].GetProperty("saved").GetBoolean());
        Assert.Equal(reason, answers[0].GetProperty("reason").GetString());
        Assert.False(answers[0].GetProperty("settings").GetProperty("mute").GetBoolean());
        Assert.Contains("\"mute\": true", File.ReadAllText(Path.Combine(_disk.Path, UserSettings.FileName)), StringComparison.Ordinal);
        if (how != "full")
        {
            _disk.ReadOnly(false);
        }
    }

    private List<JsonElement> Automation(params string[] requests)
    {
        var r = ProgramRunner.Run(["--automation", "--ads", "off", "--data-dir", _disk.Path], stdin: string.Join('\n', requests) + "\n");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
