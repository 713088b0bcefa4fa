/*
 * Sends presses, moves and releases into a world and reads from its trace which object or button
 * reacted, and in which frame. Input given between steps is handled by the next Step, so a test
 * places its objects, queues input, steps, and then compares the trace. World objects report down,
 * drag and up through a PointerProbe, buttons report a click. The tests go from who wins a press,
 * through what happens while it is held, to the states and places in which nothing may react.
 */
using System.Numerics;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Where a press goes, what the pressed object hears while it is held, and when a button clicks.</summary>
public sealed class PointerRoutingTests
{
    /// <summary>
    /// The middle of a 1350 by 900 screen, where an object at position zero appears, on a canvas as
    /// well as in the world.
    /// </summary>
    private static readonly Vector2 Centre = new(675f, 450f);

    /// <summary>A world object with a pointer probe, a unit contact area at a world point and a sorting layer and order.</summary>
    private static GameObject Pressable(World w, string name, Vector2 at, int layer = 0, int order = 0, GameObject? parent = null)
    {
        var obj = w.AddArea(name, at, parent: parent).gameObject;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.sortingLayer = layer;
        sprite.sortingOrder = order;
        obj.AddComponent<PointerProbe>();
        return obj;
    }

    /// <summary>
    /// Press and release fall in two successive frames, so a world object reports down and one drag
    /// in the first and up in the second.
    /// </summary>
    private static void Click(World w, Vector2 at)
    {
        w.Down(at);
        w.Step();
        w.Up(at);
        w.Step();
    }

    [Theory]
    [InlineData("no user interface", new[] { "crate down", "crate drag", "crate up" })]
    [InlineData("a button over it", new[] { "clicked cover" })]
    [InlineData("a plain picture over it", new string[0])]
    [InlineData("a picture that lets presses through", new[] { "crate down", "crate drag", "crate up" })]
    [InlineData("a button beside it", new[] { "crate down", "crate drag", "crate up" })]
    public void The_user_interface_takes_a_press_before_the_world(string layout, string[] expected)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        // Layer and order are set very high to show that sorting in the world cannot lift an
        // object above the user interface.
        Pressable(w, "crate", Vector2.Zero, layer: 99, order: 99);
        var canvas = w.AddCanvas();
        switch (layout)
        {
            case "a button over it":
                canvas.AddButton("cover", Vector2.Zero);
                break;
            case "a plain picture over it":
                canvas.AddImage("cover", Vector2.Zero, new Vector2(300f, 300f));
                break;
            case "a picture that lets presses through":
                canvas.AddImage("cover", Vector2.Zero, new Vector2(300f, 300f)).raycastTarget = false;
                break;
            case "a button beside it":
                canvas.AddButton("cover", new Vector2(300f, 0f));
                break;
        }

        Click(w, Centre);

        Assert.Equal(expected, Trace.Of(w).Entries.Select(e => e.What));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "second")] // a tie: the one drawn later is on top
    [InlineData(0, 3, 0, 1, "first")]
    [InlineData(0, 1, 0, 3, "second")]
    [InlineData(1, 0, 0, 5, "first")] // the layer counts before the order
    [InlineData(0, 9, 2, -4, "second")]
    [InlineData(-1, 0, 0, 0, "second")]
    public void Among_world_areas_the_highest_sorting_layer_then_order_takes_the_press(int firstLayer, int firstOrder, int secondLayer, int secondOrder, string winner)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        Pressable(w, "first", Vector2.Zero, firstLayer, firstOrder);
        // The areas are one unit wide and shifted by 0.3, so the point at 0.15 lies inside both
        // and only the sorting decides.
        Pressable(w, "second", new Vector2(0.3f, 0.3f), secondLayer, secondOrder);

        Click(w, w.ScreenOf(new Vector2(0.15f, 0.15f)));

        Assert.Equal([winner + " down", winner + " drag", winner + " up"], Trace.Of(w).Entries.Select(e => e.What));
        // The query must name the same winner as the press that was really made.
        Assert.Equal(winner, w.PressTarget(w.ScreenOf(new Vector2(0.15f, 0.15f)))?.name);
    }

    [Fact]
    public void The_pressed_object_gets_its_drag_handler_once_per_frame_while_held_and_its_release_once()
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        Pressable(w, "crate", Vector2.Zero);

        w.Down(Centre);
        w.Step(); // frame 1
        for (var f = 2; f <= 10; f++)
        {
            // Gives between zero and three moves per frame, for example none in frame 4 and three
            // in frame 7. The drag count must follow the frames and not the moves.
            for (var moves = 0; moves < f % 4; moves++)
            {
                w.Move(Centre + new Vector2(f * 7f, moves * 3f)); // off the area and back: the press stays with the crate
            }

            w.Step();
        }

        // Let go well off the crate, in frame 11: the release still goes to the object that took
        // the press, and that frame brings no further drag.
        w.Up(Centre + new Vector2(300f, 0f));
        w.Steps(3);

        Assert.Equal([1], Trace.Of(w).FramesOf("crate down"));
        Assert.Equal(Enumerable.Range(1, 10).Select(f => (long)f), Trace.Of(w).FramesOf("crate drag"));
        Assert.Equal([11], Trace.Of(w).FramesOf("crate up"));
    }

    [Theory]
    [InlineData("in its own press handler")]
    [InlineData("by game code while the press is held")]
    [InlineData("just before the release, in the same frame")]
    public void A_component_removed_during_the_press_gets_no_more_drags_and_no_release(string when)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var crate = w.AddArea("crate", Vector2.Zero).gameObject;
        var leaving = crate.AddComponent<PointerProbe>();
        leaving.Label = "leaving";
        // A second probe on the same object shows that removing one component does not end the
        // press for the others.
        var staying = crate.AddComponent<PointerProbe>();
        staying.Label = "staying";
        if (when == "in its own press handler")
        {
            leaving.RemoveSelfOnDown = true;
        }
        else if (when == "by game code while the press is held")
        {
            w.Plan().At(3, () => Component.Destroy(leaving));
        }

        w.Down(Centre);
        // The press is held through frames 1 to 5, so the release below is handled in frame 6.
        w.Steps(5);
        if (when == "just before the release, in the same frame")
        {
            Component.Destroy(leaving); // between frames: the release comes first in the next one
        }

        w.Up(Centre);
        w.Steps(2);

        var trace = Trace.Of(w);
        // The last frame in which the removed probe may still report a drag. The check is an upper
        // limit only: it leaves open whether a drag comes in that very frame.
        var removedIn = when switch
        {
            "in its own press handler" => 1,
            "by game code while the press is held" => 3,
            _ => 5,
        };
        Assert.Equal([1], trace.FramesOf("leaving down"));
        Assert.DoesNotContain(trace.FramesOf("leaving drag"), f => f > removedIn);
        Assert.Empty(trace.FramesOf("leaving up"));
        Assert.Equal(Enumerable.Range(1, 5).Select(f => (long)f), trace.FramesOf("staying drag"));
        Assert.Equal([6], trace.FramesOf("staying up"));
    }

    [Fact]
    public void A_press_on_an_object_destroyed_while_held_ends_quietly()
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var crate = Pressable(w, "crate", Vector2.Zero);
        w.Plan().At(2, () => Component.Destroy(crate));

        w.Down(Centre);
        w.Steps(4);
        w.Up(Centre);
        w.Steps(2);

        // The drag of frame 2 is still there because input is handled before the planned action
        // destroys the crate. After that the held press has no target, and neither the later
        // frames nor the release may write to the trace or the log.
        Assert.Equal(["1: crate down", "1: crate drag", "2: crate drag"], Trace.Of(w).Lines());
        Assert.Empty(w.Log.Pending);
    }

    /// <summary>
    /// Pairs each of the five states with both moments, before the press and between press and
    /// release, which makes ten cases.
    /// </summary>
    public static TheoryData<string, bool> ButtonStates()
    {
        var data = new TheoryData<string, bool>();
        foreach (var state in new[] { "object inactive", "component disabled", "not interactable", "parent scaled to zero", "squashed to no width" })
        {
            data.Add(state, true);
            data.Add(state, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void A_button_that_is_switched_off_in_any_way_cannot_be_clicked(string state, bool beforeThePress)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var canvas = w.AddCanvas();
        var panel = w.CreateObject("panel", canvas);
        var button = panel.AddButton("ok", new Vector2(100f, -50f));
        // Taken while the button is still in its normal state, so that each press and release hits
        // the same point whatever SwitchOff does later.
        var at = w.ScreenOf(button.gameObject);
        void SwitchOff()
        {
            switch (state)
            {
                case "object inactive":
                    button.gameObject.SetActive(false);
                    break;
                case "component disabled":
                    button.enabled = false;
                    break;
                case "not interactable":
                    button.interactable = false;
                    break;
                case "parent scaled to zero":
                    panel.transform.localScale = Vector3.Zero;
                    break;
                default:
                    button.transform.localScale = new Vector3(0f, 1f, 1f);
                    break;
            }
        }

        // The same button, left alone, clicks.
        Click(w, at);
        Assert.Equal(["clicked ok"], Trace.Of(w).Entries.Select(e => e.What));

        if (beforeThePress)
        {
            SwitchOff();
        }

        w.Down(at);
        w.Step();
        if (!beforeThePress)
        {
            SwitchOff();
        }

        w.Up(at);
        w.Steps(2);

        // Still the one entry from the first click: the second press and release added nothing.
        // The button must not stay pressed either, even when it was switched off between the two.
        Assert.Equal(["clicked ok"], Trace.Of(w).Entries.Select(e => e.What));
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The first stop is where the press happens, the last where it is released, and those between
    /// are moves. Only the two ends decide: leaving the button and coming back still clicks, ending
    /// elsewhere does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ok", "ok" }, "clicked ok")]
    [InlineData(new[] { "cancel", "cancel" }, "clicked cancel")]
    [InlineData(new[] { "ok", "cancel" }, null)]
    [InlineData(new[] { "ok", "nowhere" }, null)]
    [InlineData(new[] { "nowhere", "ok" }, null)]
    [InlineData(new[] { "ok", "cancel", "nowhere", "ok" }, "clicked ok")] // slid away and back before letting go
    [InlineData(new[] { "ok", "ok", "cancel" }, null)]
    public void A_click_needs_the_press_and_the_release_on_the_same_button(string[] path, string? expected)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var canvas = w.AddCanvas();
        var where = new Dictionary<string, Vector2>
        {
            ["ok"] = w.ScreenOf(canvas.AddButton("ok", new Vector2(-150f, 0f)).gameObject),
            ["cancel"] = w.ScreenOf(canvas.AddButton("cancel", new Vector2(150f, 0f)).gameObject),
            ["nowhere"] = new Vector2(675f, 100f),
        };

        w.Down(where[path[0]]);
        w.Step();
        // Takes only the stops in between: a path of two has none, while ok, cancel, nowhere, ok
        // moves to cancel and then to nowhere.
        foreach (var stop in path.Skip(1).SkipLast(1))
        {
            w.Move(where[stop]);
            w.Step();
        }

        w.Up(where[path[^1]]);
        w.Steps(2);

        Assert.Equal(expected is null ? [] : [expected], Trace.Of(w).Entries.Select(e => e.What));
    }

    [Theory]
    [InlineData(5, 1, "first")]
    [InlineData(1, 5, "second")]
    [InlineData(2, 2, "second")] // the same order: the one drawn later is on top
    [InlineData(-1, 0, "second")]
    public void Of_two_overlapping_canvases_the_higher_order_then_the_later_one_takes_the_press(int firstOrder, int secondOrder, string winner)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        w.AddCanvas("first canvas", firstOrder).AddButton("first", Vector2.Zero);
        // Shifted a little so that the buttons are not congruent, but both still cover the middle
        // of the screen.
        w.AddCanvas("second canvas", secondOrder).AddButton("second", new Vector2(20f, 10f));

        Click(w, Centre);

        Assert.Equal(["clicked " + winner], Trace.Of(w).Entries.Select(e => e.What));
    }

    [Fact]
    public void Within_a_canvas_the_picture_drawn_last_takes_the_press()
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var canvas = w.AddCanvas();
        canvas.AddButton("under", Vector2.Zero);
        // The later button sits one level deeper, so drawing order has to be followed through
        // nested objects and not just among direct children of the canvas.
        var group = w.CreateObject("group", canvas);
        group.AddButton("over", new Vector2(30f, 0f));

        Click(w, Centre);

        Assert.Equal(["clicked over"], Trace.Of(w).Entries.Select(e => e.What));
    }

    [Theory]
    [InlineData("takes no presses")]
    [InlineData("is switched off")]
    [InlineData("sits under a switched-off parent")]
    [InlineData("has its contact area disabled")]
    [InlineData("has its only pointer handler disabled")]
    public void An_area_above_that_cannot_take_the_press_lets_it_through_to_the_area_below(string why)
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        Pressable(w, "floor", Vector2.Zero, layer: 0);
        var holder = w.CreateObject("holder");
        // Sorted above the floor at the same place, so it would take the press if nothing were
        // switched off. Its parent exists for the case that switches off the parent only.
        var web = Pressable(w, "cobweb", Vector2.Zero, layer: 5, parent: holder);
        switch (why)
        {
            case "takes no presses":
                web.GetComponent<Collider>()!.receivesPointer = false;
                break;
            case "is switched off":
                web.SetActive(false);
                break;
            case "sits under a switched-off parent":
                holder.SetActive(false);
                break;
            case "has its contact area disabled":
                web.GetComponent<Collider>()!.enabled = false;
                break;
            default:
                web.GetComponent<PointerProbe>()!.enabled = false;
                break;
        }

        Click(w, Centre);

        Assert.Equal(["floor down", "floor drag", "floor up"], Trace.Of(w).Entries.Select(e => e.What));
        Assert.Equal("floor", w.PressTarget(Centre)?.name);
    }

    [Theory]
    [InlineData(1920, 1080, 760f, "in the letterbox bar beside the view")]
    [InlineData(1350, 900, 760f, "past the window's edge")]
    [InlineData(1350, 1200, 0f, "in the letterbox bar above the view")]
    public void Nothing_outside_the_view_can_be_pressed(int width, int height, float x, string where)
    {
        // A button and a world area just outside what the camera shows, where the game parks what it keeps off screen.
        var w = Stage.NewWorld();
        w.ScreenSize = new Vector2(width, height);
        w.AddCamera();
        // The view is 900 canvas units high, so 480 lies 30 units above its top edge. The cases
        // with an x of 760 leave the view at the side instead and stay at middle height.
        var y = x == 0f ? 480f : 0f;
        var hidden = w.AddCanvas().AddButton("hidden", new Vector2(x, y));
        // The factor turns canvas units into world units, 900 of them being 6.4, so the world area
        // lands on the same screen point as the button.
        Pressable(w, "parked", new Vector2(x, y) * (6.4f / 900f), layer: 0);
        var screen = w.ScreenOf(hidden.gameObject);
        var (vx, vy, vw, vh) = w.MainCamera!.Viewport(w.ScreenSize);
        // Guards the set-up: if the point were inside the view, the silence checked below would
        // mean nothing. Screen y grows downwards, so a value below vy is above the view.
        Assert.True(screen.X > vx + vw || screen.Y < vy, $"the probe point {screen} is not {where}");

        Click(w, screen);

        Assert.Null(w.PressTarget(screen));
        Assert.Empty(Trace.Of(w).Entries);
        // Moving the same button into view and clicking it shows that it works, so only its place
        // kept it silent before.
        hidden.transform.localPosition = Vector3.Zero;
        Click(w, w.ScreenOf(hidden.gameObject));
        Assert.Equal(["clicked hidden"], Trace.Of(w).Entries.Select(e => e.What));
    }

    [Theory]
    [InlineData(1350, 900)]
    [InlineData(1920, 1080)]
    [InlineData(800, 640)]
    public void A_canvas_spans_the_views_height_whatever_its_reference_size(int width, int height)
    {
        // A button against the canvas's top edge is pressed just under the top of the view, at the same share of it.
        var size = new Vector2(width, height);
        // Built directly instead of through Stage so that the reference size can be chosen; the
        // screen takes the same size, as checked below.
        var w = new World(new WorldOptions { CanvasSize = size });
        w.AddCamera();
        var button = w.AddCanvas().AddButton("top", new Vector2(0f, (height / 2f) - 40f));
        var (vx, vy, vw, vh) = w.MainCamera!.Viewport(w.ScreenSize);

        var screen = w.ScreenOf(button.gameObject);

        Assert.Equal(size, w.ScreenSize);
        Assert.Equal(vx + (vw / 2f), screen.X, 2);
        // The button's middle is 40 canvas units below the top edge, and the canvas height maps
        // onto the view height. With a height of 1080 that is 40/1080 of the view, measured down
        // from its top.
        Assert.Equal(vy + (40f * vh / height), screen.Y, 2);
        Click(w, screen);
        Assert.Equal(["clicked top"], Trace.Of(w).Entries.Select(e => e.What));
    }
}
