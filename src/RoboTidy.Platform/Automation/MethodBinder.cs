/*
 * Turns a method name and a list of JSON arguments into a method and boxed values that fit its
 * parameters, leaving the invocation to the caller. Bind gathers the public instance methods of
 * that name and has Match score each one, which sums the costs that Convert gives argument by
 * argument; the lowest total wins. Nothing is kept between calls, and a request that fits no
 * overload ends in a RequestException whose message tells the sender what would fit.
 */
using System.Reflection;
using System.Text.Json;

namespace RoboTidy.Platform.Automation;

/// <summary>Picks the public method of a component that a "call" request means and converts its JSON arguments.</summary>
internal static class MethodBinder
{
    /// <summary>
    /// Real costs start at 0, so a negative value cannot be mistaken for one; test for it before
    /// adding or comparing, or a failed overload would look like the cheapest.
    /// </summary>
    private const int NoMatch = -1;

    /// <summary>The best-fitting public overload and its argument values; a sentence saying why when none fits.</summary>
    public static (MethodInfo Method, object?[] Values) Bind(Type type, string methodName, IReadOnlyList<JsonElement> args)
    {
        // Reflection promises no order of methods, so sorting by metadata token keeps the choice
        // between equally good overloads repeatable.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .OrderBy(m => m.MetadataToken)
            .ToArray();
        if (candidates.Length == 0)
        {
            var hidden = type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Any(m => m.Name == methodName);
            throw new RequestException(hidden
                ? $"{type.Name}.{methodName} is not public; only public methods can be called"
                : $"{type.Name} has no public method named '{RequestArgs.Quote(methodName)}'");
        }

        MethodInfo? best = null;
        object?[]? bestValues = null;
        var bestCost = int.MaxValue;
        foreach (var m in candidates)
        {
            // A fresh array for each overload, since a failed match may leave its array half
            // filled.
            var values = new object?[m.GetParameters().Length];
            var cost = Match(m.GetParameters(), args, values);
            // Strictly less, so on a tie the earlier overload stays: for [1, 2], (int, float)
            // costs 0 + 2 and (long, long) costs 1 + 1.
            if (cost != NoMatch && cost < bestCost)
            {
                best = m;
                bestValues = values;
                bestCost = cost;
            }
        }

        if (best is null)
        {
            // Each argument is shortened on its own, then the joined list again, so a long request
            // cannot swell the error.
            var given = args.Count == 0 ? "no arguments" : RequestArgs.Quote(string.Join(", ", args.Select(a => RequestArgs.Describe(a))));
            var takes = string.Join(" or ", candidates.Select(Signature));
            throw new RequestException($"{type.Name}.{methodName} cannot take {given}; it takes {takes}");
        }

        return (best, bestValues!);
    }

    /// <summary>Fills the values for one overload; returns how loose the fit is (0 is exact), or NoMatch.</summary>
    private static int Match(ParameterInfo[] ps, IReadOnlyList<JsonElement> args, object?[] values)
    {
        if (args.Count > ps.Length)
        {
            return NoMatch;
        }

        var total = 0;
        for (var i = 0; i < ps.Length; i++)
        {
            if (i >= args.Count)
            {
                if (!ps[i].IsOptional)
                {
                    return NoMatch;
                }

                // A left-out optional parameter adds no cost, so M(int) and M(int, int = 0) tie at
                // 0 for [5].
                values[i] = ps[i].DefaultValue;
                continue;
            }

            if (ps[i].ParameterType.IsByRef)
            {
                return NoMatch;
            }

            var cost = Convert(args[i], ps[i].ParameterType, out values[i]);
            if (cost == NoMatch)
            {
                return NoMatch;
            }

            total += cost;
        }

        return total;
    }

    /// <summary>
    /// Converts one argument and returns its cost. Nullable parameters are treated as their
    /// underlying type, because a boxed int also serves for int?. JSON null, arrays and objects fit
    /// no parameter.
    /// </summary>
    private static int Convert(JsonElement arg, Type target, out object? value)
    {
        value = null;
        target = Nullable.GetUnderlyingType(target) ?? target;
        switch (arg.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False when target == typeof(bool):
                value = arg.ValueKind == JsonValueKind.True;
                return 0;
            case JsonValueKind.String when target == typeof(string):
                value = arg.GetString();
                return 0;
            case JsonValueKind.Number:
                return ConvertNumber(arg, target, out value);
            default:
                return NoMatch;
        }
    }

    // Whole numbers prefer int, then other integer types, then floating point; fractions only fit floating point.
    private static int ConvertNumber(JsonElement arg, Type target, out object? value)
    {
        value = null;
        if (arg.TryGetInt64(out var whole))
        {
            if (target == typeof(int) && whole is >= int.MinValue and <= int.MaxValue)
            {
                value = (int)whole;
                return 0;
            }

            if (target == typeof(long))
            {
                value = whole;
                return 1;
            }

            if (target == typeof(short) && whole is >= short.MinValue and <= short.MaxValue)
            {
                value = (short)whole;
                return 1;
            }

            if (target == typeof(byte) && whole is >= byte.MinValue and <= byte.MaxValue)
            {
                value = (byte)whole;
                return 1;
            }
        }

        // Reached by fractions and by whole numbers that no integer case took: 300 for a byte
        // parameter ends as NoMatch, for a float as 300 at cost 2.
        var d = arg.GetDouble();
        // The cast turns a double beyond float's range into infinity, so 1e39 is refused here but
        // still fits a double.
        if (target == typeof(float) && float.IsFinite((float)d))
        {
            value = (float)d;
            return 2;
        }

        if (target == typeof(double))
        {
            value = d;
            return 2;
        }

        return NoMatch;
    }

    /// <summary>
    /// Types appear under their runtime names, so an int parameter called count reads "(Int32
    /// count)".
    /// </summary>
    private static string Signature(MethodInfo m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "no arguments" : "(" + string.Join(", ", ps.Select(p => $"{p.ParameterType.Name} {p.Name}")) + ")";
    }
}
