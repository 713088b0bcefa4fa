using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Physics;

/// <summary>
/// Finds trigger contacts once per frame: when a trigger volume first overlaps another active contact area, the
/// components on the trigger's object get OnTriggerEnter with the other area. A pair fires again only after the two
/// have separated. Boxes may be rotated; overlap is the separating-axis test on the two rectangles.
/// </summary>
public sealed class ContactSystem
{
    private readonly HashSet<(int, int)> _touching = new();
    private readonly HashSet<(int, int)> _seen = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _all = new();

    internal void Run(World world)
    {
        world.CollectColliders(_triggers, _all);
        if (_triggers.Count == 0)
        {
            _touching.Clear();
            return;
        }

        _seen.Clear();
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        foreach (var trigger in _triggers)
        {
            trigger.WorldCorners(a);
            foreach (var other in _all)
            {
                // An area an earlier handler of this frame removed, switched off or destroyed is not there to touch.
                if (other == trigger || other.gameObject == trigger.gameObject || !other.isActiveAndEnabled)
                {
                    continue;
                }

                other.WorldCorners(b);
                if (!Overlap(a, b))
                {
                    continue;
                }

                var key = (trigger.gameObject.Id, other.gameObject.Id);
                _seen.Add(key);
                if (_touching.Add(key))
                {
                    foreach (var c in trigger.gameObject.Components.ToArray()) // a handler may add or remove components
                    {
                        if (c.isActiveAndEnabled && !trigger.IsRemoved)
                        {
                            try
                            {
                                c.OnTriggerEnter(other);
                            }
                            catch (Exception e) when (e is not OutOfMemoryException)
                            {
                                world.ReportFault(c, e); // the other contacts and the rest of the frame go on
                            }
                        }
                    }
                }
            }
        }

        _touching.IntersectWith(_seen);
    }

    internal static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !Separated(a, b, a) && !Separated(a, b, b);

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> edges)
    {
        for (var i = 0; i < 2; i++)
        {
            var edge = edges[i + 1] - edges[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f)
            {
                continue;
            }

            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA)
            {
                return true;
            }
        }

        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(points[0], axis);
        for (var i = 1; i < points.Length; i++)
        {
            var d = Vector2.Dot(points[i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}
