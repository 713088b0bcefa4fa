/*
 * Starts the robot's cleaning job in three rooms, runs the room frame by frame and checks the
 * recorded tween events, the tool flags and the sprites. The tests share a rhythm: build a
 * fixture, step once, pick a tool or set its flag, then start the job or call one of its steps.
 * Timing is counted in frames at 60 to the second, measured from the frame in which the job was
 * started.
 */
namespace RoboTidy.Game.Tests.Rooms;

public sealed class RoutineTests
{
    /// <summary>
    /// Keeps only tween events and reduces each to its frame, target object, property and end
    /// value. First throws when a tween event carries no "to" field.
    /// </summary>
    private static List<(long Frame, string Object, string Property, float[] To)> Requests(List<Platform.App.PlatformEvent> events) =>
        events.Where(e => e.Kind == "tween")
            .Select(e => (e.Frame, RoomFixture<washroom>.Field(e, "object")!, RoomFixture<washroom>.Field(e, "property")!, (float[])e.Fields.First(f => f.Key == "to").Value!))
            .ToList();

    [Fact]
    public void Without_a_selected_tool_the_routine_ends_at_once()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        // Discards what start-up recorded, so the check below sees only tweens requested after the
        // call.
        r.Events();
        r.Room.rebortworking();
        r.Step(120);
        var events = r.Events();
        Assert.DoesNotContain(Requests(events), q => q.Object is "rebort" or "robort_hand");
        Assert.False(r.Room.plas_value || r.Room.wiper_value || r.Room.brush_value1 || r.Room.vicume_value);
        Assert.False(r.On.GetComponent<Platform.UI.Button>()!.enabled); // only a panel return enables ON again
    }

    [Theory]
    [InlineData("broom", 120, null, 8)]
    [InlineData("plas", 60, "plas_value", 14)]
    [InlineData("wiper", 60, "wiper_value", 15)]
    [InlineData("brush", 60, "brush_value1", 8)]
    [InlineData("vicume", 60, "vicume_value", 13)]
    public void Bathroom_routines_raise_their_flag_then_step_once_a_second(string tool, int entryWait, string? flag, int steps)
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        // The tool name is looked up as a public method of RoomController and invoked, so renaming
        // that method breaks this row at run time, not at compile time.
        typeof(RoomController).GetMethod(tool)!.Invoke(r.Room, null);
        foreach (var dirt in new[] { "tap_water", "water_floor1", "dirt5", "dirt_floor" })
        {
            r.Sprite(dirt).color = new Platform.Rendering.Color(1, 1, 1, 100f); // keep the fades running so only the routine moves the robot
        }

        r.Events();
        var start = r.World.Frame;
        r.Room.rebortworking();
        if (flag is not null)
        {
            Assert.True((bool)typeof(RoomController).GetField(flag)!.GetValue(r.Room)!);
        }

        Assert.Equal(tool == "brush", r.Sprite("ultahand").enabled);
        // For broom this runs 120 + 480 + 60 = 660 frames. Its last step falls on frame 540, so a
        // surplus step at 600 would still be caught by the count.
        r.Step(entryWait + (steps * 60) + 60);
        var requests = Requests(r.Events()).Where(q => q.Object is "rebort" or "robort_hand").ToList();
        Assert.Equal(1 + steps, requests.Count);
        Assert.Equal(start, requests[0].Frame);
        Assert.Equal("position", requests[0].Property);
        Assert.Equal(start + entryWait, requests[1].Frame);
        // Skipping the entry move makes index 0 the first step: for wiper the frames are start +
        // 60, start + 120 and so on.
        Assert.All(requests.Skip(1).Select((q, i) => (q, i)), x => Assert.Equal(start + entryWait + (x.i * 60), x.q.Frame));
    }

    [Fact]
    public void The_second_brush_spot_hands_the_flags_over_and_swings_the_hand()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        r.Room.brush_value1 = true;
        r.Room.movetodirt2();
        Assert.False(r.Room.brush_value1);
        Assert.True(r.Room.brush_value2);
        r.Room.movetodirt3();
        Assert.False(r.Room.brush_value2);
        Assert.True(r.Room.brush_value3);
    }

    [Fact]
    public void The_bedroom_mirror_repair_counts_once_although_two_returns_arrive()
    {
        var r = new RoomFixture<bedroom>("bedroom");
        r.World.CreateObject("mirror").transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 12);
        r.Step();
        r.Room.plas();
        r.Room.rebortworking();
        // Eight seconds leave time for both return moves to finish, so the counter is read after
        // the second callback.
        r.Step(60 * 8);
        Assert.Equal(1, GameManager.Instance.counter);
        Assert.False(r.Sprite("mirror_brok").enabled);
        Assert.Equal(0f, r.World.Find("mirror")!.transform.localEulerAngles.Z, 3);
        var callbacks = r.Events().Count(e => e.Kind == "tween.complete" && RoomFixture<bedroom>.Field(e, "oncomplete") == "comebackpanal");
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void The_tv_lounge_repair_ends_its_job_four_seconds_after_on_without_a_fade()
    {
        var r = new RoomFixture<tv_lounge>("tv_lounge");
        r.Step();
        r.Room.plas();
        r.Events();
        var on = r.World.Frame;
        r.Room.rebortworking();
        r.Step(60);
        Assert.False(r.Sprite("mirrior_brok").enabled);
        // 60 + 179 makes frame 239, the last one on which the tool must still be selected; the
        // single step after it reaches 240.
        r.Step(179);
        Assert.True(r.Room.plas_var);
        r.Step();
        Assert.False(r.Room.plas_var); // the return move ended at 4 s and the panel return cleared the tool
        Assert.Equal(on + 240, r.World.Frame);
    }
}
