using System.Runtime.CompilerServices;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>
/// The shell's own work in every step allocates nothing: in a room, with the room paused and the ring showing, and
/// the guidance watching a room or the room selection and drawing into the game's picture.
/// </summary>
public sealed class ShellStepAllocationTests
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static long AllocatedBy(Action step, int times)
    {
        step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times; i++)
        {
            step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_shells_step_allocates_nothing_in_a_room_nor_over_a_paused_one()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 1);
        f.Settings.SetOn(ShellSettings.Captions, true);
        f.Step(2);
        f.Click("BedroomButton");
        f.Step(5); // the prompt plays and its caption shows

        // In play: everything the shell does in a step before the game's frame (the room's own frame is the game's).
        Assert.Equal(0, AllocatedBy(f.Content.BeforeStep, 200));

        // Paused, with the keyboard's ring on Resume: the whole step, since the room is not stepped.
        f.Tap(Key.Escape);
        Assert.True(f.Layer.Focus.Visible);
        Assert.Equal(0, AllocatedBy(f.Layer.Step, 200));
    }

    public static TheoryData<string> Moments() => new() { "a room's first stage", "an item held", "the robot at work", "the room selection" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_guidance_allocates_nothing_as_it_watches_the_game_and_draws_into_its_picture(string moment)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Session.Step(2);
        if (moment != "the room selection")
        {
            f.Enter("BathroomButton", frames: 300);
        }

        if (moment == "an item held")
        {
            f.Session.Send("""{"cmd":"press","name":"junk_can"}""");
            f.Session.Step();
            f.Session.Send("""{"cmd":"move","world":[1.0,-1.0]}""");
            f.Session.Step();
            Assert.NotEmpty(f.Content.Guide.Guide.LitAreas);
        }

        if (moment == "the robot at work")
        {
            f.StartJob("wiper", framesAfterOn: 60);
            Assert.True(f.Content.Guide.FastForwardShowing);
        }

        // The game's frame and the overlay's step, in which the guidance looks at what the frame did: no more than
        // the frame alone (the robot's routine makes its requests once a second, so two-second stretches compare).
        var frame = AllocatedBy(() => f.World.Step(), 119);
        Assert.Equal(frame, AllocatedBy(() => { f.World.Step(); f.Layer.Overlay.Step(); }, 119));
        var list = new DrawList { Decoration = f.Content.Decoration };
        Assert.Equal(0, AllocatedBy(() => list.Build(f.World), 50));
    }
}
