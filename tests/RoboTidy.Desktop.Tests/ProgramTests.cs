/*
 * Checks the desktop program mostly from outside. The option tests call CommandLine.Parse in
 * process and the content test calls ContentFolder.FindDefault; the others start the program
 * through ProgramRunner.Run and judge it by exit code, standard output and standard error.
 * Automation runs send one JSON command per line on standard input and read the answers by
 * position, so command order and answer indexes must change together. State passes between runs
 * only where the same data folder is handed to both.
 */
using System.Text.Json;
using RoboTidy.Desktop.Cli;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Tests;

[LongRun]
public sealed class ProgramTests
{
    /// <summary>
    /// The message is compared whole, so a rewording in CommandLine.Parse has to be repeated here.
    /// The value 0 for --frames is a valid whole number and is refused only for being below 1,
    /// while --data-dir fails because nothing follows it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--ads", "maybe" }, "--ads takes online, offline or off")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string problem)
    {
        CommandLine.Parse(args, out var said);
        Assert.Equal(problem, said);
    }

    [Fact]
    public void Options_parse_into_their_settings()
    {
        var o = CommandLine.Parse(new[] { "--fullscreen", "--mute", "--ads", "off", "--scene", "bathroom_scene", "--screenshot", "a.png", "--frames", "9", "--seed", "3", "--data-dir", "/tmp/x", "--verbose" }, out var problem);
        Assert.Null(problem);
        // This needs Options to compare by value. Settings missing from the arguments must equal
        // their defaults, so an option that also changes some other setting fails here.
        Assert.Equal(new Options { Fullscreen = true, Mute = true, Ads = AdsMode.Off, Scene = "bathroom_scene", Screenshot = "a.png", Frames = 9, Seed = 3, DataDir = "/tmp/x", Verbose = true }, o);
    }

    [Fact]
    public void The_build_output_carries_the_content_and_the_program_looks_there_first()
    {
        // The test's folder is a build output of the program (RoboTidy.dll beside the tests), as a published one is.
        var beside = Path.Combine(AppContext.BaseDirectory, "content");

        Assert.Equal(beside, ContentFolder.FindDefault());
        Assert.True(File.Exists(Path.Combine(beside, "scenes", "MainMenu.json")));
        Assert.True(File.Exists(Path.Combine(beside, "sounds", "sounds.json")));
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var r = ProgramRunner.Run(new[] { "--frobnicate" });
        Assert.Equal(2, r.ExitCode);
        // Exit code 2 is also what a missing display gives, so the usage text is what shows that
        // the option was the reason.
        Assert.Contains("Usage: RoboTidy", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>A display name no X server on this machine answers at.</summary>
    private static string StaleDisplay() =>
        ":" + Enumerable.Range(4700, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    /// <summary>
    /// Each text is both the case's label and a key of the switch below. "no display at all" has no
    /// arm of its own and takes the default one, so reword a case in both places.
    /// </summary>
    [Theory]
    [InlineData("no display at all")]
    [InlineData("a display whose session has ended")]
    [InlineData("only a Wayland session")]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_2_quickly(string environment)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the window needs an X display only on Linux");
        // Each arm names both variables, so the session the tests run in does not decide the
        // outcome. StaleDisplay takes the first number from 4700 to 4899 with neither a socket nor
        // a lock file: if X4700 exists and 4701 has neither, it gives ":4701".
        var env = environment switch
        {
            "a display whose session has ended" => new Dictionary<string, string?> { ["DISPLAY"] = StaleDisplay(), ["WAYLAND_DISPLAY"] = null },
            "only a Wayland session" => new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-robotidy-test" },
            _ => new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
        };

        var r = ProgramRunner.Run(new[] { "--data-dir", ProgramRunner.TempDir() }, env: env);

        Assert.Equal(2, r.ExitCode);
        // Empty entries are dropped, so the closing newline does not count, but a second line of
        // output, such as a stack trace, fails the test.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display could be opened", line, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
        Assert.Contains("--automation", line, StringComparison.Ordinal);
        Assert.True(r.Elapsed < TimeSpan.FromSeconds(2), $"took {r.Elapsed}");
    }

    [Theory]
    [InlineData("a file stands where its folder should be")]
    [InlineData("the path is a folder")]
    [InlineData("its folder cannot be made")]
    public void A_screenshot_path_that_cannot_be_written_is_named_in_one_line_before_anything_runs(string why)
    {
        var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // The first case uses an ordinary file as a parent folder, the second names an existing
        // folder as the picture, and the last needs a new folder under /proc, where Linux lets
        // none be made.
        var path = why switch
        {
            "a file stands where its folder should be" => Path.Combine(file, "shot.png"),
            "the path is a folder" => dir,
            _ => "/proc/robotidy-test/shot.png",
        };

        // No virtual display is supplied, so on a machine without a display the path must be
        // refused before a window is tried; otherwise the single line would be about the display
        // instead.
        var r = ProgramRunner.Run(new[] { "--screenshot", path, "--frames", "1", "--data-dir", dir });

        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"cannot write the screenshot {path}", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_is_reported_without_a_stack_trace()
    {
        var r = ProgramRunner.Run(new[] { "--automation", "--content", "/nonexistent/robotidy-content", "--data-dir", ProgramRunner.TempDir() });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("does not exist", r.Stderr, StringComparison.Ordinal);
        // .NET starts each stack frame line with three spaces and "at", so this text would give
        // away a printed trace.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Automation_answers_each_line_with_one_json_object_and_keeps_the_progress()
    {
        var data = ProgramRunner.TempDir();
        // The third command is unknown on purpose: it must be answered with ok false, and the
        // commands after it must still be answered, which is why five answers and exit code 0 are
        // expected.
        var input = string.Join('\n',
            """{"cmd":"scene"}""",
            """{"cmd":"step","frames":3}""",
            """{"cmd":"nonsense"}""",
            """{"cmd":"prefs","set":{"LevelCompleted":2}}""",
            """{"cmd":"events"}""") + "\n";
        var r = ProgramRunner.Run(new[] { "--automation", "--data-dir", data }, input);
        Assert.Equal(0, r.ExitCode);
        // Parse throws on a line that is not JSON, so this also proves that nothing but answers
        // reaches standard output.
        var answers = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(5, answers.Count);
        Assert.Equal("MainMenu", answers[0].GetProperty("scene").GetString());
        Assert.Equal(3, answers[1].GetProperty("frame").GetInt32());
        Assert.False(answers[2].GetProperty("ok").GetBoolean());
        Assert.Contains(answers[4].GetProperty("events").EnumerateArray(), e => e.GetProperty("kind").GetString() == "scene.load");

        // A second process on the same folder must find the 2 stored by the first one's prefs
        // command. Its whole output is parsed as one document, so an extra line would fail.
        var again = ProgramRunner.Run(new[] { "--automation", "--data-dir", data }, """{"cmd":"prefs"}""" + "\n");
        Assert.Equal(2, JsonDocument.Parse(again.Stdout.Trim()).RootElement.GetProperty("prefs").GetProperty("LevelCompleted").GetInt32());
    }

    [Fact]
    public void Automation_runs_on_another_content_folder()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "TestContent");
        // The log is asked for last, so that it can hold what the click before it wrote.
        var input = string.Join('\n',
            """{"cmd":"object","name":"Spinner"}""",
            """{"cmd":"click","name":"Banner button"}""",
            """{"cmd":"log"}""") + "\n";
        var r = ProgramRunner.Run(new[] { "--automation", "--content", content, "--data-dir", ProgramRunner.TempDir() }, input);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var answers = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The second element of position is compared after rounding to three decimals: 2.0004
        // passes, 2.001 does not.
        Assert.Equal(2.0, answers[0].GetProperty("object").GetProperty("position")[1].GetDouble(), 3);
        Assert.Equal("Banner button", answers[1].GetProperty("hit").GetString());
        Assert.Contains(answers[2].GetProperty("lines").EnumerateArray(), l => l.GetProperty("text").GetString() == "Default Banner");
    }

    [Fact]
    public void Broken_content_is_reported_with_its_file_object_and_field()
    {
        var content = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The field name "aspcet" is misspelled on purpose; correcting it would take away the
        // error this test needs.
        File.WriteAllText(Path.Combine(content, "scenes", "MainMenu.json"), """{ "objects": [ { "name": "x", "components": [ { "type": "Camera", "aspcet": 2 } ] } ] }""");
        // The input is empty, so the error has to come from loading the content and not from a
        // command.
        var r = ProgramRunner.Run(new[] { "--automation", "--content", content, "--data-dir", ProgramRunner.TempDir() }, "");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("MainMenu.json: /x: component Camera, field aspcet", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }
}
