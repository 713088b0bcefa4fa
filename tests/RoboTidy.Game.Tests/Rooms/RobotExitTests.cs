/*
 * Runs one tool's whole job in a real room scene and follows the robot from its arrival to its
 * wait off screen. The test picks a tool through the controller, clicks ON and steps frame by
 * frame until GameManager's counter leaves zero, checking the brush's hand-over spots on the way.
 * It then looks at the robot and the ON button at once, after 300 more frames, and again once
 * another tool is picked. OnReachable decides whether the button can be pressed by probing the
 * press target on screen.
 */
using System.Numerics;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Rooms;

/// <summary>
/// Every job of every real room ends with the robot gone: after the panel return it waits off screen at (812, 5)
/// and its ON button cannot be pressed until the next tool brings it back. The brush's hand-over moves reach their
/// spots too.
/// </summary>
public sealed class RobotExitTests
{
    private static readonly Vector3 Away = new(812f, 5f, 0f);

    public static TheoryData<string, Tool> Jobs()
    {
        var data = new TheoryData<string, Tool>();
        foreach (var scene in new[] { SceneNames.Bathroom, SceneNames.Bedroom, SceneNames.Kitchen, SceneNames.TvLounge })
        {
            // Counts through the enum from Broom to Vicume inclusive, so a tool declared outside
            // that range would get no rows.
            for (var tool = Tool.Broom; tool <= Tool.Vicume; tool++)
            {
                data.Add(scene, tool);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Jobs))]
    public void After_the_panel_return_the_robot_waits_off_screen_with_its_on_button_out_of_reach(string scene, Tool tool)
    {
        var g = new GameFixture().Start(scene);
        g.Step(2);
        var room = g.World.AllObjects().Select(o => o.GetComponent<RoomController>()).First(r => r is not null)!;
        var robot = g.Object(RoomController.Names.Robot);
        // The expected spots come from the room's own definition, so rooms may differ.
        // ToDictionary throws on a repeated key, which means a room may use each of these two
        // callbacks in one completion action only.
        var handOvers = room.Definition!.Jobs.SelectMany(j => j.Completion).Where(a => a.Callback is "movetodirt2" or "movetodirt3")
            .ToDictionary(a => a.Callback!, a => new Vector3(a.X, a.Y, 0f));

        Pick(room, tool);
        g.Step(130);
        Assert.True(OnReachable(g), $"{scene}: the ON button cannot be pressed with the {tool} ready");
        g.Click("ON");

        var seen = new List<string>();
        // The counter stays at zero until the panel return counts the job, which ends the loop.
        // The limit of 60 * 90 = 5400 frames, 90 seconds at 60 frames a second, turns a job that
        // hangs into a failure.
        for (var frame = 0; GameManager.Instance.counter == 0; frame++)
        {
            Assert.True(frame < 60 * 90, $"{scene}: the {tool} job never came back to the panel");
            g.Step();
            // Draining after every single frame lets the robot's position be compared in the same
            // frame in which the callback fires, before a later move can carry it away.
            foreach (var e in g.World.Events.Drain().Where(e => e.Kind == "tween.complete"))
            {
                var callback = e.Fields.First(f => f.Key == "oncomplete").Value as string;
                if (callback is not null && handOvers.TryGetValue(callback, out var spot))
                {
                    seen.Add(callback);
                    AssertAt(spot, robot.transform.localPosition, $"{scene}, {tool}: when '{callback}' arrives");
                }
            }
        }

        Assert.Equal(tool == Tool.Brush ? new[] { "movetodirt2", "movetodirt3" } : Array.Empty<string>(), seen);
        AssertAt(Away, robot.transform.localPosition, $"{scene}, {tool}: at the panel return");
        Assert.False(OnReachable(g), $"{scene}: after the {tool} job the ON button can be pressed with no tool picked");
        g.Step(300);
        AssertAt(Away, robot.transform.localPosition, $"{scene}, {tool}: five seconds after the panel return");
        Assert.False(OnReachable(g), $"{scene}: five seconds after the {tool} job the ON button can be pressed");

        // The second tool must differ from the one just used: Broom is followed by Vicume, and the
        // other tools by Broom.
        Pick(room, tool == Tool.Broom ? Tool.Vicume : Tool.Broom);
        g.Step(130);
        Assert.True(OnReachable(g), $"{scene}: after the {tool} job the next tool cannot be switched on");
    }

    private static void Pick(RoomController room, Tool tool)
    {
        Action pick = tool switch
        {
            Tool.Broom => room.broom,
            Tool.Plas => room.plas,
            Tool.Wiper => room.wiper,
            Tool.Brush => room.brush,
            _ => room.vicume,
        };
        pick();
    }

    /// <summary>Whether a press anywhere on the ON button's picture reaches it while it can click.</summary>
    private static bool OnReachable(GameFixture g)
    {
        var on = g.Object("ON");
        if (on.GetComponent<Button>() is not { CanClick: true })
        {
            return false;
        }

        var image = on.GetComponent<Image>()!;
        var size = image.size != Vector2.Zero ? image.size : g.World.Sprites.SizeOf(image.sprite!) ?? Vector2.Zero;
        var toWorld = on.transform.LocalToWorld;
        for (var i = 0; i <= 4; i++)
        {
            for (var j = 0; j <= 4; j++)
            {
                // Probes a 5 by 5 grid over 98 percent of the picture, which keeps the points just
                // inside its edge. For a width of 100 the x values are -49, -24.5, 0, 24.5 and 49.
                // One point whose press target is the button is enough, so a partly covered button
                // still counts as reachable.
                var local = new Vector2(size.X * ((i / 4f) - 0.5f) * 0.98f, size.Y * ((j / 4f) - 0.5f) * 0.98f);
                var screen = g.World.MainCamera!.WorldToScreenPoint(Vector2.Transform(local, toWorld));
                if (g.World.PressTarget(screen) == on)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void AssertAt(Vector3 expected, Vector3 actual, string where) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"{where} the robot stands at {actual}, not at {expected}");
}
