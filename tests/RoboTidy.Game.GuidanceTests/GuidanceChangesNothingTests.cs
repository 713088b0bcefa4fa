using System.Text;
using System.Text.Json;
using RoboTidy.Game.Tests.Shell;
using RoboTidy.Game.Tests.Visits;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// The guidance only reads the game: a room played with all of it showing (the first-run hands, captions, outlines,
/// lit areas, shakes, the fast-forward key and button, the celebration) ends in the same state, with the same events
/// and log lines frame for frame, as the same play without the shell round the game at all.
/// </summary>
public sealed class GuidanceChangesNothingTests
{
    [Fact]
    public void A_room_played_with_the_guidance_plays_exactly_as_without_it()
    {
        var plain = Play(withGuide: false);
        var guided = Play(withGuide: true);

        Assert.Equal(plain.Frame, guided.Frame);
        Assert.Equal(plain.Events, guided.Events);
        Assert.Equal(plain.Log, guided.Log);
        Assert.Equal(plain.State, guided.State);
    }

    private static (long Frame, string Events, string Log, string State) Play(bool withGuide)
    {
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        ShellFixture? shell = withGuide ? new ShellFixture(SceneNames.Selection, levelCompleted: 3) : null;
        var s = shell?.Session ?? new AutomationSession(new GameFixture(store).Start(SceneNames.Selection));
        var world = s.Game.World;

        // What the player does with the guidance alone; the play without it lets the same frames pass.
        void Aside(Action<ShellFixture> use, int frames)
        {
            var before = world.Frame;
            if (shell is not null)
            {
                use(shell);
            }

            s.Step(frames - (int)(world.Frame - before));
        }

        s.Step(2);
        s.Click("BathroomButton");
        s.Step(230);
        if (shell is not null)
        {
            Assert.Equal("drag", shell.Content.Guide.HandShowing);
        }

        s.DragTo("junk_can", -1f, -1.5f); // a wrong release: it shakes where it lands back
        while (AutomationRoomPlayer.SortOne(s) is not null)
        {
        }

        s.Step(70);
        AutomationRoomPlayer.RunJobs(s, RoomController.ToolButtons, () =>
        {
            Aside(f => f.Layer.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, default, Key.F)), 1);
            Aside(f => Assert.Equal(GuideOverlay.FastPace, f.Layer.Pace), 1);
            Aside(f => f.Click("GuideFastForward"), 4);
            Aside(f => f.Layer.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, default, Key.F)), 1);
        });

        s.Step(100);
        if (shell is not null)
        {
            Assert.Equal("Bathroom restored!", shell.Content.Guide.Celebration.Showing);
        }

        var events = string.Join("\n", s.Send("""{"cmd":"events"}""").GetProperty("events").EnumerateArray());
        var log = string.Join("\n", s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray());
        var state = new StringBuilder(s.Send("""{"cmd":"game"}""").GetProperty("game").ToString());
        foreach (var name in world.AllObjects().Select(o => o.name).Distinct())
        {
            state.Append('\n').Append(s.Send(JsonSerializer.Serialize(new { cmd = "objects", name })).GetProperty("objects"));
        }

        return (world.Frame, events, log, state.ToString());
    }
}
