using System.Globalization;
using System.Text.Json;

namespace RoboTidy.Platform.Content;

/// <summary>
/// A JSON data file of the content folder (a table the game reads at start), read with every problem collected as
/// one line that names the file, the place in it and what is wrong: "content/rooms/x.json: jobs[2].test: expected a
/// string". Reading goes on after a problem, so that one start reports them all; a value that could not be read
/// comes back as null and says nothing more.
/// </summary>
public sealed class ContentData
{
    /// <summary>How every JSON file of the content folder is parsed: people edit them, so comments and trailing commas are allowed.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly List<string> _errors;

    private ContentData(string file, List<string> errors)
    {
        File = file;
        _errors = errors;
    }

    /// <summary>The file as problems name it, relative to the content folder's parent ("content/rooms.json").</summary>
    public string File { get; }

    /// <summary>Problems found in this file so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// Reads a file of the content folder (<paramref name="relativePath"/> under its root) whose top level is an
    /// object; null, with the problem in <paramref name="errors"/>, when it is missing or not such JSON.
    /// </summary>
    public static DataValue? Read(ContentFolder folder, string relativePath, List<string> errors)
    {
        var path = Path.Combine(folder.Root, relativePath);
        var data = new ContentData(folder.DisplayName(path), errors);
        if (!System.IO.File.Exists(path) && Store.SafeFile.KindAt(path) != Store.FileKind.Link)
        {
            data.Report("", "the file is missing");
            return null;
        }

        if (folder.ReadText(path, out var unreadable) is not { } text)
        {
            data.Report("", $"cannot be used: {unreadable}");
            return null;
        }

        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            data.Report("", $"not valid JSON: {e.Message}");
            return null;
        }
        catch (IOException e)
        {
            data.Report("", $"cannot be read: {e.Message}");
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            data.Report("", "expected an object at the top level");
            return null;
        }

        return new DataValue(data, root, "");
    }

    internal void Report(string path, string message)
    {
        ErrorCount++;
        _errors.Add(path.Length == 0 ? $"{File}: {message}" : $"{File}: {path}: {message}");
    }
}

/// <summary>One value of a content data file, with its place in the file for the problems it reports.</summary>
public readonly struct DataValue
{
    internal DataValue(ContentData file, JsonElement element, string path)
    {
        File = file;
        Element = element;
        Path = path;
    }

    public ContentData File { get; }

    public JsonElement Element { get; }

    /// <summary>Where the value is: "" for the top level, "rooms[2].name" below it.</summary>
    public string Path { get; }

    /// <summary>Reports a problem with this value.</summary>
    public void Error(string message) => File.Report(Path, message);

    /// <summary>The value under a key of this object, or null when there is none (a JSON null counts as none).</summary>
    public DataValue? Optional(string key)
    {
        if (Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null)
        {
            return new DataValue(File, v, Child(key));
        }

        return null;
    }

    /// <summary>The value under a key of this object; a missing one is reported and comes back as null.</summary>
    public DataValue? Required(string key)
    {
        if (Optional(key) is { } v)
        {
            return v;
        }

        if (Element.ValueKind == JsonValueKind.Object)
        {
            File.Report(Child(key), "is missing");
        }

        return null;
    }

    /// <summary>Reports every key of this object that is not one of <paramref name="known"/> ("comment" is always allowed).</summary>
    public void AllowOnly(params string[] known)
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var p in Element.EnumerateObject())
        {
            if (p.Name != "comment" && Array.IndexOf(known, p.Name) < 0)
            {
                File.Report(Child(p.Name), $"is not a key here (the keys are {string.Join(", ", known)})");
            }
        }
    }

    public string? Text()
    {
        if (Element.ValueKind == JsonValueKind.String && Element.GetString() is { Length: > 0 } s)
        {
            return s;
        }

        Error(Element.ValueKind == JsonValueKind.String ? "expected a non-empty string" : $"expected a string, not {Describe()}");
        return null;
    }

    public float? Number()
    {
        if (Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }

        Error($"expected a number, not {Describe()}");
        return null;
    }

    public int? Whole()
    {
        if (Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out var i))
        {
            return i;
        }

        Error($"expected a whole number, not {Describe()}");
        return null;
    }

    public bool? Flag()
    {
        if (Element.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return Element.GetBoolean();
        }

        Error($"expected true or false, not {Describe()}");
        return null;
    }

    /// <summary>A pair of numbers [a, b]; null (reported) otherwise.</summary>
    public (float A, float B)? Pair()
    {
        if (Element.ValueKind == JsonValueKind.Array && Element.GetArrayLength() == 2
            && Element[0].ValueKind == JsonValueKind.Number && Element[1].ValueKind == JsonValueKind.Number
            && Element[0].TryGetSingle(out var a) && Element[1].TryGetSingle(out var b) && float.IsFinite(a) && float.IsFinite(b))
        {
            return (a, b);
        }

        Error($"expected two numbers [a, b], not {Describe()}");
        return null;
    }

    /// <summary>The items of an array, each with its index in its path; a value that is not an array is reported and has none.</summary>
    public IReadOnlyList<DataValue> Items()
    {
        if (Element.ValueKind != JsonValueKind.Array)
        {
            Error($"expected an array, not {Describe()}");
            return [];
        }

        var items = new List<DataValue>(Element.GetArrayLength());
        var i = 0;
        foreach (var item in Element.EnumerateArray())
        {
            items.Add(new DataValue(File, item, $"{Path}[{i++}]"));
        }

        return items;
    }

    /// <summary>The keys and values of an object, in file order; a value that is not an object is reported and has none.</summary>
    public IReadOnlyList<(string Key, DataValue Value)> Entries()
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            Error($"expected an object, not {Describe()}");
            return [];
        }

        var entries = new List<(string, DataValue)>();
        foreach (var p in Element.EnumerateObject())
        {
            if (p.Name != "comment")
            {
                entries.Add((p.Name, new DataValue(File, p.Value, Child(p.Name))));
            }
        }

        return entries;
    }

    /// <summary>A list of non-empty strings; items that are not are reported and left out.</summary>
    public IReadOnlyList<string> Texts()
    {
        var texts = new List<string>();
        foreach (var item in Items())
        {
            if (item.Text() is { } s)
            {
                texts.Add(s);
            }
        }

        return texts;
    }

    private string Child(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    private string Describe() => Element.ValueKind switch
    {
        JsonValueKind.String => $"\"{Element.GetString()}\"",
        JsonValueKind.Number => Element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{File.File}: {Path}");
}
