/*
 * Tests simulated pointer and key input. "press", "move", "release" and "key" only queue input,
 * which the game sees in the next stepped frame, while "click" runs the frames it needs itself.
 * World points are converted through the camera: okButton sits 300 by 200 pixels from the screen
 * centre, which at 140.625 pixels per unit is about (2.1333, 1.4222) in world terms. The counters
 * on Recorder and Pokeable show which handlers ran, so most tests read them before and after a
 * step.
 */
using System.Numerics;
using System.Text.Json;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>"press", "move", "release", "click" and "key": world points go through the camera and take effect in the next frame.</summary>
public sealed class PointerAndKeyTests
{
    /// <summary>
    /// Reads each number as the nearest float, so results can be compared exactly with float
    /// literals.
    /// </summary>
    private static float[] Floats(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Fact]
    public void Click_on_a_button_runs_its_bound_handler_once_and_takes_two_frames()
    {
        var f = new AutomationFixture();

        var answer = f.AskOk("""{"cmd":"click","name":"okButton"}""");

        // Checked without any step request, because the press and the release each got their frame
        // inside the click.
        Assert.Equal(1, f.Recorder.clicks);
        Assert.Equal("okButton", answer.GetProperty("hit").GetString());
        Assert.Equal(2, answer.GetProperty("frame").GetInt64());
        Assert.Equal(2, f.World.Frame);
        Assert.True(answer.TryGetProperty("scene", out _));
    }

    /// <summary>
    /// A click needs press and release on the same button. The second row lets the move take effect
    /// before the release. The third leaves it queued, and the release must still happen at the new
    /// point, not at the button.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 0)]
    public void Release_goes_up_where_the_pointer_is_so_moving_off_a_button_cancels_its_click(bool moveAway, bool stepAfterMove, int clicks)
    {
        var f = new AutomationFixture();

        f.AskOk("""{"cmd":"press","name":"okButton"}""");
        f.AskOk("""{"cmd":"step"}""");
        if (moveAway)
        {
            // Without a frame in between, the move is still queued when the release is asked for.
            f.AskOk("""{"cmd":"move","world":[0,0]}""");
            if (stepAfterMove)
            {
                f.AskOk("""{"cmd":"step"}""");
            }
        }

        var release = f.AskOk("""{"cmd":"release"}""");
        Assert.Equal(0, f.Recorder.clicks); // nothing happens before the next frame
        f.AskOk("""{"cmd":"step"}""");

        Assert.Equal(clicks, f.Recorder.clicks);
        // The release reports where it will happen: the world origin after a move, otherwise the
        // button's centre. Rounding to four places absorbs the division, as 300 / 140.625 =
        // 2.13333.
        Assert.Equal(moveAway ? [0f, 0f] : [2.1333f, 1.4222f], Floats(release.GetProperty("world")).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_button_handler_that_throws_does_not_end_the_driver()
    {
        var f = new AutomationFixture();
        var button = f.OkButton.GetComponent<UI.Button>()!;
        // Added beside the Recorder binding the fixture already made, so the button now has one
        // handler that works and one that throws.
        button.AddBinding(new UI.ButtonBinding(f.Shelf, "Gadget", "Explode", null));

        var answer = f.Ask("""{"cmd":"click","name":"okButton"}""");

        // Whether the frame loop contains the fault or passes it up, the answer carries the message and the run goes on.
        if (!answer.GetProperty("ok").GetBoolean())
        {
            Assert.Contains("the gadget broke", answer.GetProperty("error").GetString());
        }

        Assert.False(f.Driver.Finished);
        // The count is read here because a faulting click may have stopped after fewer frames than
        // usual. Only the next step's gain of one is certain.
        var before = f.World.Frame;
        Assert.Equal(before + 1, f.AskOk("""{"cmd":"step"}""").GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Press_by_name_aims_at_the_centre_of_the_contact_area_and_reaches_its_handlers_next_frame()
    {
        var f = new AutomationFixture();

        var answer = f.AskOk("""{"cmd":"press","name":"crate"}""");

        // The crate sits at (-2, -1) with its contact area offset by half a unit.
        Assert.Equal([-1.5f, -1f], Floats(answer.GetProperty("world")));
        Assert.Equal("crate", answer.GetProperty("hit").GetString());
        // The press already names its target, but the handler waits for the next frame.
        Assert.Equal(0, f.Pokeable.downs);

        f.AskOk("""{"cmd":"step"}""");
        Assert.Equal((1, 0), (f.Pokeable.downs, f.Pokeable.ups));

        f.AskOk("""{"cmd":"release"}""");
        f.AskOk("""{"cmd":"step"}""");
        Assert.Equal((1, 1), (f.Pokeable.downs, f.Pokeable.ups));
    }

    /// <summary>
    /// The crate's contact area is 1 by 1 around (-1.5, -1), so x runs from -2 to -1 and y from
    /// -1.5 to -0.5. That puts (-1.1, -0.6) inside and (-2.1, -1) just outside. The point (2.13,
    /// 1.42) lies within half a pixel of the button's centre.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -1f, "crate")]
    [InlineData(-1.1f, -0.6f, "crate")]
    [InlineData(-2.1f, -1f, null)]
    [InlineData(2.13f, 1.42f, "okButton")]
    [InlineData(0f, 0f, null)]
    public void Press_at_a_world_point_reports_what_it_will_reach(float x, float y, string? expected)
    {
        var f = new AutomationFixture();

        var answer = f.AskOk($$"""{"cmd":"press","world":[{{x}},{{y}}]}""");
        f.AskOk("""{"cmd":"step"}""");

        Assert.Equal(expected, answer.GetProperty("hit").GetString());
        // The answer repeats the point as it was sent, without rounding from a trip through screen
        // pixels.
        Assert.Equal([x, y], Floats(answer.GetProperty("world")));
        // A press on the button or on empty space must leave the crate's counter at 0.
        Assert.Equal(expected == "crate" ? 1 : 0, f.Pokeable.downs);
    }

    [Fact]
    public void Without_a_camera_world_points_are_screen_points()
    {
        // This world has no camera object, so the box's position of (300, 200) is used directly as
        // the pixel to press.
        var world = Semantics.Stage.NewWorld();
        var box = world.CreateObject("box");
        box.transform.localPosition = new Vector3(300f, 200f, 0f);
        box.AddComponent<Collider>().size = new Vector2(50f, 50f);
        var poke = box.AddComponent<Pokeable>();
        var driver = new AutomationDriver(world, new AutomationHooks());

        var answer = JsonDocument.Parse(driver.Handle("""{"cmd":"press","name":"box"}""")).RootElement;
        driver.Handle("""{"cmd":"step"}""");

        Assert.Equal("box", answer.GetProperty("hit").GetString());
        Assert.Equal([300f, 200f], Floats(answer.GetProperty("world")));
        Assert.Equal(1, poke.downs);
        // Confirms the coordinates that reached the input system, not only the target that was
        // hit.
        Assert.Equal(new Vector2(300f, 200f), world.Input.mousePosition);
    }

    [Fact]
    public void Press_on_an_inactive_duplicate_name_aims_at_the_active_object()
    {
        var f = new AutomationFixture();
        // The decoy comes before the real crate in hierarchy order and sits at the room's
        // position, (1, 2). Aiming at it would give a clearly different point. "object" would pick
        // the inactive one here, but "press" prefers the active one.
        var decoy = f.World.CreateObject("crate", f.Room, active: false);
        decoy.AddComponent<Collider>();
        decoy.AddComponent<Pokeable>();

        var answer = f.AskOk("""{"cmd":"press","name":"crate"}""");

        Assert.Equal([-1.5f, -1f], Floats(answer.GetProperty("world")));
    }

    /// <summary>
    /// Leaving out "down" means holding the key, and the key name is accepted as "escape" or
    /// "Escape".
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"key","key":"escape","down":true}""", true)]
    [InlineData("""{"cmd":"key","key":"escape"}""", true)]
    [InlineData("""{"cmd":"key","key":"Escape","down":true}""", true)]
    [InlineData("""{"cmd":"key","key":"escape","down":false}""", false)]
    public void Key_holds_or_releases_from_the_next_frame(string request, bool held)
    {
        var f = new AutomationFixture();
        // Every row starts with the key already held, so the release row has something to undo and
        // the others show that a repeated press keeps it down.
        f.AskOk("""{"cmd":"key","key":"escape","down":true}""");
        f.AskOk("""{"cmd":"step"}""");

        f.AskOk(request);
        Assert.True(f.World.Input.GetKey(Key.Escape)); // still as it was until a frame runs
        f.AskOk("""{"cmd":"step"}""");

        Assert.Equal(held, f.World.Input.GetKey(Key.Escape));
    }
}
