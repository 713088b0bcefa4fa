using System.Runtime.CompilerServices;
using RoboTidy.Platform.Input;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>The shell's own work in every step allocates nothing: in a room, and with the room paused and the ring showing.</summary>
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
}
