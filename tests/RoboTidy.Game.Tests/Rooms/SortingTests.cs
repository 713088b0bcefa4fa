/*
 * Checks how items are sorted by dragging them in the washroom: which points count as a drop, what
 * a drop changes, and what happens to an item let go elsewhere. The tests build a RoomFixture,
 * place items with Item and move them with DragTo, which feeds pointer events through the world's
 * input as a player would. Outcomes are read from the item's Drag component, the counters on
 * GameManager, the recorded tween events and the log. Events and the log pile up until drained, so
 * the tests empty them just before the action they measure.
 */
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game.Tests.Rooms;

public sealed class SortingTests
{
    /// <summary>
    /// The dustbin rows pin down the edges: (4.0, -2.1) is inside, while an x of exactly 3.7 or
    /// 4.7, or a y of exactly -2.29 or -2.0, is outside. The "cotion" rows do the same for its top
    /// edge, where y = 0 is out and -0.01 is in.
    /// </summary>
    [Theory]
    [InlineData("dustbin", 4.0f, -2.1f, true)]
    [InlineData("dustbin", 3.7f, -2.1f, false)]
    [InlineData("dustbin", 4.7f, -2.1f, false)]
    [InlineData("dustbin", 4.0f, -2.29f, false)]
    [InlineData("dustbin", 4.0f, -2.0f, false)]
    [InlineData("cotion", 1.2f, 0f, false)]
    [InlineData("cotion", 1.2f, -0.01f, true)]
    [InlineData("shelf", -2.5f, 1.6f, true)]
    [InlineData("small_dustbin", -4.3f, -2.05f, true)]
    [InlineData("jug", 2.063f, 1.2f, false)]
    public void Drop_rectangles_exclude_their_bounds(string tag, float x, float y, bool inside)
    {
        var rule = GameFixture.Rooms.Rules.First(r => r.Tag == tag);
        Assert.Equal(inside, rule.Contains(x, y));
    }

    /// <summary>
    /// Makes an item that can be dragged at once. The tag picks its drop rule, and the 0.4 by 0.4
    /// collider gives the pointer something to hit at the item's position, which is where DragTo
    /// presses.
    /// </summary>
    internal static GameObject Item(RoomFixture<washroom> r, string name, string tag, Vector2 at)
    {
        var item = r.World.CreateObject(name);
        item.tag = tag;
        item.transform.localPosition = new Vector3(at, 0);
        item.AddComponent<SpriteRenderer>().sprite = "fixture/item";
        item.AddComponent<SpriteAnimation>();
        item.AddComponent<Collider>().size = new Vector2(0.4f, 0.4f);
        item.AddComponent<Drag>();
        return item;
    }

    /// <summary>
    /// Presses on the item where it is now, moves to a world point and, unless release is false,
    /// lets go there. A frame runs after each event, so press, move and release are handled in
    /// separate frames. With release false the pointer stays down and the caller has to send the
    /// PointerUp.
    /// </summary>
    private static void DragTo(RoomFixture<washroom> r, GameObject item, Vector2 world, bool release = true)
    {
        var cam = r.World.MainCamera!;
        var from = cam.WorldToScreenPoint(new Vector2(item.transform.position.X, item.transform.position.Y));
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        r.Step();
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, cam.WorldToScreenPoint(world)));
        r.Step();
        if (release)
        {
            r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, cam.WorldToScreenPoint(world)));
            r.Step();
        }
    }

    [Fact]
    public void A_dustbin_drop_counts_in_every_room_sends_the_item_in_and_gives_the_cursor_back()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        GameManager.Instance.washroom_bool = true;
        r.Step();
        // Starts from 7 so that the expected 8 proves the drop adds one to the count, which a
        // plain set to 1 would not.
        GameManager.Instance.kitchen_dustbinobject_count = 7;
        var can = Item(r, "can", "dustbin", new Vector2(0, -1));
        r.Events();

        // The target lies inside the dustbin's rectangle, and the button is still held: the checks
        // that follow show that the drop happens on the move, without waiting for the release.
        DragTo(r, can, new Vector2(4.1f, -2.1f), release: false);
        Assert.Null(can.GetComponent<Drag>());
        Assert.False(r.World.Input.cursorVisible);
        // Collects the tween targets in the order they were recorded: first a point above the bin
        // at y = -1.761, then straight down to -2.801 at the same x of 3.9.
        var tweens = r.Events().Where(e => e.Kind == "tween").Select(e => (float[])e.Fields.First(f => f.Key == "to").Value!).ToList();
        Assert.Equal(new[] { 3.9f, -1.761f, 0f }, tweens[0]);
        Assert.Equal(new[] { 3.9f, -2.801f, 0f }, tweens[1]);
        var g = GameManager.Instance;
        Assert.Equal((1, 1, 8, 1), (g.dustbinobject_count, g.bedroom_dustbinobject_count, g.kitchen_dustbinobject_count, g.tvlounge_dustbinobject_count));

        // The release is sent at the default position, not over the bin, and the cursor is
        // expected back all the same.
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, default));
        r.Step(2);
        Assert.True(r.World.Input.cursorVisible);
    }

    [Fact]
    public void A_release_outside_any_drop_area_puts_the_item_back_and_hides_its_arrow()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        var bottle = Item(r, "bottle", "dustbin", new Vector2(-1, -1));
        DragTo(r, bottle, new Vector2(1, 1), release: false);
        Assert.True(r.Sprite("indicator").enabled);
        Assert.Equal(1f, bottle.transform.position.X, 3);
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, default));
        r.Step();
        Assert.Equal(new Vector3(-1, -1, 0), bottle.transform.position);
        Assert.False(r.Sprite("indicator").enabled);
        Assert.NotNull(bottle.GetComponent<Drag>());
        Assert.True(r.World.Input.cursorVisible);
    }

    [Fact]
    public void The_sixth_bathroom_dustbin_drop_unlocks_the_shelf_and_the_fourth_shelf_drop_scales_in_the_panel()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        GameManager.Instance.washroom_bool = true;
        r.Step();
        // Built by hand and not with Item, because these must start locked: no Drag, and the
        // animation disabled. They stand at x = -1, -0.4, 0.2 and 0.8.
        var shelfItems = new[] { "tooth-brush", "shelf_1", "shelf_3", "shelf_assets" }
            .Select((n, i) =>
            {
                var o = r.World.CreateObject(n);
                o.tag = "shelf";
                o.transform.localPosition = new Vector3(-1 + (i * 0.6f), 0.5f, 0);
                o.AddComponent<SpriteRenderer>().sprite = "fixture/item";
                o.AddComponent<SpriteAnimation>().enabled = false;
                o.AddComponent<Collider>().size = new Vector2(0.4f, 0.4f);
                return o;
            }).ToList();

        // Runs one drop past the threshold: items 1 to 5 must leave the shelf locked, the sixth
        // unlocks it, and the seventh shows that it stays unlocked. The junk starts at y = -1.5,
        // clear of the shelf items at 0.5.
        for (var i = 1; i <= 7; i++)
        {
            var junk = Item(r, "junk" + i, "dustbin", new Vector2(-2 + (i * 0.45f), -1.5f));
            DragTo(r, junk, new Vector2(4.1f, -2.1f));
            var unlocked = shelfItems.All(s => s.GetComponent<Drag>() is not null);
            Assert.Equal(i >= 6, unlocked);
            if (i == 6)
            {
                Assert.All(shelfItems, s => Assert.True(s.GetComponent<SpriteAnimation>()!.enabled));
                // Four Drag components over four items, together with the check above that none
                // lacks one, means exactly one each.
                Assert.Equal(4, shelfItems.Sum(s => s.Components.Count(c => c is Drag)));
            }
        }

        // Drops the lines logged by the dustbin drops, so the comparison at the end sees the shelf
        // drops alone.
        r.World.Log.Drain();
        for (var i = 0; i < 4; i++)
        {
            // Emptied before each drop, so a tween on "Panel" can only come from this one; it is
            // expected at i = 3, the fourth.
            r.Events();
            DragTo(r, shelfItems[i], new Vector2(-2.5f, 1.6f));
            var scaled = r.Events().Any(e => e.Kind == "tween" && RoomFixture<washroom>.Field(e, "object") == "Panel");
            Assert.Equal(i == 3, scaled);
        }

        // Keeps the "object in rect" lines and one-character lines, which leaves a running count
        // after each hit and ignores other log output.
        Assert.Equal(new[] { "object in rect", "1", "object in rect", "2", "object in rect", "3", "object in rect", "4" }, r.World.Log.Drain().Select(l => l.Text).Where(t => t == "object in rect" || t.Length == 1));
    }

    [Fact]
    public void An_item_with_a_tag_outside_the_tables_follows_the_pointer_but_is_never_dropped()
    {
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        var odd = Item(r, "odd", "Untagged", new Vector2(1, -1));
        // The same point takes an item tagged "dustbin" in the tests above, so the tag alone makes
        // the difference here.
        DragTo(r, odd, new Vector2(4.1f, -2.1f), release: false);
        Assert.NotNull(odd.GetComponent<Drag>());
        Assert.Equal(4.1f, odd.transform.position.X, 3);
    }
}
