using System.Numerics;
using System.Text.Json;

namespace RoboTidy.Platform.Automation;

/// <summary>A request the driver cannot carry out; its message is the sentence sent back as "error".</summary>
internal sealed class RequestException(string message) : Exception(message);

/// <summary>Reads the arguments of one request, turning every wrong type into a <see cref="RequestException"/>.</summary>
internal static class RequestArgs
{
    /// <summary>The value under a key; an explicit null counts as left out.</summary>
    public static bool TryGet(JsonElement request, string key, out JsonElement value) =>
        request.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// The command name serves just the message for a missing key. An empty string is accepted and
    /// returned as it is.
    /// </summary>
    public static string RequiredString(JsonElement request, string command, string key)
    {
        if (!TryGet(request, key, out var value))
        {
            throw new RequestException($"the \"{command}\" command needs \"{key}\": a string");
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new RequestException($"\"{key}\" must be a string, not {Describe(value)}");
        }

        return value.GetString()!;
    }

    public static int? OptionalInt(JsonElement request, string key)
    {
        if (!TryGet(request, key, out var value))
        {
            return null;
        }

        // The kind is tested first because TryGetInt32 throws on a value that is not a number,
        // instead of returning false. Fractions such as 2.5 and numbers beyond the int range such
        // as 3000000000 are refused here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            throw new RequestException($"\"{key}\" must be a whole number, not {Describe(value)}");
        }

        return n;
    }

    public static bool? OptionalBool(JsonElement request, string key)
    {
        if (!TryGet(request, key, out var value))
        {
            return null;
        }

        // No conversion is tried: the string "true" and the number 1 are both errors.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RequestException($"\"{key}\" must be true or false, not {Describe(value)}"),
        };
    }

    public static Vector2 RequiredPoint(JsonElement request, string command, string key)
    {
        if (!TryGet(request, key, out var value))
        {
            throw new RequestException($"the \"{command}\" command needs \"{key}\": [x, y]");
        }

        // The order of the tests matters: GetArrayLength throws on anything but an array, and the
        // two items may be indexed once the length is known to be 2.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number)
        {
            throw new RequestException($"\"{key}\" must be an array of two numbers [x, y], not {Describe(value)}");
        }

        var x = (float)value[0].GetDouble();
        var y = (float)value[1].GetDouble();
        // Checked after narrowing, because a number that is finite as a double can become infinity
        // as a float: [1e39, 0] is refused here.
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new RequestException($"\"{key}\" must hold numbers that fit a float");
        }

        return new Vector2(x, y);
    }

    /// <summary>The most characters of a request that an error answer quotes, however long the request.</summary>
    public const int MaxQuoted = 200;

    /// <summary>Text of the request as an error sentence quotes it: at most <paramref name="max"/> characters of it, then "...".</summary>
    public static string Quote(string text, int max = MaxQuoted) => text.Length <= max ? text : string.Concat(text.AsSpan(0, max), "...");

    /// <summary>A short description of a JSON value for error sentences, quoting at most <paramref name="max"/> characters of it.</summary>
    public static string Describe(JsonElement value, int max = MaxQuoted) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Quote(value.GetString()!, max)}\"",
        JsonValueKind.Number => $"the number {Quote(value.GetRawText(), max)}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
