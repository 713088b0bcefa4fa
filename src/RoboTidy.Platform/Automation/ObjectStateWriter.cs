/*
 * Reports a scene object as one JSON object: its names and flags, its children's names, its
 * transform and a list of its live components. Write drives this and hands each component to
 * WriteComponent, which picks the properties to report by type. Components from outside the
 * platform assembly that match no listed type also get their instance fields, through a table that
 * BuildFieldTable makes by reflection and FieldTables keeps per type. Carries is separate and
 * answers whether an object has a component of a given class name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Automation;

/// <summary>Writes the state of a scene object, its transform and its components, as automation reports it.</summary>
internal static class ObjectStateWriter
{
    private const string BackingFieldSuffix = ">k__BackingField";

    /// <summary>
    /// WriteComponent compares against this to tell the platform's own components, whose fields
    /// stay unreported, from those defined elsewhere.
    /// </summary>
    private static readonly Assembly PlatformAssembly = typeof(Component).Assembly;

    /// <summary>
    /// Holds one finished table per component class, so the reflection walk is not repeated for
    /// every report. The tables hold field handles and no values, so a cached table still gives
    /// current state.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ReportedField[]> FieldTables = new();

    /// <summary>
    /// Name is the key written to the JSON, which differs from the field's own name when the field
    /// backs an auto-property.
    /// </summary>
    private sealed record ReportedField(string Name, FieldInfo Field);

    /// <summary>
    /// Writes one complete JSON value, so the writer must stand where a value is allowed, such as
    /// after a property name or inside an array.
    /// </summary>
    public static void Write(Utf8JsonWriter w, GameObject obj)
    {
        var t = obj.transform;
        w.WriteStartObject();
        w.WriteString("name", obj.name);
        w.WriteString("tag", obj.tag);
        w.WriteBoolean("active", obj.activeSelf);
        w.WriteBoolean("activeInHierarchy", obj.activeInHierarchy);
        w.WriteString("path", obj.Path);
        w.WriteStartArray("children");
        // Children appear by name alone and are not descended into; a reader who wants a child's
        // state has to ask for that child.
        for (var i = 0; i < t.childCount; i++)
        {
            w.WriteStringValue(t.GetChild(i).gameObject.name);
        }

        w.WriteEndArray();
        w.WritePropertyName("localPosition");
        JsonValues.WriteVector(w, t.localPosition);
        w.WritePropertyName("position");
        JsonValues.WriteVector(w, t.position);
        w.WritePropertyName("localEulerAngles");
        JsonValues.WriteVector(w, t.localEulerAngles);
        w.WritePropertyName("localScale");
        JsonValues.WriteVector(w, t.localScale);
        w.WriteStartArray("components");
        foreach (var c in obj.Components)
        {
            // The component list can still hold components marked as removed, so both this loop
            // and Carries have to skip them.
            if (!c.IsRemoved)
            {
                WriteComponent(w, c);
            }
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Whether the object carries a live component of the named class (or of a class derived from it).</summary>
    public static bool Carries(GameObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsRemoved)
            {
                continue;
            }

            // The walk starts at the component's own class and stops before Component, so the
            // shared base class does not count as a match. With Robot derived from Mover, both
            // "Robot" and "Mover" find a Robot. Names are compared without namespace and with
            // exact case.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void WriteComponent(Utf8JsonWriter w, Component c)
    {
        var type = c.GetType();
        w.WriteStartObject();
        w.WriteString("type", type.Name);
        // The first matching case decides the properties. A class derived from a listed type
        // matches that type's case as well, and so does not reach the default branch that writes
        // fields.
        switch (c)
        {
            case SpriteRenderer sr:
                w.WriteBoolean("enabled", sr.enabled);
                w.WritePropertyName("color");
                JsonValues.WriteColor(w, sr.color);
                w.WriteString("sprite", sr.sprite);
                break;
            case Button b:
                w.WriteBoolean("enabled", b.enabled);
                w.WriteBoolean("interactable", b.interactable);
                break;
            case Image img:
                w.WriteBoolean("enabled", img.enabled);
                w.WritePropertyName("fillAmount");
                JsonValues.WriteFloat(w, img.fillAmount);
                w.WritePropertyName("color");
                JsonValues.WriteColor(w, img.color);
                break;
            case AudioSource a:
                w.WriteBoolean("playing", a.isPlaying);
                break;
            case SpriteAnimation anim:
                w.WriteBoolean("enabled", anim.enabled);
                break;
            case ParticleEffect p:
                w.WriteBoolean("playing", p.isPlaying);
                break;
            case Text text:
                w.WriteBoolean("enabled", text.enabled);
                w.WriteString("text", text.text);
                break;
            case Collider col:
                w.WriteBoolean("enabled", col.enabled);
                w.WritePropertyName("size");
                JsonValues.WriteVector(w, col.size);
                w.WritePropertyName("offset");
                JsonValues.WriteVector(w, col.offset);
                w.WriteBoolean("isTrigger", col.isTrigger);
                break;
            case Canvas canvas:
                w.WriteBoolean("enabled", canvas.enabled);
                w.WriteNumber("sortingOrder", canvas.sortingOrder);
                break;
            case Camera cam:
                w.WriteBoolean("enabled", cam.enabled);
                w.WritePropertyName("orthographicSize");
                JsonValues.WriteFloat(w, cam.orthographicSize);
                break;
            default:
                w.WriteBoolean("enabled", c.enabled);
                // A platform component without a case of its own reports its type and enabled
                // flag; a component from another assembly adds its fields, so new game classes
                // need no case here.
                if (type.Assembly != PlatformAssembly)
                {
                    WriteFields(w, c);
                }

                break;
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Reads the fields directly, so no property getter of the component runs while its state is
    /// reported.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject("fields");
        foreach (var f in FieldTables.GetOrAdd(c.GetType(), BuildFieldTable))
        {
            w.WritePropertyName(f.Name);
            JsonValues.Write(w, f.Field.GetValue(c));
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Every instance field the game class and its bases declare, down to (not including) Component; auto-property
    /// backing fields go by their property's name. A name hidden by a derived class is reported once, for the derived.
    /// </summary>
    private static ReportedField[] BuildFieldTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var fields = new List<ReportedField>();
        // Going from the derived class towards its bases makes the derived field claim a shared
        // name first. If a class and its base both declare "count", seen.Add succeeds for the
        // derived one and fails for the base.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly goes with the walk over the bases: asking a derived class for its
            // fields would leave out the private fields of its base classes.
            foreach (var f in t.GetFields(flags))
            {
                if (ReportedName(f.Name) is { } name && seen.Add(name))
                {
                    fields.Add(new ReportedField(name, f));
                }
            }
        }

        return fields.ToArray();
    }

    /// <summary>
    /// Gives the name to report, or null to have BuildFieldTable drop the field. The slice cuts the
    /// leading '&lt;' and the 16-character suffix: "&lt;speed&gt;k__BackingField" has 22
    /// characters, and the 5 from index 1 are kept.
    /// </summary>
    private static string? ReportedName(string fieldName)
    {
        if (!fieldName.Contains('<'))
        {
            return fieldName;
        }

        // "<speed>k__BackingField" is the auto-property "speed"; other compiler-made fields mean nothing to a tester.
        return fieldName.StartsWith('<') && fieldName.EndsWith(BackingFieldSuffix, StringComparison.Ordinal)
            ? fieldName[1..^BackingFieldSuffix.Length]
            : null;
    }
}
