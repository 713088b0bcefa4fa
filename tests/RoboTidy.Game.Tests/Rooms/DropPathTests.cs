using System.Globalization;
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game.Tests.Rooms;

/// <summary>
/// Drags of every drop rule of the house, as a player's hand makes them: straight through the area at speeds from a
/// slow slide to a fast flick, coming in from above, below and either side, held by the middle or by an edge. A drag
/// whose item passes through the area drops it whatever its speed (a flick crosses a thin opening between two frames);
/// one that passes beside it, however close, brings the item home; one let go over the area drops it.
/// </summary>
public sealed class DropPathTests
{
    private static readonly float[] Speeds = [100f, 500f, 2000f, 5000f];

    private static readonly (string Name, Vector2 Direction)[] Entries =
    [
        ("from above", new(0f, -1f)), ("from below", new(0f, 1f)), ("from the left", new(1f, 0f)), ("from the right", new(-1f, 0f)),
    ];

    /// <summary>Where the hand holds the item: its middle, or near each edge of its 0.4 x 0.4 contact area.</summary>
    private static readonly (string Name, Vector2 Offset)[] Grips =
    [
        ("by the middle", Vector2.Zero), ("by its left edge", new(-0.18f, 0f)), ("by its right edge", new(0.18f, 0f)),
        ("by its top edge", new(0f, 0.18f)), ("by its bottom edge", new(0f, -0.18f)),
    ];

    public static TheoryData<string> Tags => new(GameFixture.Rooms.Rules.Select(r => r.Tag));

    public static TheoryData<string, bool> TagsWithAndWithoutHelp()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var rule in GameFixture.Rooms.Rules)
        {
            rows.Add(rule.Tag, false);
            rows.Add(rule.Tag, true);
        }

        return rows;
    }

    /// <summary>With drop help the area is the grown one, the same that lights up (the fixture has no targets: the margin alone).</summary>
    [Theory]
    [MemberData(nameof(TagsWithAndWithoutHelp))]
    public void A_drag_through_the_area_drops_at_any_speed_and_one_beside_it_goes_home(string tag, bool help)
    {
        var rule = GameFixture.Rooms.Rules.Single(r => r.Tag == tag);
        var r = new RoomFixture<washroom>("washroom_scene");
        r.World.Find("Canvas")!.SetActive(false); // the fixture's tool panel would take presses in the middle of the view
        var areas = DropAreas.Of(r.World)!;
        areas.Help = help;
        var area = areas.AreaOf(r.World, rule);
        Assert.Equal(help, area != new DropArea(rule.MinX, rule.MaxX, rule.MinY, rule.MaxY));
        r.Step();
        var wrong = new List<string>();
        foreach (var speed in Speeds)
        {
            foreach (var (entry, dir) in Entries)
            {
                var start = OnScreen(area.Centre - (dir * 10f));
                if (area.Grown(0.05f).Contains(start) || (MathF.Abs(dir.X) > 0 ? MathF.Abs(start.X - area.Centre.X) < (area.Size.X / 2f) + 0.05f : MathF.Abs(start.Y - area.Centre.Y) < (area.Size.Y / 2f) + 0.05f))
                {
                    continue; // the area lies at the view's edge on that side: no hand comes in from there
                }

                foreach (var (grip, offset) in Grips)
                {
                    var through = Drag(r, tag, area, dir, offset, speed, beside: false);
                    if (!through.Dropped)
                    {
                        wrong.Add($"through {entry} at {speed} px/s held {grip}: went home");
                    }

                    var beside = Drag(r, tag, area, dir, offset, speed, beside: true);
                    if (beside.Dropped || Vector2.Distance(beside.End, beside.Start) > 1e-4f)
                    {
                        wrong.Add($"beside it {entry} at {speed} px/s held {grip}: {(beside.Dropped ? "dropped" : $"ended at {beside.End}, not home")}");
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{tag}: {wrong.Count} drags went wrong:\n{string.Join("\n", wrong)}");
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void An_item_let_go_over_its_area_in_the_frame_it_arrives_drops(string tag)
    {
        var rule = GameFixture.Rooms.Rules.Single(r => r.Tag == tag);
        var area = new DropArea(rule.MinX, rule.MaxX, rule.MinY, rule.MaxY);
        var r = new RoomFixture<washroom>("washroom_scene");
        r.Step();
        var item = Item(r, tag, area.Centre + new Vector2(0f, 1.5f));
        var cam = r.World.MainCamera!;
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, cam.WorldToScreenPoint(Flat(item))));
        r.Step();

        // The move and the release reach the item in one frame: no drag frame sees it inside, only the release does.
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, cam.WorldToScreenPoint(area.Centre)));
        r.World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, cam.WorldToScreenPoint(area.Centre)));
        r.Step();

        Assert.Null(item.GetComponent<Drag>());
        Assert.Contains(r.World.Log.Pending, l => l.Text == "object in rect");
    }

    [Fact]
    public void A_path_that_ends_on_a_bound_or_grazes_one_is_not_taken()
    {
        var a = new DropArea(3.7f, 4.7f, -2.29f, -2.0f);
        Assert.False(a.Crossed(new Vector2(5.5f, -2.1f), new Vector2(4.7f, -2.1f)), "ends on the right bound, coming from the right");
        Assert.False(a.Crossed(new Vector2(3.0f, -2.0f), new Vector2(5.0f, -2.0f)), "runs along the top bound");
        Assert.False(a.Crossed(new Vector2(3.7f, -1.0f), new Vector2(3.7f, -3.0f)), "runs down the left bound");
        Assert.True(a.Crossed(new Vector2(3.0f, -2.1f), new Vector2(4.7f, -2.1f)), "comes in from the left and ends on the right bound");
        Assert.True(a.Crossed(new Vector2(4.2f, -1.5f), new Vector2(4.2f, -2.6f)), "jumps straight down through the mouth in one frame");
        Assert.True(a.Crossed(new Vector2(4.0f, -2.1f), new Vector2(4.0f, -2.1f)), "stands still inside");
        Assert.False(a.Crossed(new Vector2(4.7f, -2.1f), new Vector2(4.7f, -2.1f)), "stands still on a bound");
    }

    /// <summary>
    /// One drag: the item is held at its grip at a start 0.8 units outside the area, carried in a straight line at the
    /// speed (screen pixels a second, a frame a sixtieth of a second) to as far past the other side, and let go. Beside
    /// the area, the line runs just outside it, parallel to the way through.
    /// </summary>
    private static (bool Dropped, Vector2 Start, Vector2 End) Drag(RoomFixture<washroom> r, string tag, DropArea area, Vector2 dir, Vector2 grip, float speed, bool beside)
    {
        var half = new Vector2(area.Size.X / 2f, area.Size.Y / 2f);
        var across = new Vector2(dir.Y, -dir.X);
        var depth = (MathF.Abs(dir.X) * half.X) + (MathF.Abs(dir.Y) * half.Y);
        var side = across * ((MathF.Abs(across.X) * half.X) + (MathF.Abs(across.Y) * half.Y) + 0.01f);
        side = !beside ? Vector2.Zero : OnScreen(area.Centre + side) == area.Centre + side ? side : -side; // the side with room on screen
        var start = OnScreen(area.Centre - (dir * (depth + 0.8f)) + side);
        var end = OnScreen(area.Centre + (dir * (depth + 0.8f)) + side);
        var item = Item(r, tag, start);
        var cam = r.World.MainCamera!;
        var input = r.World.Input;
        input.Enqueue(new InputEvent(InputEventKind.PointerDown, cam.WorldToScreenPoint(start + grip)));
        r.Step();
        var from = cam.WorldToScreenPoint(start + grip);
        var to = cam.WorldToScreenPoint(end + grip);
        var frames = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / (speed / 60f)));
        for (var f = 1; f <= frames && item.GetComponent<Drag>() is not null; f++)
        {
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, f / (float)frames)));
            r.Step();
        }

        input.Enqueue(new InputEvent(InputEventKind.PointerUp, to));
        r.Step();
        var dropped = item.GetComponent<Drag>() is null;
        var endedAt = Flat(item);
        r.World.DestroyObject(item);
        r.Step();
        return (dropped, start, endedAt);
    }

    /// <summary>A point kept where a hand can hold an item: inside the view with room for the grip (the view is 9.6 x 6.4).</summary>
    private static Vector2 OnScreen(Vector2 p) => Vector2.Clamp(p, new Vector2(-4.55f, -2.95f), new Vector2(4.55f, 2.95f));

    private static GameObject Item(RoomFixture<washroom> r, string tag, Vector2 at) =>
        SortingTests.Item(r, "item" + r.World.Frame.ToString(CultureInfo.InvariantCulture), tag, at);

    private static Vector2 Flat(GameObject o) => new(o.transform.position.X, o.transform.position.Y);
}
