/*
 * Checks the frame logic that rooms share, on a small washroom built in code and, for the progress
 * rule, on the other rooms too. Tests set a job flag or call a tool method, step the world and
 * read the recorded events, sprites and counters. A job runs from its fade through the completion
 * actions to the robot's exit, whose callback comebackpanal counts the job two seconds later; the
 * fifth count finishes the room. Most tests step once before setting anything, because that first
 * frame is the room's start and clears the wiper flag and the counters. Times are frame counts at
 * 60 frames a second.
 */
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Rooms;

public sealed class RoomFrameTests
{
    /// <summary>
    /// Plain division gives 500 frames for a step of 0.002 and 1000 for 0.001, and the expected
    /// frames are one more than that. A sprite already at zero completes in the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.002f, 1f, 501)]
    [InlineData(0.001f, 1f, 1001)]
    [InlineData(0.002f, 0f, 1)]
    public void A_fade_completes_on_the_frame_its_test_sprite_reaches_zero(float step, float startAlpha, int expectedFrame)
    {
        // The bathroom's wiper fades by 0.002 and its vacuum by 0.001; both complete on "s_cmpl".
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        var test = step == 0.002f ? "water_floor1" : "dirt_floor";
        // A tint other than white is needed here, or the check on the first faded frame would hold
        // without the fade doing anything.
        r.Sprite(test).color = new Platform.Rendering.Color(0.2f, 0.5f, 0.9f, startAlpha);
        r.Events();
        if (step == 0.002f)
        {
            r.Room.wiper_value = true;
        }
        else
        {
            r.Room.vicume_value = true;
        }

        for (var frame = 1; frame <= expectedFrame; frame++)
        {
            r.Step();
            var completed = r.Events().Any(e => e.Kind == "sound.play" && RoomFixture<washroom>.Field(e, "object") == "s_cmpl");
            // Comparing in each frame rules out an early completion as well as a late one.
            Assert.Equal(frame == expectedFrame, completed);
            if (frame == 1)
            {
                var c = r.Sprite(test).color;
                Assert.Equal((1f, 1f, 1f), (c.r, c.g, c.b)); // the tint turns white on the first faded frame
            }
        }
    }

    [Fact]
    public void Completion_repeats_every_frame_until_the_callback_which_arrives_once_three_seconds_later()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        // The tool has to be picked first, because the panel return does nothing without one and
        // wiper_value would then never be cleared.
        r.Room.wiper();
        r.Step(130);
        r.Sprite("water_floor1").color = new Platform.Rendering.Color(1, 1, 1, 0.002f);
        r.Room.wiper_value = true;
        r.Events();

        var chimes = 0;
        var callbacks = 0;
        var frames = 0;
        // The flag is cleared by the panel return that the callback starts, which ends the loop.
        // The limit of 400 only stops a run in which that never happens.
        while (r.Room.wiper_value && frames < 400)
        {
            r.Step();
            frames++;
            var events = r.Events();
            chimes += events.Count(e => e.Kind == "sound.play" && RoomFixture<washroom>.Field(e, "object") == "s_cmpl");
            callbacks += events.Count(e => e.Kind == "tween.complete" && RoomFixture<washroom>.Field(e, "oncomplete") == "comebackpanal");
        }

        Assert.Equal(181, frames); // the completing frame, then delay 2 s + time 1 s of the first exit move
        // As many chimes as frames means that the last frame chimed too, so within it the job
        // still acts before the callback clears its flag.
        Assert.Equal(181, chimes);
        Assert.Equal(1, callbacks);
        Assert.False(r.Room.wiper_var);
    }

    [Fact]
    public void The_panel_return_counts_the_job_two_seconds_later_and_does_nothing_without_a_tool()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        r.Room.StartSequence("comebackpanal");
        // Well past the 120 frames a counted return takes, so a late count would show.
        r.Step(200);
        Assert.Equal(0, GameManager.Instance.counter);

        r.Room.brush();
        r.Room.rebortworking();
        Assert.False(r.Button("brush").enabled);
        Assert.False(r.Panel.activeSelf);
        Assert.False(r.On.GetComponent<Platform.UI.Button>()!.enabled);
        Assert.True(r.Sprite("OFF").enabled);
        Assert.True(r.Sprite("ultahand").enabled);
        r.Room.brush_value3 = true;

        r.Room.StartSequence("comebackpanal");
        Assert.False(r.Room.brush_var); // cleared inside the call that starts it
        Assert.False(r.Room.brush_value3);
        // 119 frames plus the one below make 120, exactly two seconds, which pins the return to
        // its frame and not just to a range.
        r.Step(119);
        Assert.False(r.Panel.activeSelf);
        r.Step();
        Assert.True(r.Panel.activeSelf);
        Assert.Equal(1, GameManager.Instance.counter);
        Assert.True(r.On.GetComponent<Platform.UI.Button>()!.enabled);
        Assert.False(r.Sprite("OFF").enabled);
        Assert.False(r.Sprite("ultahand").enabled);

        // The first return already cleared brush_var, so this one finds no tool in use.
        r.Room.StartSequence("comebackpanal"); // a second callback for the same job counts nothing
        r.Step(130);
        Assert.Equal(1, GameManager.Instance.counter);
    }

    [Fact]
    public void The_fifth_return_hides_the_panel_and_shows_the_loading_panel()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        SelectionScene.currentLevel = 1;
        Action[] tools = { r.Room.vicume, r.Room.broom, r.Room.wiper, r.Room.plas, r.Room.brush };
        foreach (var pick in tools)
        {
            pick();
            r.Room.StartSequence("comebackpanal");
            // One frame more than the 120 a return takes, so each job is counted before the next
            // tool is picked.
            r.Step(121);
        }

        Assert.Equal(5, GameManager.Instance.counter);
        Assert.False(r.Panel.activeSelf);
        Assert.True(r.LoadingPanel.activeSelf);
        Assert.All(RoomController.ToolButtons, b => Assert.False(r.Button(b).enabled));
        Assert.Equal(1, r.World.Store.GetInt(ProgressKeys.LevelCompleted));
    }

    /// <summary>
    /// The columns are the room, its level, the stored progress and the progress expected
    /// afterwards. For the first three rooms the result is the larger of level and stored value, so
    /// replaying an early room takes nothing away. The tv_lounge differs: a stored 2 becomes 4, but
    /// a stored 3 stays 3, so a plain maximum would fail that row.
    /// </summary>
    [Theory]
    [InlineData("washroom", 1, 0, 1)]
    [InlineData("washroom", 1, 1, 1)]
    [InlineData("washroom", 1, 3, 3)]
    [InlineData("bedroom", 2, 1, 2)]
    [InlineData("kitchen", 3, 2, 3)]
    [InlineData("kitchen", 3, 3, 3)]
    [InlineData("kitchen", 3, 0, 3)]
    [InlineData("tv_lounge", 4, 3, 3)]
    [InlineData("tv_lounge", 4, 2, 4)]
    public void Completion_writes_progress_by_the_room_rule(string room, int level, int stored, int expected)
    {
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, stored);
        SelectionScene.currentLevel = level;
        // The fixture's room type is fixed at compile time, so the room's name has to be mapped to
        // it here. Each branch hands over the same store, which is read again at the end.
        RoomController controller = room switch
        {
            "washroom" => new RoomFixture<washroom>("washroom_scene", store).Room,
            "bedroom" => new RoomFixture<bedroom>("bedroom", store).Room,
            "kitchen" => new RoomFixture<kitchen>("kitchen", store).Room,
            _ => new RoomFixture<tv_lounge>("tv_lounge", store).Room,
        };

        controller.gotoselection();

        Assert.Equal(expected, store.GetInt(ProgressKeys.LevelCompleted));
        // Child 1 is the fixture's LoadingPanel, which finishing the room has to show.
        Assert.True(controller.transform.GetChild(1).gameObject.activeSelf);
    }

    [Fact]
    public void A_room_start_resets_its_counters_and_flags_and_the_full_bar_leaves_the_room()
    {
        var game = GameManager.Instance;
        var r = new RoomFixture<washroom>("washroom_scene");
        // Set before the first step on purpose, so that the room's start has something to clear.
        GameManager.Instance.dustbinobject_count = 6;
        GameManager.Instance.shelfobject_count = 4;
        GameManager.Instance.counter = 5;
        r.Room.wiper_value = true;
        r.Room.brush_value3 = true;
        r.Step();
        Assert.Equal((0, 0, 0), (GameManager.Instance.dustbinobject_count, GameManager.Instance.shelfobject_count, GameManager.Instance.counter));
        Assert.False(r.Room.wiper_value);
        Assert.True(r.Room.brush_value3); // the start leaves the third brush spot alone
        Assert.False(r.LoadingPanel.activeSelf);
        _ = game;

        // Without the Load key set the room has to stay, however many frames pass. Once it is 1,
        // the next frame sets it back to 0 and asks for the selection scene, so the leave happens
        // once.
        r.Step(30);
        Assert.DoesNotContain(r.Events(), e => e.Kind == "scene.load");
        r.World.Store.SetInt(ProgressKeys.Load, 1);
        r.Step();
        Assert.Equal(0, r.World.Store.GetInt(ProgressKeys.Load));
        var loads = r.Events().Where(e => e.Kind == "scene.load").Select(e => RoomFixture<washroom>.Field(e, "scene"));
        Assert.Equal([SceneNames.Selection], loads);
    }

    [Fact]
    public void A_tool_button_selects_only_its_tool_and_sends_the_robot_in()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        // Two picks with no frame between them: the second has to undo the first one's flag and
        // carried tool by itself, though the first button stays disabled.
        r.Room.plas();
        r.Room.vicume();
        Assert.Equal((false, false, false, false, true), (r.Room.broom_var, r.Room.plas_var, r.Room.wiper_var, r.Room.brush_var, r.Room.vicume_var));
        Assert.True(r.Room.vicumecleanerbig!.activeSelf);
        Assert.False(r.Room.plasbig!.activeSelf);
        Assert.False(r.Button("plas").enabled);
        // The way in takes 120 frames, after which the robot has to stand exactly on its working
        // spot.
        r.Step(120);
        Assert.Equal(new System.Numerics.Vector3(285, 5, 0), r.Robot.transform.localPosition);
    }
}
