/*
 * Drives the broom in the washroom room without real collisions: Touch hands contacts straight to
 * its trigger handler, and the results are read from sprite alpha, recorded tween events and the
 * shared counter. Setup prepares the broom and clears the events, so a test counts what its own
 * contacts cause. Waits are in frames, 60 to a second.
 */
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game.Tests.Rooms;

public sealed class BroomTests
{
    private sealed class Touch
    {
        /// <summary>
        /// The handler is not public, so it is called through reflection and must keep its name. An
        /// object missing from the scene is created, and a missing collider is added, so any name
        /// can serve as a contact.
        /// </summary>
        public static void Contact(broomfunctionality broom, RoomFixture<washroom> r, string name)
        {
            var other = r.World.AllObjects().FirstOrDefault(o => o.name == name) ?? r.World.CreateObject(name);
            var col = other.GetComponent<Collider>() ?? other.AddComponent<Collider>();
            typeof(broomfunctionality).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .Invoke(broom, new object[] { col });
        }
    }

    private static (RoomFixture<washroom> R, broomfunctionality Broom) Setup()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        var broom = r.Room.broombig!;
        broom.SetActive(true);
        var b = broom.AddComponent<broomfunctionality>();
        r.Step();
        // Discards the events of the first frame, so they are not counted later.
        r.Events();
        return (r, b);
    }

    /// <summary>
    /// Counts arm tweens that end in the given callback among the events since the last read. The
    /// callback tells which move was started.
    /// </summary>
    private static int HandResets(RoomFixture<washroom> r, string callback) =>
        r.Events().Count(e => e.Kind == "tween" && RoomFixture<washroom>.Field(e, "object") == "robort_hand" && RoomFixture<washroom>.Field(e, "oncomplete") == callback);

    [Fact]
    public void Four_contacts_clear_a_cobweb_and_the_clearing_contact_already_resets_the_arm()
    {
        var (r, broom) = Setup();
        // Each contact takes 0.25 off the alpha, starting from 1.
        float[] expected = { 0.75f, 0.5f, 0.25f, 0f };
        for (var i = 0; i < 4; i++)
        {
            Touch.Contact(broom, r, "net");
            Assert.Equal(expected[i], r.Sprite("net").color.a, 5);
            Assert.Equal(i == 3 ? 1 : 0, HandResets(r, "broom_back"));
        }

        Touch.Contact(broom, r, "something else"); // any contact runs the phase test
        Assert.Equal(1, HandResets(r, "broom_back"));
        Touch.Contact(broom, r, "net");
        // The alpha is not held at zero: a fifth contact takes it to -0.25.
        Assert.Equal(-0.25f, r.Sprite("net").color.a, 5);
    }

    [Theory]
    [InlineData(true, "net2", 0)]
    [InlineData(true, "net1", 0)]
    [InlineData(false, "net", 0)]
    [InlineData(false, "net2", 1)]
    public void Each_phase_ends_only_on_its_own_cobweb(bool firstPhase, string cleared, int outs)
    {
        var (r, broom) = Setup();
        broom.broom2 = firstPhase;
        // One contact away from clear, so the single touch below decides the case.
        r.Sprite(cleared).color = new Color(1, 1, 1, 0.25f);
        if (cleared != "net")
        {
            // Keeps the first cobweb fully visible, so it cannot end its phase by accident.
            r.Sprite("net").color = new Color(1, 1, 1, 1f);
        }

        Touch.Contact(broom, r, cleared);
        Assert.Equal(outs, HandResets(r, "rebort_out"));
        Assert.Equal(0, HandResets(r, "broom_back"));
    }

    [Fact]
    public void The_second_sweep_moves_the_robot_and_starts_phase_two_five_seconds_in()
    {
        var (r, broom) = Setup();
        broom.broom_back();
        Assert.True(broom.broom2);
        // 300 frames are five seconds; the flag must still hold on frame 299 and drop on the next.
        r.Step(299);
        Assert.True(broom.broom2);
        r.Step();
        Assert.False(broom.broom2);
    }

    [Fact]
    public void The_hand_back_runs_the_bathroom_panel_return()
    {
        var (r, broom) = Setup();
        r.Room.broom();
        broom.panalwapsi();
        Assert.False(r.Room.broom_var);
        // The room flag falls at once, but the count follows later, within two seconds and a
        // frame.
        r.Step(121);
        Assert.Equal(1, GameManager.Instance.counter);
    }

    [Fact]
    public void A_late_second_hand_back_does_not_count_the_next_tool()
    {
        var (r, broom) = Setup();
        r.Room.broom();
        broom.panalwapsi();
        r.Step(121);
        r.Room.plas(); // the player picks the next tool
        // If this second return were counted, the counter would reach 2 and the newly picked tool
        // would lose its flag.
        broom.panalwapsi(); // a late callback of a sweep that touched the cleared cobweb again
        r.Step(121);
        Assert.True(r.Room.plas_var);
        Assert.Equal(1, GameManager.Instance.counter);
    }
}
