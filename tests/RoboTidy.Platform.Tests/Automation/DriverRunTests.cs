/*
 * Sends JSON requests to the automation driver and checks the answers, the world's frame count and
 * how often the store was flushed. Single requests go through Handle, while the tests about how a
 * run ends feed a whole script to Run and read back one answer per line. Most tests start from
 * AutomationFixture; the first builds its own world with a named scene and wraps it in the harness
 * at the end of the class.
 */
using System.Text.Json;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>Time moves only with "step"; quit, the game quitting and end of input end the run after saving.</summary>
public sealed class DriverRunTests
{
    /// <summary>Builds one named scene; enough to give the world a scene name.</summary>
    private sealed class OneScene : ISceneSource
    {
        public bool HasScene(string sceneName) => sceneName == "MainMenu";

        public IReadOnlyList<GameObject> Build(World world, string sceneName) => [world.CreateObject("menu")];
    }

    /// <summary>
    /// Splits what Run wrote into answers. Empty pieces are dropped, so the line break after the
    /// last answer does not count as one more.
    /// </summary>
    private static string[] Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A step without "frames", or with null there, runs one frame, the same as asking for 1.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"step"}""", 1)]
    [InlineData("""{"cmd":"step","frames":1}""", 1)]
    [InlineData("""{"cmd":"step","frames":60}""", 60)]
    [InlineData("""{"cmd":"step","frames":null}""", 1)]
    public void Step_runs_the_frames_asked_for_and_answers_frame_and_scene(string request, long frames)
    {
        var world = new World(new WorldOptions { CanvasSize = Semantics.Stage.CanvasSize, Scenes = new OneScene() });
        // Loading the scene runs no frame: the count checked below equals the frames asked for,
        // with nothing added.
        world.LoadSceneNow("MainMenu");
        var driver = new AutomationDriverHarness(world);

        var answer = driver.AskOk(request);

        Assert.Equal(frames, world.Frame);
        Assert.Equal(frames, answer.GetProperty("frame").GetInt64());
        Assert.Equal("MainMenu", answer.GetProperty("scene").GetString());
        // The whole answer is compared as text, so the order of its properties matters too. With
        // two dollar signs on the raw string, single braces are plain JSON and only {{frames}} is
        // filled in.
        Assert.Equal(
            $$"""{"ok":true,"scene":"MainMenu","frame":{{frames}},"pause":false,"pace":1,"focus":null,"held":null}""",
            driver.Driver.Handle("""{"cmd":"scene"}"""));
    }

    [Fact]
    public void Requests_other_than_step_never_move_time()
    {
        var f = new AutomationFixture();
        string[] requests =
        [
            """{"cmd":"scene"}""", """{"cmd":"object","name":"shelf"}""", """{"cmd":"press","name":"crate"}""", """{"cmd":"release"}""",
            """{"cmd":"key","key":"escape"}""", """{"cmd":"prefs"}""", """{"cmd":"game"}""", """{"cmd":"log"}""", """{"cmd":"events"}""",
            """{"cmd":"ads"}""", """{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":[1]}""",
        ];

        foreach (var r in requests)
        {
            f.AskOk(r);
        }

        Assert.Equal(0, f.World.Frame);
        Assert.Equal(0, f.Pokeable.downs); // queued, not yet handled
    }

    [Fact]
    public void A_sequence_waiting_one_second_resumes_after_sixty_stepped_frames()
    {
        var f = new AutomationFixture();
        f.AskOk("""{"cmd":"call","object":"shelf","component":"Gadget","method":"WaitASecond"}""");
        Assert.Equal("waiting", f.Gadget.Note); // the first step ran inside the call

        // 59 frames stop one short of the second at 60 frames a second; the single step below is
        // the sixtieth and resumes the sequence.
        f.AskOk("""{"cmd":"step","frames":59}""");
        Assert.False(f.Gadget.Resumed);

        f.AskOk("""{"cmd":"step"}""");
        Assert.True(f.Gadget.Resumed);
    }

    [Fact]
    public void When_the_game_quits_mid_step_the_step_stops_there_is_answered_and_the_run_ends_saved()
    {
        var f = new AutomationFixture();
        f.Room.AddComponent<QuitAt>().frame = 5;
        // The second step is there to show the run has ended: if it were still read, there would
        // be two answers and the frame would pass 5.
        var input = new StringReader("""
            {"cmd":"step","frames":100}
            {"cmd":"step"}
            """);
        var output = new StringWriter();

        var code = f.Driver.Run(input, output);

        var lines = Lines(output);
        Assert.Equal(0, code);
        var only = Assert.Single(lines);
        Assert.Equal(5, JsonDocument.Parse(only).RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(5, f.World.Frame);
        Assert.True(f.Driver.Finished);
        Assert.Equal(1, f.Store.Flushes);
        Assert.Contains(f.World.Events.Drain(), e => e.Kind == "app.quit");
    }

    [Fact]
    public void A_game_quit_inside_a_call_ends_the_run_after_that_answer()
    {
        var f = new AutomationFixture();
        var output = new StringWriter();

        // No step comes before the call, so a frame count of 0 below proves the second line was
        // not run.
        f.Driver.Run(new StringReader("""
            {"cmd":"call","object":"shelf","component":"Gadget","method":"QuitGame"}
            {"cmd":"step"}
            """), output);

        Assert.Single(Lines(output));
        Assert.Equal(0, f.World.Frame);
        Assert.Equal(1, f.Store.Flushes);
    }

    [Fact]
    public void Quit_answers_then_ends_the_run_with_the_store_flushed_and_later_lines_unread()
    {
        var f = new AutomationFixture();
        var input = new StringReader("""
            {"cmd":"step","frames":2}
            {"cmd":"quit"}
            {"cmd":"step"}
            """);
        var output = new StringWriter();

        var code = f.Driver.Run(input, output);

        Assert.Equal(0, code);
        // The scene is empty because this test loads none, and "quit" gets a plain ok of its own.
        Assert.Equal(["""{"ok":true,"frame":2,"scene":""}""", """{"ok":true}"""], Lines(output));
        Assert.Equal(2, f.World.Frame);
        Assert.Equal(1, f.Store.Flushes);
        // The reader still holds the third line, so Run must take its input a line at a time and
        // not read ahead.
        Assert.Equal("""{"cmd":"step"}""", input.ReadLine());
    }

    [Fact]
    public void End_of_input_ends_the_run_with_one_answer_per_line_bad_ones_included()
    {
        var f = new AutomationFixture();
        // Five lines go in, the blank one among them, and each gets an answer in its place: step,
        // not JSON, blank, unknown command, step.
        var input = new StringReader("""
            {"cmd":"step"}
            this is not json

            {"cmd":"dance"}
            {"cmd":"step"}
            """);
        var output = new StringWriter();

        var code = f.Driver.Run(input, output);

        var answers = Lines(output).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("ok").GetBoolean());
        Assert.Equal(0, code);
        Assert.Equal([true, false, false, false, true], answers);
        Assert.Equal(2, f.World.Frame);
        // Running out of input does not set Finished, unlike the game quitting, yet the store is
        // still flushed once.
        Assert.False(f.Driver.Finished);
        Assert.Equal(1, f.Store.Flushes);
    }

    /// <summary>A driver on a caller's world, for tests that need something other than the standard fixture.</summary>
    private sealed class AutomationDriverHarness(World world)
    {
        public Platform.Automation.AutomationDriver Driver { get; } = new(world, new Platform.Automation.AutomationHooks());

        public JsonElement AskOk(string request)
        {
            using var doc = JsonDocument.Parse(Driver.Handle(request));
            Assert.True(doc.RootElement.GetProperty("ok").GetBoolean(), doc.RootElement.GetRawText());
            // The clone outlives the document, which is disposed on return; an element still tied
            // to it could not be read by the caller.
            return doc.RootElement.Clone();
        }
    }
}
