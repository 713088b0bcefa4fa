using System.Collections.Concurrent;
using System.Reflection;

namespace RoboTidy.Platform.Scene;

/// <summary>How a component method found by name can be called.</summary>
public enum MethodShape
{
    None,
    Action,
    ActionInt,
    Sequence,
}

/// <summary>A method resolved once per type and name, as a compiled delegate: no reflection on the per-frame path.</summary>
public sealed record ResolvedMethod(MethodShape Shape, Action<Component>? Action, Action<Component, int>? ActionInt, Func<Component, IEnumerator<Wait>>? Sequence)
{
    public static readonly ResolvedMethod Missing = new(MethodShape.None, null, null, null);
}

/// <summary>Resolves component methods by name and caches the delegates.</summary>
public static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), ResolvedMethod> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static ResolvedMethod Resolve(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static TDelegate Bind<TDelegate>(string maker, Type type, MethodInfo method)
        where TDelegate : Delegate =>
        (TDelegate)typeof(MethodCache).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, new object[] { method })!;

    // Methods that return a value are called through reflection (rare, and never on the per-frame path).
    private static Action<Component> ActionOf<T>(MethodInfo m)
        where T : Component
    {
        if (m.ReturnType != typeof(void))
        {
            return c => m.Invoke(c, null);
        }

        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component, int> ActionIntOf<T>(MethodInfo m)
        where T : Component
    {
        if (m.ReturnType != typeof(void))
        {
            return (c, arg) => m.Invoke(c, new object[] { arg });
        }

        var call = m.CreateDelegate<Action<T, int>>();
        return (c, arg) => call((T)c, arg);
    }

    private static Func<Component, IEnumerator<Wait>> SequenceOf<T>(MethodInfo m)
        where T : Component
    {
        if (m.ReturnType == typeof(IEnumerator<Wait>))
        {
            var call = m.CreateDelegate<Func<T, IEnumerator<Wait>>>();
            return c => call((T)c);
        }

        // A method declared with a more specific enumerator type: call it through reflection, once per start.
        return c => (IEnumerator<Wait>)m.Invoke(c, null)!;
    }

    private static ResolvedMethod Build(Type type, string name)
    {
        MethodInfo? noArgs = null;
        MethodInfo? intArg = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethod)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    noArgs ??= m;
                }
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                {
                    intArg ??= m;
                }
            }
        }

        // Open-instance delegates made once per type and name: cheap to make (no code generation) and to call.
        if (noArgs is not null)
        {
            if (typeof(IEnumerator<Wait>).IsAssignableFrom(noArgs.ReturnType))
            {
                return new ResolvedMethod(MethodShape.Sequence, null, null, Bind<Func<Component, IEnumerator<Wait>>>(nameof(SequenceOf), type, noArgs));
            }

            return new ResolvedMethod(MethodShape.Action, Bind<Action<Component>>(nameof(ActionOf), type, noArgs), null, null);
        }

        if (intArg is not null)
        {
            return new ResolvedMethod(MethodShape.ActionInt, null, Bind<Action<Component, int>>(nameof(ActionIntOf), type, intArg), null);
        }

        return ResolvedMethod.Missing;
    }
}
