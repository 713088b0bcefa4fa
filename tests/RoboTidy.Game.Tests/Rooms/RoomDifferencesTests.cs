/*
 * Pins down where the four rooms behave differently: drop thresholds, sound timing, brush delays,
 * completion actions and the scenery puzzles. Enter loads a real scene, lets the caller set
 * GameManager flags and returns the fixture with the room's controller. From there the tests
 * either play through the pointer with DragTo and Click, or set the controller's job flags
 * directly to skip the long fades. Results are mostly read from the recorded world events, which
 * are drained just before the step under test so that older events can't be mistaken for new ones.
 */
using System.Numerics;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Rooms;

/// <summary>The rules in which the rooms differ, played on the real room scenes.</summary>
public sealed class RoomDifferencesTests
{
    private static (GameFixture G, RoomController Room) Enter(string scene, Action<GameManager> flag)
    {
        var g = new GameFixture().Start(scene);
        // The flag is set after the scene has started and before the two frames below, so the
        // room's first frames here already run with it.
        flag(GameManager.Instance);
        g.Step(2);
        var room = g.World.AllObjects().Select(o => o.GetComponent<RoomController>()).First(r => r is not null)!;
        return (g, room);
    }

    /// <summary>
    /// Each row holds the scene, the number of drops that opens the next stage, and the objects
    /// that become draggable at that moment.
    /// </summary>
    public static TheoryData<string, int, string[]> DustbinStages() => new()
    {
        { SceneNames.Bathroom, 6, new[] { "tooth-brush", "shelf_1", "shelf_3", "shelf_assets" } },
        { SceneNames.Bedroom, 4, new[] { "toy", "glases", "ball" } },
        { SceneNames.Kitchen, 11, new[] { "apple", "jug", "fries_pack" } },
        { SceneNames.TvLounge, 5, new[] { "toy1", "glases1", "ball1", "toy (1)", "toy_1", "toy_2", "toy_3" } },
    };

    [Theory]
    [MemberData(nameof(DustbinStages))]
    public void The_dustbin_stage_opens_on_the_drop_that_reaches_the_rooms_threshold(string scene, int threshold, string[] next)
    {
        // Assigning the four flags as one tuple makes the scene's own flag true and the other
        // three false, so nothing left from another room can open its stage.
        var (g, _) = Enter(scene, gm => (gm.washroom_bool, gm.bedroom_bool, gm.kitchen_bool, gm.tvlounge_bool) =
            (scene == SceneNames.Bathroom, scene == SceneNames.Bedroom, scene == SceneNames.Kitchen, scene == SceneNames.TvLounge));
        // The list is taken before the first drop and fixed with ToList, so the objects gaining a
        // Drag later can't shift the indexes used in the loop.
        var junk = g.World.AllObjects().Where(o => o.tag == "dustbin" && o.GetComponent<Drag>() is not null).ToList();
        Assert.True(junk.Count >= threshold, $"{scene} has only {junk.Count} pieces of junk");
        for (var i = 0; i < threshold; i++)
        {
            // This runs before each drop, so it sees the state after 0 to threshold - 1 drops. In
            // the bathroom, with a threshold of 6, a stage that opened on the fifth drop would
            // fail here before the sixth.
            Assert.All(next, n => Assert.Null(g.Object(n).GetComponent<Drag>()));
            DragTo(g, junk[i].name, new Vector2(4.2f, -2.145f));
        }

        // Single rather than a plain presence check: a stage that opened twice would leave two
        // Drag components on an object and fail.
        Assert.All(next, n => Assert.Single(g.Object(n).Components, c => c is Drag));
    }

    [Fact]
    public void In_the_kitchen_the_third_placement_scales_the_panel_in_and_a_fourth_does_not()
    {
        var (g, _) = Enter(SceneNames.Kitchen, gm => gm.kitchen_bool = true);
        foreach (var n in new[] { "apple", "jug", "fries_pack" })
        {
            // The Drag is added by hand, which skips the dustbin stage and lets the test begin
            // with the placements.
            g.Object(n).AddComponent<Drag>();
        }

        (string Name, Vector2 At)[] places = { ("apple", new(-3.49f, -1.655f)), ("jug", new(2.33f, 1.284f)), ("fries_pack", new(1.018f, 0.482f)) };
        for (var i = 0; i < places.Length; i++)
        {
            // Throws away the events of the previous drag, so a panel tween found below belongs to
            // this placement.
            g.World.Events.Drain();
            DragTo(g, places[i].Name, places[i].At);
            // Equal ties both directions together: the first two placements must not tween the
            // panel and the third must.
            Assert.Equal(i == 2, g.World.Events.Drain().Any(e => e.Kind == "tween" && (string?)e.Fields[0].Value == "Panel"));
        }

        Assert.Equal(3, GameManager.Instance.kitchen_counter);
        // A made-up fourth item, tagged like the cushion and given a collider to be grabbed by. It
        // still raises the counter to 4, so the panel has to react to the count being exactly 3
        // and not to 3 or more.
        var extra = g.World.CreateObject("extra cushion");
        extra.tag = "cotion";
        extra.transform.localPosition = new Vector3(-1, -1, 0);
        extra.AddComponent<Collider>().size = new Vector2(0.5f, 0.5f);
        extra.AddComponent<Drag>();
        g.World.Events.Drain();
        DragTo(g, "extra cushion", new Vector2(1.175f, -0.24f));
        Assert.Equal(4, GameManager.Instance.kitchen_counter);
        Assert.DoesNotContain(g.World.Events.Drain(), e => e.Kind == "tween" && (string?)e.Fields[0].Value == "Panel");
    }

    [Theory]
    [InlineData(SceneNames.Bathroom, "wiper", 60)]
    [InlineData(SceneNames.Bedroom, "wiper", 60)]
    [InlineData(SceneNames.Kitchen, "wiper", 120)]
    [InlineData(SceneNames.TvLounge, "wiper", 120)]
    [InlineData(SceneNames.Kitchen, "plas", 60)]
    public void Each_room_starts_its_working_sound_at_its_own_step(string scene, string tool, int framesAfterOn)
    {
        var (g, room) = Enter(scene, _ => { });
        // The tool method is looked up by the name in the test data, so renaming it on
        // RoomController breaks this only at run time.
        typeof(RoomController).GetMethod(tool)!.Invoke(room, null);
        // Lets the robot finish coming in before it is set to work, and the drain below then
        // removes the sounds of that entry.
        g.Step(130);
        g.World.Events.Drain();
        // Taken before the robot is set to work, so the delay counts from that frame: 60 frames
        // are one second and 120 are two. The 200 frames stepped afterwards cover the longer wait.
        var on = g.World.Frame;
        room.rebortworking();
        g.Step(200);
        var sound = tool == "plas" ? "hammer" : "wipersound";
        var played = g.World.Events.Drain().First(e => e.Kind == "sound.play" && (string?)e.Fields[0].Value == sound);
        Assert.Equal(on + framesAfterOn, played.Frame);
    }

    [Theory]
    [InlineData(SceneNames.Bathroom, 180)]
    [InlineData(SceneNames.Bedroom, 180)]
    [InlineData(SceneNames.Kitchen, 120)]
    [InlineData(SceneNames.TvLounge, 180)]
    public void The_brush_moves_on_to_its_second_spot_after_the_rooms_delay(string scene, int frames)
    {
        var (g, room) = Enter(scene, _ => { });
        room.brush();
        // With an alpha of 0.001 the fade reaches zero in the next frame, so the first spot is
        // finished without playing its whole fade.
        g.Object("dirt5").GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.001f);
        room.brush_value1 = true;
        g.Step();
        // This is the frame in which the first spot completes. The move's delay and its one second
        // of travel follow: 2 + 1 seconds make 180 frames, and the kitchen's 1 + 1 seconds make
        // 120.
        var clean = g.World.Frame;
        g.StepUntil(() => room.brush_value2, 400);
        Assert.Equal(clean + frames, g.World.Frame);
    }

    [Theory]
    [InlineData(SceneNames.Bathroom, true)]
    [InlineData(SceneNames.Kitchen, false)]
    public void The_kitchen_hammer_job_ends_without_the_completion_chime(string scene, bool chime)
    {
        var (g, room) = Enter(scene, _ => { });
        room.plas();
        // The rooms test different sprites for this job, tap_water in the bathroom and brok-wall
        // in the kitchen. Both names are tried and a missing one is passed over, so one loop
        // serves either scene.
        foreach (var sprite in new[] { "tap_water", "brok-wall" })
        {
            if (g.World.NameIndex.First(sprite)?.GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.color = new Color(1, 1, 1, 0.001f);
            }
        }

        room.plas_value = true;
        g.World.Events.Drain();
        g.Step(2);
        Assert.Equal(chime, g.World.Events.Drain().Any(e => e.Kind == "sound.play" && (string?)e.Fields[0].Value == "s_cmpl"));
    }

    /// <summary>
    /// The exit move in the wording Describe produces, shared by the rows whose job ends with the
    /// robot leaving. It has to change together with the format string in Describe.
    /// </summary>
    private const string Leave = "robot 812,5 after 2 then comebackpanal";

    /// <summary>
    /// Each row gives the scene, the job's flag, the sprite whose fade ends the job, and the events
    /// of the completing frame in order. The order is part of the rule: the bedroom's wiper stops
    /// Robot1 before the robot leaves, while the bathroom's stops it after.
    /// </summary>
    public static TheoryData<string, JobFlag, string, string> Completions() => new()
    {
        { SceneNames.Bathroom, JobFlag.Plas, "tap_water", "hand; burst Gud2; play s_cmpl; stop screwdriver; " + Leave + "; stop Robot1" },
        { SceneNames.Bathroom, JobFlag.Wiper, "water_floor1", "stop wipersound; burst Gud6; play s_cmpl; " + Leave + "; stop Robot1" },
        { SceneNames.Bathroom, JobFlag.Brush1, "dirt5", "burst Gud3; play s_cmpl; stop dirtbrush; robot -107.1,112.9 after 2 then movetodirt2" },
        { SceneNames.Bathroom, JobFlag.Brush2, "dirt1", "play s_cmpl; burst Gud4; stop dirtbrush; robot 114,-10 after 2 then movetodirt3" },
        { SceneNames.Bathroom, JobFlag.Brush3, "dirt4", "play s_cmpl; burst Gud5; stop dirtbrush; " + Leave + "; stop Robot1" },
        { SceneNames.Bathroom, JobFlag.Vicume, "dirt_floor", "stop vacuum cleaner; play s_cmpl; burst Gud6; " + Leave + "; stop Robot1" },
        { SceneNames.Bedroom, JobFlag.Broom, "net", "hand; play s_cmpl; stop Spunch_S; burst Liberate_02 Butterfly; stop Robot1; " + Leave },
        { SceneNames.Bedroom, JobFlag.Wiper, "water_floor1", "stop wipersound; burst Gud6; play s_cmpl; stop Robot1; " + Leave },
        { SceneNames.Bedroom, JobFlag.Brush1, "dirt5", "burst Gud3; play s_cmpl; robot -107.1,112.9 after 2 then movetodirt2" },
        { SceneNames.Bedroom, JobFlag.Brush2, "dirt1", "play s_cmpl; burst Gud4; robot 458,146 after 2 then movetodirt3" },
        { SceneNames.Bedroom, JobFlag.Brush3, "dirt4", "play s_cmpl; stop dirtbrush; burst Gud5; stop Robot1; " + Leave },
        { SceneNames.Bedroom, JobFlag.Vicume, "dirt_floor", "stop vacuum cleaner; play s_cmpl; burst Gud6; stop Robot1; " + Leave },
        { SceneNames.Kitchen, JobFlag.Broom, "net", "hand; burst Liberate_02 Butterfly; play s_cmpl; stop Spunch_S; " + Leave + "; stop Robot1" },
        { SceneNames.Kitchen, JobFlag.Plas, "brok-wall", "stop hammer; burst Gud2; hand; " + Leave + "; stop Robot1" },
        { SceneNames.Kitchen, JobFlag.Wiper, "water_floor1", "stop wipersound; burst Gud6; play s_cmpl; " + Leave + "; stop Robot1" },
        { SceneNames.Kitchen, JobFlag.Brush1, "dirt5", "burst Gud3; play s_cmpl; robot -112,-20 after 1 then movetodirt2" },
        { SceneNames.Kitchen, JobFlag.Brush2, "dirt1", "play s_cmpl; burst Gud4; robot 453,-40 after 2 then movetodirt3" },
        { SceneNames.Kitchen, JobFlag.Brush3, "dirt4", "stop dirtbrush; play s_cmpl; stop Robot1; burst Gud5; " + Leave },
        { SceneNames.Kitchen, JobFlag.Vicume, "dirt_floor", "stop vacuum cleaner; play s_cmpl; burst Gud6; " + Leave + "; stop Robot1" },
        { SceneNames.TvLounge, JobFlag.Broom, "net", "hand; burst Gud7; play s_cmpl; stop Spunch_S; " + Leave + "; stop Robot1" },
        { SceneNames.TvLounge, JobFlag.Wiper, "water_floor1", "stop wipersound; burst Gud6; play s_cmpl; " + Leave + "; stop Robot1" },
        { SceneNames.TvLounge, JobFlag.Brush1, "dirt5", "burst Gud3; play s_cmpl; robot -107.1,112.9 after 2 then movetodirt2" },
        { SceneNames.TvLounge, JobFlag.Brush2, "dirt1", "play s_cmpl; burst Gud4; robot 458,146 after 2 then movetodirt3" },
        { SceneNames.TvLounge, JobFlag.Brush3, "dirt4", "stop dirtbrush; play s_cmpl; burst Gud5; stop Robot1; " + Leave },
        { SceneNames.TvLounge, JobFlag.Vicume, "dirt_floor", "stop vacuum cleaner; play s_cmpl; burst Gud6; " + Leave + "; stop Robot1" },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Each_job_completes_with_its_rooms_actions_in_their_order(string scene, JobFlag flag, string testSprite, string expected)
    {
        var (g, room) = Enter(scene, _ => { });
        // Nearly transparent, so the single step below is the completing frame. A second step
        // would repeat the actions and double the text.
        g.Object(testSprite).GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.001f);
        g.World.Events.Drain();
        room.SetFlag(flag, true);
        g.Step();

        // The whole frame is compared as one string, so an extra, missing or reordered event fails
        // as surely as a wrong one.
        Assert.Equal(expected, string.Join("; ", g.World.Events.Drain().Select(Describe)));
    }

    /// <summary>One event of the completing frame in the words of the table above.</summary>
    private static string Describe(Platform.App.PlatformEvent e)
    {
        object? Field(string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value;
        var name = Field("object") as string;
        // A tween gets its short wording only when its target, delay, time or space match what the
        // guards ask for. One that doesn't match falls to the default and comes out as "tween",
        // which equals no row, so a changed hand or robot move can't pass unnoticed.
        switch (e.Kind)
        {
            case "sound.play":
                return "play " + name;
            case "sound.stop":
                return "stop " + name;
            case "particles.play":
                return "burst " + name;
            case "tween" when name == RoomController.Names.Hand && (float[])Field("to")! is [0, 0, 0] && (float)Field("delay")! == 1f:
                return "hand";
            case "tween" when name == RoomController.Names.Robot && (float)Field("time")! == 1f && (bool)Field("local")!:
                var to = (float[])Field("to")!;
                // Invariant formatting keeps the decimal point in values such as -107.1 whatever
                // the machine's culture is.
                return FormattableString.Invariant($"robot {to[0]},{to[1]} after {Field("delay")} then {Field("oncomplete")}");
            default:
                return e.Kind;
        }
    }

    [Fact]
    public void In_the_tv_lounge_the_lamp_follows_the_scenery_and_only_then_the_cushion_can_be_placed()
    {
        var (g, room) = Enter(SceneNames.TvLounge, gm => gm.tvlounge_bool = true);
        var lounge = (tv_lounge)room;
        Assert.False(g.Object("sceneri").GetComponent<Button>()!.enabled);
        Assert.False(g.Object("lamp").GetComponent<Button>()!.enabled);
        // The lamp is clicked three times in this test: before the scenery's hint, after the hint,
        // and after the scenery itself. Only the last click may make the cushion draggable.
        g.Click("lamp");
        Assert.Null(g.Object("cotion").GetComponent<Drag>());

        lounge.sceneri_arrow();
        Assert.True(g.Object("indicator9").GetComponent<SpriteRenderer>()!.enabled);
        g.Click("lamp");
        Assert.Null(g.Object("cotion").GetComponent<Drag>());
        g.Click("sceneri");
        Assert.Contains("hello", g.LogTexts());
        Assert.False(g.Object("sceneri").GetComponent<Button>()!.enabled);
        Assert.True(g.Object("indicator10").GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(room.rebort_objects_panal!.activeSelf);

        Assert.False(g.Object("cotion").GetComponent<SpriteAnimation>()!.enabled);
        g.Click("lamp");
        Assert.NotNull(g.Object("cotion").GetComponent<Drag>());
        Assert.True(g.Object("cotion").GetComponent<SpriteAnimation>()!.enabled);
        Assert.True(room.rebort_objects_panal!.activeSelf);
        // Gives the turning of the lamp and the scenery time to finish before their angles are
        // read.
        g.Step(40);
        Assert.Equal(0f, g.Object("lamp").transform.localEulerAngles.Z, 2);
        Assert.Equal(Scenery.StraightAngle, g.Object("sceneri").transform.localEulerAngles.Z, 2);
        // The angle in the room is checked besides the local one, because the parent's rotation
        // adds to it and the local value alone doesn't show that the picture is level.
        // ShortestDelta makes an angle just under 360 count as close to 0.
        Assert.Equal(0f, Angles.ShortestDelta(0f, g.Object("sceneri").transform.WorldAngleZ), 2); // hangs level now
    }

    [Fact]
    public void The_bedroom_scenery_can_be_pressed_only_once_its_hint_shows()
    {
        var (g, room) = Enter(SceneNames.Bedroom, gm => gm.bedroom_bool = true);
        g.Click("indicator4");
        Assert.False(room.rebort_objects_panal!.activeSelf);
        Assert.DoesNotContain("hello", g.LogTexts());

        ((bedroom)room).sceneri_arrow();
        g.Click("indicator4");
        Assert.True(room.rebort_objects_panal!.activeSelf);
        // Filtering and comparing with a one-element array demands exactly one "hello", so a press
        // handled twice fails.
        Assert.Equal(new[] { "hello" }, g.LogTexts().Where(l => l == "hello"));
        g.Step(40);
        Assert.Equal(Scenery.StraightAngle, g.Object("wallsceneri").transform.localEulerAngles.Z, 2);

        g.Click("indicator4"); // hidden again: a second press reaches nothing
        // This works only because LogTexts no longer returns the first press's "hello" at this
        // point.
        Assert.DoesNotContain("hello", g.LogTexts());
    }

    /// <summary>
    /// Grabs the item at its own position, so letting go at a world point leaves that position
    /// there. The press, the move and the release each get a frame, so the drag takes three frames
    /// in total. The position has to lie on the part of the item that can be pressed.
    /// </summary>
    private static void DragTo(GameFixture g, string name, Vector2 world)
    {
        var cam = g.World.MainCamera!;
        var item = g.Object(name);
        var from = cam.WorldToScreenPoint(new Vector2(item.transform.position.X, item.transform.position.Y));
        g.World.Input.Enqueue(new Platform.Input.InputEvent(Platform.Input.InputEventKind.PointerDown, from));
        g.Step();
        g.World.Input.Enqueue(new Platform.Input.InputEvent(Platform.Input.InputEventKind.PointerMove, cam.WorldToScreenPoint(world)));
        g.Step();
        g.World.Input.Enqueue(new Platform.Input.InputEvent(Platform.Input.InputEventKind.PointerUp, cam.WorldToScreenPoint(world)));
        g.Step();
    }
}
