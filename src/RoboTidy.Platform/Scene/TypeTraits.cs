using System.Collections.Concurrent;
using System.Reflection;

namespace RoboTidy.Platform.Scene;

/// <summary>Which lifecycle and event handlers a component type overrides, found once per type.</summary>
public sealed record TypeTraits(bool HasUpdate, bool HasPointer, bool HasTrigger, bool HasDrag)
{
    private static readonly ConcurrentDictionary<Type, TypeTraits> Cache = new();

    public static TypeTraits Of(Type type) => Cache.GetOrAdd(type, static t => new TypeTraits(
        Overrides(t, "Update", Type.EmptyTypes),
        Overrides(t, "OnPointerDown", Type.EmptyTypes) || Overrides(t, "OnPointerDrag", Type.EmptyTypes) || Overrides(t, "OnPointerUp", Type.EmptyTypes),
        Overrides(t, "OnTriggerEnter", new[] { typeof(Physics.Collider) }),
        Overrides(t, "OnPointerDrag", Type.EmptyTypes)));

    private static bool Overrides(Type t, string method, Type[] args)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Whether any live component on the object handles pointer presses.</summary>
    public static bool HasPointerHandler(GameObject obj) => AnyLive(obj, static t => t.HasPointer);

    /// <summary>Whether any live component on the object follows a held press (has a drag handler).</summary>
    public static bool HasDragHandler(GameObject obj) => AnyLive(obj, static t => t.HasDrag);

    /// <summary>Whether any live component on the object handles trigger contacts.</summary>
    public static bool HasTriggerHandler(GameObject obj) => AnyLive(obj, static t => t.HasTrigger);

    private static bool AnyLive(GameObject obj, Func<TypeTraits, bool> has)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRemoved && c.enabled && has(Of(c.GetType())))
            {
                return true;
            }
        }

        return false;
    }
}
