using System.Numerics;
using RoboTidy.Game.Tests.Shell;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// The fast-forward button shows while the robot works, so the robot must never pass under it: a button over the
/// robot hides it and takes the presses meant for what is below. Every room's five jobs are played to their ends.
/// </summary>
public sealed class FastForwardButtonPlaceTests
{
    /// <summary>How close (canvas pixels, beyond the button's own edge) a part of the robot may come: about half a body.</summary>
    private const float Clearance = 60f;

    [Theory]
    [InlineData("BathroomButton")]
    [InlineData("BedroomButton")]
    [InlineData("KitchenButton")]
    [InlineData("TVloungeButton")]
    public void The_robot_never_passes_under_the_fast_forward_button(string card)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var s = f.Session;
        var world = s.Game.World;
        var overlay = f.Content.Guide;
        var reach = (96f / 2f) + Clearance;
        var worked = 0;

        void Check()
        {
            if (!overlay.FastForwardShowing)
            {
                return;
            }

            worked++;
            foreach (var part in Parts(world.NameIndex.First("rebort")!.transform))
            {
                var d = Vector2.Abs(GuideArt.OnCanvas(world, part.position) - GuideOverlay.FastForwardAt);
                Assert.False(d.X < reach && d.Y < reach,
                    $"'{part.gameObject.name}' of the robot at {GuideArt.OnCanvas(world, part.position)} is under the fast-forward button at {GuideOverlay.FastForwardAt} (frame {world.Frame})");
            }
        }

        f.Enter(card);
        Visits.AutomationRoomPlayer.PlayToItsEnd(s, afterOn: () =>
        {
            // Each job played on here frame by frame until the tool panel is back, checking as it goes.
            for (var i = 0; i < 60 * 90 && !f.Content.Guide.Guide.ToolPanelShown && !f.Content.Guide.Guide.RoomComplete; i++)
            {
                s.Step();
                Check();
            }
        });

        Assert.True(worked > 1000, $"the button showed for only {worked} frames");
    }

    [Fact]
    public void Paused_the_button_goes_with_the_pause_button_and_comes_back_on_resume()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var s = f.Session;
        f.Enter("BathroomButton");
        f.StartJob("wiper", 20);
        Assert.True(f.Content.Guide.FastForwardShowing);
        s.Send("""{"cmd":"key","key":"escape"}""");
        s.Step();
        s.Send("""{"cmd":"key","key":"escape","down":false}""");
        s.Step(3);
        Assert.False(f.Content.Guide.FastForwardShowing);
        s.Click("PauseResume");
        s.Step(3);
        Assert.True(f.Content.Guide.FastForwardShowing);
    }

    /// <summary>The robot and every part of it that shows (body, hands, the tool it holds, its lights and ON).</summary>
    private static IEnumerable<Transform> Parts(Transform robot)
    {
        yield return robot;
        for (var i = 0; i < robot.childCount; i++)
        {
            var child = robot.GetChild(i);
            if (child.gameObject.activeInHierarchy)
            {
                foreach (var part in Parts(child))
                {
                    yield return part;
                }
            }
        }
    }
}
