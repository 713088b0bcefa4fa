/*
 * Tests carrying an item from the keyboard and with click-to-move, inside the whole game as
 * ShellFixture runs it. Each test enters the bathroom, notes where an item stands, picks it up,
 * and then ends the carry in some way. World.Dragged tells whether something is in hand, the
 * item's position tells whether it went home, and its Drag component tells whether it was dropped
 * for good, since a successful drop removes it.
 */
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>Carrying without holding a button: from the keyboard (pick up, the places, put back) and with click-to-move.</summary>
public sealed class CarryTests
{
    /// <summary>
    /// Enters with three levels completed and runs 220 frames, because the callers expect items
    /// that can already be dragged when this returns.
    /// </summary>
    private static ShellFixture InTheBathroom()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter("BathroomButton", frames: 220);
        return f;
    }

    /// <summary>
    /// Throws when the object has no centre on the screen, so call it only for something that is
    /// shown.
    /// </summary>
    private static Vector2 Screen(GameObject o) => ShellLayer.ScreenCentre(o)!.Value;

    private static Vector3 At(GameObject o) => o.transform.position;

    [Fact]
    public void Picked_up_from_the_keyboard_the_ring_goes_over_its_places_only_back_puts_it_home_and_enter_places_it()
    {
        var f = InTheBathroom();
        f.Tap(Key.Tab);
        var item = f.Layer.Focus.FocusedObject!;
        Assert.True(f.Content.Guide.Guide.CanBeDragged(item), $"the ring starts on an item, not on {item.name}");
        var home = At(item);

        f.Tap(Key.Enter);
        Assert.Same(item, f.World.Dragged);
        Assert.Equal("dustbin", f.Layer.Focus.FocusedObject?.name);
        Assert.Equal(["dustbin"], f.Layer.Focus.ReachableObjects().Select(o => o.name)); // not the pause button, not the other items
        f.Tap(Key.Escape);
        Assert.Null(f.World.Dragged);
        Assert.Equal(home, At(item));
        Assert.False(f.Paused); // back put the item down; it did not pause the room
        Assert.Same(item, f.Layer.Focus.FocusedObject); // the ring is back on it

        // The first Enter picks the item up again and the second sends it to the focused place,
        // the dustbin.
        f.Tap(Key.Enter);
        f.Tap(Key.Enter);
        // The item travels there over several frames, so the test waits for its Drag to go, with
        // five frames to spare beyond the travel time.
        f.Session.StepUntil(() => item.GetComponent<Drag>() is null, KeyboardCarry.TravelFrames + 5, "the item dropped into the bin");
        // One and not two: the carry that Escape ended above did not count as a drop.
        Assert.Equal(1, GameManager.Instance.dustbinobject_count);
    }

    [Fact]
    public void A_real_press_while_an_item_is_in_the_keyboards_hand_puts_it_back_first()
    {
        var f = InTheBathroom();
        f.Tap(Key.Tab);
        var item = f.Layer.Focus.FocusedObject!;
        var home = At(item);
        f.Tap(Key.Enter);
        Assert.Same(item, f.World.Dragged);

        // Real moves meanwhile do not take the item along.
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(50f, 50f)));
        f.Step();
        Assert.Equal(home, At(item));
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(50f, 50f)));
        f.Step();
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, new Vector2(50f, 50f)));
        f.Step(2);
        Assert.Equal(home, At(item));
        // Still draggable, so the item was put back and not dropped.
        Assert.NotNull(item.GetComponent<Drag>());
        Assert.False(f.Layer.Focus.Visible); // the pointer took over
    }

    /// <summary>
    /// The test compares these texts literally, and the first is handled by its else branches.
    /// Change a text here and in the test together, or its case quietly runs as a click away.
    /// </summary>
    public static TheoryData<string> Endings() => new() { "a click away from its place", "back", "a long press and drag" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void With_click_to_move_a_short_click_picks_an_item_up_and_it_follows_until_it_is_let_go(string ending)
    {
        var f = InTheBathroom();
        f.Settings.SetOn(ShellSettings.ClickToMove, true);
        f.Step();
        var item = f.Content.Guide.Guide.Draggable[0];
        var home = At(item);
        var at = Screen(item);
        // Straight along the screen's y axis by 120. The point must lie outside the item's drop
        // area, since the last checks expect the item back home.
        var away = at + new Vector2(0f, -120f);
        void Send(InputEventKind kind, Vector2 p, int steps = 1)
        {
            f.Layer.Input.Enqueue(new InputEvent(kind, p));
            f.Step(steps);
        }

        // The length of the press decides the case: one frame is a click, while ClickFrames + 5 is
        // too long to be one.
        Send(InputEventKind.PointerDown, at, ending == "a long press and drag" ? ClickToMove.ClickFrames + 5 : 1);
        Send(InputEventKind.PointerUp, at);
        if (ending == "a long press and drag")
        {
            Assert.Null(f.World.Dragged); // held too long to be a click: an ordinary press, let go where it was
            return;
        }

        Assert.Same(item, f.World.Dragged);
        Send(InputEventKind.PointerMove, away);
        Assert.NotEqual(home, At(item)); // it follows the pointer with no button held
        if (ending == "back")
        {
            f.Tap(Key.Escape);
        }
        else
        {
            // With the item in hand, a second click lets it go; the point is no place for it, so
            // it returns home.
            Send(InputEventKind.PointerDown, away);
            Send(InputEventKind.PointerUp, away);
        }

        f.Step();
        Assert.Null(f.World.Dragged);
        Assert.Equal(home, At(item));
        Assert.NotNull(item.GetComponent<Drag>());
        Assert.False(f.Paused);
    }
}
