using System.Collections.Concurrent;
using System.Reflection;

namespace RoboTidy.Platform.Scene;

/// <summary>Which lifecycle and event handlers a component type overrides, found once per type.</summary>
public sealed record TypeTraits(bool HasUpdate, bool HasPointer, bool HasTrigger)
{
    private static readonly ConcurrentDictionary<Type, TypeTraits> Cache = new();

    public static TypeTraits Of(Type type) => Cache.GetOrAdd(type, static t => new TypeTraits(
        Overrides(t, "Update", Type.EmptyTypes),
        Overrides(t, "OnPointerDown", Type.EmptyTypes) || Overrides(t, "OnPointerDrag", Type.EmptyTypes) || Overrides(t, "OnPointerUp", Type.EmptyTypes),
        Overrides(t, "OnTriggerEnter", new[] { typeof(Physics.Collider) })));

    private static bool Overrides(Type t, string method, Type[] args)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Whether any live component on the object handles pointer presses.</summary>
    public static bool HasPointerHandler(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRemoved && c.enabled && Of(c.GetType()).HasPointer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether any live component on the object handles trigger contacts.</summary>
    public static bool HasTriggerHandler(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRemoved && c.enabled && Of(c.GetType()).HasTrigger)
            {
                return true;
            }
        }

        return false;
    }
}
