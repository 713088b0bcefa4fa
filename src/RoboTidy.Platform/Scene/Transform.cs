using System.Numerics;

namespace RoboTidy.Platform.Scene;

/// <summary>
/// Position, Euler angles (degrees) and scale of an object relative to its parent, with ordered children.
/// The world is drawn in 2D: world placement composes translation, the z rotation and the x/y scale of each
/// ancestor; z values simply add up and the x and y angles are kept but do not turn the picture.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localEulerAngles;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public int childCount => _children.Count;

    public Vector3 localPosition { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>Local angles in degrees, kept in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set => _localEulerAngles = new Vector3(Angles.Normalize(value.X), Angles.Normalize(value.Y), Angles.Normalize(value.Z));
    }

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    /// <summary>The 2D matrix from this object's local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y)
        * Matrix3x2.CreateRotation(_localEulerAngles.Z * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    /// <summary>The world position; setting it moves the object so that it lands there, whatever its parent.</summary>
    public Vector3 position
    {
        get
        {
            if (parent is null)
            {
                return localPosition;
            }

            var p = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), parent.LocalToWorld);
            return new Vector3(p, localPosition.Z + parent.position.Z);
        }
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }

            var toWorld = parent.LocalToWorld;
            if (!Matrix3x2.Invert(toWorld, out var toLocal))
            {
                return; // a parent scaled to zero has no inverse; nothing sensible to do
            }

            var p = Vector2.Transform(new Vector2(value.X, value.Y), toLocal);
            localPosition = new Vector3(p, value.Z - parent.position.Z);
        }
    }

    /// <summary>The world z angle in degrees, in [0, 360).</summary>
    public float WorldAngleZ => Angles.Normalize(_localEulerAngles.Z + (parent?.WorldAngleZ ?? 0f));

    public Vector3 eulerAngles => new(_localEulerAngles.X, _localEulerAngles.Y, WorldAngleZ);

    /// <summary>The product of the x/y scales of this object and its ancestors.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return parent is null ? s : s * parent.LossyScale;
        }
    }

    internal void SetParentRaw(Transform? newParent, int index = -1)
    {
        parent?._children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            if (index < 0 || index > newParent._children.Count)
            {
                newParent._children.Add(this);
            }
            else
            {
                newParent._children.Insert(index, this);
            }
        }
    }
}

/// <summary>Angle helpers in degrees.</summary>
public static class Angles
{
    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a >= 360f ? 0f : a;
    }

    /// <summary>The signed difference from one angle to another along the shorter arc, in (-180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
