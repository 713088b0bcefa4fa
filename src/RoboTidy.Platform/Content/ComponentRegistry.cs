/*
 * Maps class names to component types, so that content can name a component with a plain string.
 * WithPlatformTypes starts a registry with the platform's components, Add and AddAssembly extend
 * it, and Find looks a name up. Types must be concrete, derive from Component and have a public
 * parameterless constructor, which lets them be created from the type alone.
 */
using System.Reflection;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Content;

/// <summary>Component types that content may name, by their class name.</summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// The key is the class name without its namespace and is case-sensitive. Two types with the
    /// same class name share one entry, and the one added last replaces the other.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>A registry holding the platform's own components.</summary>
    public static ComponentRegistry WithPlatformTypes()
    {
        var r = new ComponentRegistry();
        r.Add(typeof(SpriteRenderer));
        r.Add(typeof(SpriteAnimation));
        r.Add(typeof(ParticleEffect));
        r.Add(typeof(AudioSource));
        r.Add(typeof(Collider));
        r.Add(typeof(Camera));
        r.Add(typeof(Canvas));
        r.Add(typeof(EventSystem));
        r.Add(typeof(Image));
        r.Add(typeof(Text));
        r.Add(typeof(Button));
        return r;
    }

    public void Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a component with a public parameterless constructor", nameof(type));
        }

        _types[type.Name] = type;
    }

    /// <summary>Adds every concrete component class of an assembly.</summary>
    public void AddAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // Applies the same conditions as Add, but passes over unsuitable types silently, since
            // an assembly also holds classes that are not components.
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                _types[t.Name] = t;
            }
        }
    }

    /// <summary>
    /// An unknown name gives null, leaving the caller to report it.
    /// </summary>
    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => _types.Keys;
}
