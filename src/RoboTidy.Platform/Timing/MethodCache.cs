using System.Collections.Concurrent;
using System.Linq.Expressions;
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

        var self = Expression.Parameter(typeof(Component), "self");
        var typed = Expression.Convert(self, type);
        if (noArgs is not null)
        {
            var call = Expression.Call(typed, noArgs);
            if (typeof(IEnumerator<Wait>).IsAssignableFrom(noArgs.ReturnType))
            {
                var seq = Expression.Lambda<Func<Component, IEnumerator<Wait>>>(Expression.Convert(call, typeof(IEnumerator<Wait>)), self).Compile();
                return new ResolvedMethod(MethodShape.Sequence, null, null, seq);
            }

            var action = Expression.Lambda<Action<Component>>(call, self).Compile();
            return new ResolvedMethod(MethodShape.Action, action, null, null);
        }

        if (intArg is not null)
        {
            var arg = Expression.Parameter(typeof(int), "arg");
            var action = Expression.Lambda<Action<Component, int>>(Expression.Call(typed, intArg, arg), self, arg).Compile();
            return new ResolvedMethod(MethodShape.ActionInt, null, action, null);
        }

        return ResolvedMethod.Missing;
    }
}
