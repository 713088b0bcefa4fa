using System.Collections;
using System.Numerics;
using System.Text.Json;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Automation;

/// <summary>Writes game values (fields, event fields, state hooks) as JSON the way automation reports them.</summary>
internal static class JsonValues
{
    // Deep enough for lists of lists; a structure that refers to itself stops here instead of overflowing.
    private const int MaxDepth = 8;

    /// <summary>
    /// Booleans, numbers and strings as themselves, vectors and colours as arrays, arrays and lists as arrays,
    /// object and component references as the object's name, enums by name, anything else by its text.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object? value, int depth = 0)
    {
        if (TryWritePrimitive(w, value))
        {
            return;
        }

        switch (value)
        {
            case Enum e:
                w.WriteStringValue(e.ToString());
                return;
            case Vector2 v:
                WriteVector(w, v);
                return;
            case Vector3 v:
                WriteVector(w, v);
                return;
            case Vector4 v:
                WriteFloats(w, v.X, v.Y, v.Z, v.W);
                return;
            case Color c:
                WriteColor(w, c);
                return;
            case GameObject g:
                w.WriteStringValue(g.name);
                return;
            case Component c:
                WriteObjectName(w, c);
                return;
            case Transform t:
                w.WriteStringValue(t.gameObject.name);
                return;
        }

        if (depth < MaxDepth)
        {
            switch (value)
            {
                case IDictionary d:
                    w.WriteStartObject();
                    foreach (DictionaryEntry entry in d)
                    {
                        w.WritePropertyName(entry.Key.ToString() ?? "");
                        Write(w, entry.Value, depth + 1);
                    }

                    w.WriteEndObject();
                    return;
                case IEnumerable items:
                    w.WriteStartArray();
                    foreach (var item in items)
                    {
                        Write(w, item, depth + 1);
                    }

                    w.WriteEndArray();
                    return;
            }
        }

        WriteText(w, value!.ToString());
    }

    /// <summary>Writes null, a boolean, a number or a string; returns false for anything else, writing nothing.</summary>
    public static bool TryWritePrimitive(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return true;
            case string s:
                w.WriteStringValue(s);
                return true;
            case char ch:
                w.WriteStringValue(ch.ToString());
                return true;
            case bool b:
                w.WriteBooleanValue(b);
                return true;
            case float f:
                WriteFloat(w, f);
                return true;
            case double d:
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteNullValue();
                }

                return true;
            case decimal m:
                w.WriteNumberValue(m);
                return true;
            case int or short or sbyte or long:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case byte or ushort or uint or ulong:
                w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    /// <summary>A float at its shortest round-trip form; NaN and infinities, which JSON cannot hold, as null.</summary>
    public static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    public static void WriteVector(Utf8JsonWriter w, Vector3 v) => WriteFloats(w, v.X, v.Y, v.Z);

    public static void WriteVector(Utf8JsonWriter w, Vector2 v) => WriteFloats(w, v.X, v.Y);

    public static void WriteColor(Utf8JsonWriter w, Color c) => WriteFloats(w, c.r, c.g, c.b, c.a);

    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var f in values)
        {
            WriteFloat(w, f);
        }

        w.WriteEndArray();
    }

    private static void WriteObjectName(Utf8JsonWriter w, Component c)
    {
        // A component made but never attached has no object to name.
        if (IsAttached(c))
        {
            w.WriteStringValue(c.gameObject.name);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    private static bool IsAttached(Component c)
    {
        try
        {
            _ = c.gameObject;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void WriteText(Utf8JsonWriter w, string? text)
    {
        if (text is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStringValue(text);
        }
    }
}
