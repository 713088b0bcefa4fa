using System.Numerics;

namespace RoboTidy.Platform.Content;

/// <summary>
/// An object of a checked scene file as the file describes it, before anything is built: for the checks a game makes
/// of its content at start. Transforms are local to the parent; components are listed by type, in file order.
/// </summary>
public sealed class SceneObjectInfo(
    string name,
    string path,
    string tag,
    bool active,
    Vector3 position,
    Vector3 rotation,
    Vector3 scale,
    IReadOnlyList<Type> components,
    SceneObjectInfo? parent)
{
    public string Name { get; } = name;

    /// <summary>The object's path in the scene, "/parent/name", as problems name it.</summary>
    public string Path { get; } = path;

    public string Tag { get; } = tag;

    public bool Active { get; } = active;

    public Vector3 Position { get; } = position;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; } = rotation;

    public Vector3 Scale { get; } = scale;

    public IReadOnlyList<Type> Components { get; } = components;

    /// <summary>The parent object, or null at the scene's root.</summary>
    public SceneObjectInfo? Parent { get; } = parent;

    /// <summary>Whether the object carries a component of the type (or of a type derived from it).</summary>
    public bool Carries(Type type) => Components.Any(type.IsAssignableFrom);

    /// <summary>Whether the object sits where its parent's space is the world's: at the origin, unturned, unscaled.</summary>
    public bool IsIdentity => Position == Vector3.Zero && Rotation == Vector3.Zero && Scale == Vector3.One;
}
