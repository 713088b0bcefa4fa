using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Where a carried item is taken, in one place for what takes it and what lights up: a drop rule's area is its
/// rectangle, or with drop help the target as the player sees it (the whole bin, the shelf, the box) and at least
/// <see cref="HelpMarginPixels"/> on screen round the rectangle on every side. An item is taken when its motion
/// between two frames passes through the area (the segment from its last position to its new one, so a fast flick
/// cannot jump over a thin opening), or when it is let go over it. Rectangles are in the items' parent space, which
/// the rooms keep at the world origin, so they are world coordinates too. A world gets its own: it follows the one
/// item being carried.
/// </summary>
public sealed class DropAreas
{
    /// <summary>With drop help, an area reaches at least this far past its rectangle on every side, in screen pixels.</summary>
    public const float HelpMarginPixels = 40f;

    private Drag? _carried;
    private Vector2 _last;

    /// <summary>Whether areas grow to their targets as drawn (the player's "drop help" setting; off for scripts).</summary>
    public bool Help { get; set; }

    /// <summary>The areas of a world, or null in a world without them.</summary>
    public static DropAreas? Of(World world) => world.Service<DropAreas>();

    /// <summary>The area of a rule as a carried item meets it now.</summary>
    public DropArea AreaOf(World world, DropRule rule)
    {
        var area = new DropArea(rule.MinX, rule.MaxX, rule.MinY, rule.MaxY);
        if (!Help)
        {
            return area;
        }

        var grown = area.Grown(PixelsToWorld(world, HelpMarginPixels));
        if (rule.Target is { } target && world.NameIndex.First(target) is { } obj && SpriteBox(world, obj) is { } box)
        {
            grown = grown.Union(box);
        }

        return grown;
    }

    /// <summary>An item was picked up at this local position: its path starts there.</summary>
    public void PickedUp(Drag item, Vector2 at)
    {
        _carried = item;
        _last = at;
    }

    /// <summary>Where the item was at its last frame (its pick-up point at first); the item has moved to <paramref name="now"/>.</summary>
    public Vector2 MovedTo(Drag item, Vector2 now)
    {
        var from = ReferenceEquals(item, _carried) ? _last : now;
        _carried = item;
        _last = now;
        return from;
    }

    /// <summary>The item is no longer carried (dropped or let go).</summary>
    public void LetGo(Drag item)
    {
        if (ReferenceEquals(item, _carried))
        {
            _carried = null;
        }
    }

    /// <summary>World units that <paramref name="pixels"/> screen pixels span in the world's camera now.</summary>
    public static float PixelsToWorld(World world, float pixels)
    {
        if (world.MainCamera is not { } cam)
        {
            return pixels / SpriteRenderer.WorldPixelsPerUnit;
        }

        var (_, _, _, height) = cam.Viewport(world.ScreenSize);
        return height > 0 ? pixels * 2f * cam.orthographicSize / height : pixels / SpriteRenderer.WorldPixelsPerUnit;
    }

    /// <summary>The world box an object's sprite covers, or null when it draws none.</summary>
    private static DropArea? SpriteBox(World world, GameObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is not { sprite: { } sprite } sr || world.Sprites.SizeOf(sprite) is not { } px)
        {
            return null;
        }

        var half = px / sr.pixelsPerUnit / 2f;
        var m = obj.transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = Vector2.Transform(new Vector2((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y), m);
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }

        return new DropArea(min.X, max.X, min.Y, max.Y);
    }
}

/// <summary>An open rectangle (its bounds are outside it) where a carried item is taken.</summary>
public readonly record struct DropArea(float MinX, float MaxX, float MinY, float MaxY)
{
    public Vector2 Centre => new((MinX + MaxX) / 2f, (MinY + MaxY) / 2f);

    public Vector2 Size => new(MaxX - MinX, MaxY - MinY);

    /// <summary>Whether a point lies strictly inside.</summary>
    public bool Contains(Vector2 p) => MinX < p.X && p.X < MaxX && MinY < p.Y && p.Y < MaxY;

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the inside: some point
    /// of it lies strictly inside, so a path that only grazes a bound is not taken, as a point on a bound is not.
    /// </summary>
    public bool Crossed(Vector2 from, Vector2 to)
    {
        // The part of the segment inside each slab, as an interval of its parameter in [0, 1]; an open slab gives
        // an open interval, so the segment is inside somewhere exactly when the intervals' overlap is not empty.
        var lo = 0f;
        var hi = 1f;
        return Clip(from.X, to.X - from.X, MinX, MaxX, ref lo, ref hi) && Clip(from.Y, to.Y - from.Y, MinY, MaxY, ref lo, ref hi) && lo < hi;
    }

    public DropArea Grown(float by) => new(MinX - by, MaxX + by, MinY - by, MaxY + by);

    public DropArea Union(DropArea o) => new(MathF.Min(MinX, o.MinX), MathF.Max(MaxX, o.MaxX), MathF.Min(MinY, o.MinY), MathF.Max(MaxY, o.MaxY));

    private static bool Clip(float start, float delta, float min, float max, ref float lo, ref float hi)
    {
        if (delta == 0f)
        {
            return min < start && start < max;
        }

        var a = (min - start) / delta;
        var b = (max - start) / delta;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        lo = MathF.Max(lo, a);
        hi = MathF.Min(hi, b);
        return lo < hi;
    }
}
