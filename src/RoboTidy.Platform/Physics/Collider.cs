using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Physics;

/// <summary>
/// A rectangular contact area in its object's local units, centred on the object plus an offset. It receives
/// pointer presses for its object's handlers, and, marked as a trigger, is a trigger volume that reports when it
/// first touches another contact area. Rotation and scale of the object and its parents turn and size the box.
/// </summary>
public sealed class Collider : Component
{
    public Vector2 size { get; set; } = Vector2.One;

    public Vector2 offset { get; set; }

    public bool isTrigger { get; set; }

    /// <summary>Whether presses can land on this area (cobwebs and other pure contact areas turn it off).</summary>
    public bool receivesPointer { get; set; } = true;

    /// <summary>The four corners in world space, counter-clockwise from bottom left.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var m = transform.LocalToWorld;
        var h = size / 2f;
        corners[0] = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
    }

    /// <summary>Whether a world point lies inside the area (a zero-sized area contains nothing).</summary>
    public bool Contains(Vector2 world)
    {
        var m = transform.LocalToWorld;
        if (!Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(world, inv) - offset;
        return MathF.Abs(p.X) <= size.X / 2f && MathF.Abs(p.Y) <= size.Y / 2f && size.X > 0 && size.Y > 0;
    }
}
