using System.Globalization;
using System.Text.Json;
using RoboTidy.Desktop.Tests.Audio;
using RoboTidy.Desktop.Window;
using RoboTidy.Game;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// Fast-forward as the window loop runs it: each presented frame runs the steps real time owes, four game steps each
/// while the player hurries the robot at work, one otherwise; the game plays the same frames either way.
/// </summary>
[Collection(PlayedWorldCollection.Name)]
public sealed class FastForwardTests
{
    private sealed class Run : IDisposable
    {
        private readonly PlayedWorld _played = new(withAudio: false);

        public Run()
        {
            _played.World.Store.SetInt(ProgressKeys.LevelCompleted, 3);
            Shell = GameShell.Attach(_played.World, UserSettings.InMemory(ShellSettings.All));
            Driver = new AutomationDriver(_played.World, new AutomationHooks { Shell = Shell, GameState = () => GameSetup.GameState(_played.World) });
            _played.Start(SceneNames.Selection);
        }

        public ShellLayer Shell { get; }

        public AutomationDriver Driver { get; }

        public Platform.Scene.World World => _played.World;

        public int Counter => GameManager.Instance.counter;

        public void Send(string json) => Assert.Contains("\"ok\":true", Driver.Handle(json), StringComparison.Ordinal);

        public void Step(int frames) => Send($$"""{"cmd":"step","frames":{{frames}}}""");

        /// <summary>Into the bathroom, every item sorted, the wiper picked and ON pressed.</summary>
        public Run AtWork()
        {
            Step(2);
            Send("""{"cmd":"click","name":"BathroomButton"}""");
            Step(200);
            return StartTheWiper();
        }

        /// <summary>In the room: every item sorted, the wiper picked and ON pressed.</summary>
        public Run StartTheWiper()
        {
            var rules = RoomTable.Of(World)!.Rules;
            for (var guard = 0; guard < 40; guard++)
            {
                var item = World.AllObjects().FirstOrDefault(o => o.activeInHierarchy && o.GetComponent<Drag>() is { IsRemoved: false } && rules.Any(r => r.Tag == o.tag));
                if (item is null)
                {
                    break;
                }

                var rule = rules.First(r => r.Tag == item.tag);
                Send($$"""{"cmd":"press","name":"{{item.name}}"}""");
                Step(1);
                Send(string.Create(CultureInfo.InvariantCulture, $$"""{"cmd":"move","world":[{{(rule.MinX + rule.MaxX) / 2f}},{{(rule.MinY + rule.MaxY) / 2f}}]}"""));
                Step(1);
                Send("""{"cmd":"release"}""");
                Step(1);
            }

            Step(70);
            Send("""{"cmd":"click","name":"wiper"}""");
            Step(130);
            Send("""{"cmd":"click","name":"ON"}""");
            return this;
        }

        public void Key(Key key, bool down) => Shell.Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, key));

        /// <summary>Presented frames, each owing one step, until the game reaches a frame; the steps each frame ran.</summary>
        public List<int> Frames(long until)
        {
            var steps = new List<int>();
            while (World.Frame < until)
            {
                steps.Add(FrameSteps.Run(Shell, owed: 1, limit: until - World.Frame));
                Assert.True(steps.Count < 10_000, "the game does not move");
            }

            return steps;
        }

        public string Events() => string.Join("\n", World.Events.Drain().Select(e =>
            $"{e.Frame} {e.Kind} {JsonSerializer.Serialize(e.Fields.ToDictionary(p => p.Key, p => p.Value))}"));

        public void Dispose() => _played.Dispose();
    }

    /// <summary>
    /// One whole run (the game's shared state allows one at a time): ON, then presented frames up to a frame of the
    /// game, F held or not; the steps each frame ran, the jobs done and every event of the game.
    /// </summary>
    private static (List<int> Steps, int Jobs, string Events) Play(bool holdF)
    {
        using var run = new Run().AtWork();
        var end = run.World.Frame + 2400;
        if (holdF)
        {
            run.Key(Key.F, down: true);
        }

        var steps = run.Frames(end);
        return (steps, run.Counter, run.Events());
    }

    [Fact]
    public void Holding_f_runs_four_steps_a_frame_while_the_robot_works_and_the_game_plays_the_same_frames()
    {
        var plain = Play(holdF: false);
        var hurried = Play(holdF: true);

        // The key is heard in the first frame's step; from the next frame the wiper's job (its fade takes about 500
        // frames) runs at four steps a frame, then one a frame on once the robot has left.
        var steps = hurried.Steps;
        Assert.Equal(1, steps[0]);
        var jobFrames = steps.Skip(1).TakeWhile(n => n == GuideOverlay.FastPace).Count();
        Assert.InRange(jobFrames * GuideOverlay.FastPace, 400, 1200);
        Assert.All(steps.Skip(1 + jobFrames), n => Assert.Equal(1, n));
        Assert.All(plain.Steps, n => Assert.Equal(1, n));
        Assert.Equal(2400, plain.Steps.Count);
        Assert.Equal((1, 1), (plain.Jobs, hurried.Jobs));
        Assert.Equal(plain.Events, hurried.Events);
    }

    [Fact]
    public void The_fast_forward_button_toggles_and_pause_still_stops_everything()
    {
        using var run = new Run().AtWork();
        run.Frames(run.World.Frame + 2);
        run.Send("""{"cmd":"click","name":"GuideFastForward"}""");
        Assert.Equal([4, 4, 4], run.Frames(run.World.Frame + 12));

        run.Key(Key.Escape, down: true);
        FrameSteps.Run(run.Shell, owed: 1);
        run.Key(Key.Escape, down: false);
        var held = run.World.Frame;
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(1, FrameSteps.Run(run.Shell, owed: 1)); // the shell steps; the room does not
        }

        Assert.Equal(held, run.World.Frame);
        Assert.Equal(1, run.Shell.Pace);
        run.Send("""{"cmd":"click","name":"PauseResume"}""");
        Assert.Equal([4, 4], run.Frames(run.World.Frame + 8));
        run.Send("""{"cmd":"click","name":"GuideFastForward"}""");
        Assert.Equal([1, 1], run.Frames(run.World.Frame + 2));
    }

    [Fact]
    public void Outside_the_robots_work_f_changes_nothing_and_automation_steps_one_frame_at_a_time()
    {
        using var run = new Run();
        run.Step(2);
        run.Send("""{"cmd":"click","name":"BathroomButton"}""");
        run.Step(60);
        run.Send("""{"cmd":"key","key":"f"}""");
        Assert.Equal([1, 1, 1], run.Frames(run.World.Frame + 3));
        Assert.Contains("\"pace\":1", run.Driver.Handle("""{"cmd":"scene"}"""), StringComparison.Ordinal);

        run.StartTheWiper();
        var frame = run.World.Frame;
        run.Step(10);
        Assert.Equal(frame + 10, run.World.Frame); // automation's steps are its own: one frame each, hurried or not
        Assert.Contains("\"pace\":4", run.Driver.Handle("""{"cmd":"scene"}"""), StringComparison.Ordinal);
    }
}
