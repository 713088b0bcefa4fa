/*
 * Checks that the player's settings last between runs and how the window mode is chosen at the
 * start. The first two tests run the program in automation mode on a data folder, then compare its
 * answers with the files it leaves there; state is carried by reusing the folder or by writing a
 * file into it beforehand. The last test only calls CommandLine.Parse in process.
 */
using System.Text.Json;
using RoboTidy.Desktop.Cli;

namespace RoboTidy.Desktop.Tests;

/// <summary>The program and the player's settings: their own file beside the progress, found again, kept aside when damaged.</summary>
[LongRun]
public sealed class SettingsProgramTests
{
    /// <summary>
    /// Gives one element per non-empty output line, so an answer's index is its command's position
    /// in the input as long as each command prints one line. A line that is not JSON throws.
    /// </summary>
    private static List<JsonElement> Answers(ProgramRunner.Result r) =>
        r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void Settings_set_in_one_run_are_in_their_own_file_and_read_back_in_the_next_and_the_progress_keeps_its_two_keys()
    {
        var data = ProgramRunner.TempDir();
        var input = string.Join('\n',
            """{"cmd":"settings","set":{"music_volume":35,"captions":true}}""",
            """{"cmd":"prefs","set":{"LevelCompleted":1}}""",
            """{"cmd":"step","frames":2}""",
            """{"cmd":"scene"}""") + "\n";
        var first = ProgramRunner.Run(new[] { "--automation", "--data-dir", data }, input);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.False(Answers(first)[3].GetProperty("pause").GetBoolean());

        // The file is read only after the first run has exited, so it shows what was really
        // stored, not what the program held in memory.
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement;
        Assert.Equal(35, settings.GetProperty("music_volume").GetInt32());
        Assert.True(settings.GetProperty("captions").GetBoolean());
        Assert.DoesNotContain("music_volume", File.ReadAllText(Path.Combine(data, "progress.dat")), StringComparison.Ordinal);

        var second = ProgramRunner.Run(new[] { "--automation", "--data-dir", data }, """{"cmd":"settings"}""" + "\n" + """{"cmd":"prefs"}""" + "\n");
        var answers = Answers(second);
        Assert.Equal(35, answers[0].GetProperty("settings").GetProperty("music_volume").GetInt32());
        // Names are sorted first, so their stored order does not matter, but a third key fails.
        // The input never sets "load"; the program has to add it itself.
        Assert.Equal(["LevelCompleted", "load"], answers[1].GetProperty("prefs").EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_said_once_and_the_game_starts_with_the_defaults()
    {
        var data = ProgramRunner.TempDir();
        // The name and the value have no quotes, so this is not valid JSON.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ music_volume: loud");

        var r = ProgramRunner.Run(new[] { "--automation", "--verbose", "--data-dir", data }, """{"cmd":"settings"}""" + "\n");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(100, Answers(r)[0].GetProperty("settings").GetProperty("music_volume").GetInt32());
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("settings file", StringComparison.Ordinal));
        Assert.Contains("was unreadable", line, StringComparison.Ordinal);
        // Exactly one copy may exist, whatever its suffix, and it must hold the damaged text
        // unchanged so the player's data is not lost.
        var kept = Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
        Assert.Equal("{ music_volume: loud", File.ReadAllText(kept));
    }

    /// <summary>
    /// Null means that neither option was given, which must stay distinct from false, an explicit
    /// request for a window. With both given in this order, --windowed wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--fullscreen" }, true)]
    [InlineData(new[] { "--windowed" }, false)]
    [InlineData(new[] { "--fullscreen", "--windowed" }, false)]
    public void Fullscreen_and_windowed_say_how_to_start_and_neither_starts_as_last_time(string[] args, bool? fullscreen)
    {
        var o = CommandLine.Parse(args, out var problem);
        Assert.Null(problem);
        Assert.Equal(fullscreen, o.Fullscreen);
    }
}
