using System.Text.Json;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Store;

/// <summary>
/// The player's settings: a fixed table of named values, kept apart from the progress store in one small JSON file
/// (settings.json), read once at start and written back whole, atomically, when asked to save after a change. A
/// value that is missing, of the wrong kind or out of range reads as its default and is reported once; a file that
/// is not a JSON object at all is kept aside as settings.json.corrupt-&lt;UTC time&gt; like a damaged progress file,
/// and every value starts at its default. Names the table does not know are kept and written back as they were,
/// so a newer version's settings survive a run of an older one. Problems are logged, never thrown.
/// </summary>
public sealed class UserSettings
{
    /// <summary>The name of the settings file inside the settings folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>A few settings take well under a kilobyte; a larger file is not one the game wrote.</summary>
    private const int MaxFileBytes = 64 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly UserSetting[] _table;
    private readonly int?[] _values;
    private readonly List<KeyValuePair<string, JsonElement>> _unknown = new();

    // Settings changed for this run only, by index, with the value the file keeps meanwhile.
    private readonly Dictionary<int, int?> _thisRunOnly = new();
    private readonly DebugLog _log;
    private bool _savingDisabled;

    private UserSettings(IEnumerable<UserSetting> table, string? path, DebugLog log)
    {
        _table = table.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _table)
        {
            if (!names.Add(s.Name))
            {
                throw new ArgumentException($"the setting '{s.Name}' is in the table twice", nameof(table));
            }
        }

        _values = _table.Select(s => s.Initial).ToArray();
        FilePath = path;
        _log = log;
    }

    /// <summary>The full path of the settings file, or null for settings kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Every setting, in table order.</summary>
    public IReadOnlyList<UserSetting> Table => _table;

    /// <summary>Whether a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Counts changes, so a reader can tell cheaply that something is new.</summary>
    public long Version { get; private set; }

    /// <summary>Called after a setting changed value, with the setting.</summary>
    public event Action<UserSetting>? Changed;

    /// <summary>Settings that live in memory only (tests, and a run that must not touch the player's file).</summary>
    public static UserSettings InMemory(IEnumerable<UserSetting> table, DebugLog? log = null) => new(table, null, log ?? new DebugLog());

    /// <summary>Reads the settings kept in <paramref name="directory"/>; the folder is created only when something is first saved.</summary>
    public static UserSettings Open(string directory, IEnumerable<UserSetting> table, DebugLog log) =>
        Open(directory, table, log, () => DateTime.UtcNow);

    internal static UserSettings Open(string directory, IEnumerable<UserSetting> table, DebugLog log, Func<DateTime> utcNow)
    {
        var settings = new UserSettings(table, Path.Combine(Path.GetFullPath(directory), FileName), log);
        AtomicFile.RemoveStaleTemps(settings.FilePath!);
        settings.Load(utcNow);
        return settings;
    }

    /// <summary>The setting of that name, or null.</summary>
    public UserSetting? Find(string name) => Array.Find(_table, s => s.Name == name);

    public int? Get(UserSetting setting) => _values[IndexOf(setting)];

    public bool IsOn(UserSetting setting) => Get(setting) == 1;

    /// <summary>A number's value (an optional number without one reads as its minimum).</summary>
    public int Number(UserSetting setting) => Get(setting) ?? setting.Min;

    /// <summary>Changes a setting; a value it does not accept is refused with an exception that says what it takes.</summary>
    public void Set(UserSetting setting, int? value)
    {
        var i = IndexOf(setting);
        if (!setting.Accepts(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"the setting '{setting.Name}' takes {setting.Expected}, not {setting.Say(value)}");
        }

        // A setting held for this run only becomes the player's own again, to be saved as set now.
        var wasThisRunOnly = _thisRunOnly.Remove(i, out var kept);
        if (_values[i] == value && (!wasThisRunOnly || kept == value))
        {
            return;
        }

        _values[i] = value;
        HasUnsavedChanges = true;
        Version++;
        Changed?.Invoke(setting);
    }

    /// <summary>
    /// Changes a setting for this run only: the run sees the value, and the file keeps the player's own (a script's
    /// session starts with some help off without changing how the game plays for the player). A later
    /// <see cref="Set"/> makes the setting the player's again.
    /// </summary>
    public void SetForThisRun(UserSetting setting, int? value)
    {
        var i = IndexOf(setting);
        if (!setting.Accepts(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"the setting '{setting.Name}' takes {setting.Expected}, not {setting.Say(value)}");
        }

        _thisRunOnly.TryAdd(i, _values[i]);
        if (_values[i] != value)
        {
            _values[i] = value;
            Version++;
            Changed?.Invoke(setting);
        }
    }

    public void SetOn(UserSetting setting, bool on) => Set(setting, on ? 1 : 0);

    /// <summary>Every setting by name with its value as a boolean, a number or null, in table order.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Snapshot() =>
        _table.Select((s, i) => new KeyValuePair<string, object?>(s.Name, s.Show(_values[i]))).ToList();

    /// <summary>
    /// Why the last save failed, or null when it succeeded (or nothing needed saving yet). Set too when the file on
    /// disk could not be set aside and this run saves nothing; cleared by the next successful save.
    /// </summary>
    public SaveProblem? SaveProblem { get; private set; }

    /// <summary>
    /// Writes the file if something changed since the last write; a failure is logged once, kept in
    /// <see cref="SaveProblem"/> and tried again at the next save. Returns whether nothing is left unsaved (always
    /// true for settings kept in memory only, which have no file to reach).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        if (_savingDisabled)
        {
            return false;
        }

        if (!HasUnsavedChanges)
        {
            return true;
        }

        if (!AtomicFile.TryWrite(FilePath, Encode(), out var problem))
        {
            SaveProblem = problem;
            _log.WriteOnce($"could not save the settings file {FilePath} ({problem.Reason}: {problem.Detail}); the settings stay as they are for this run and saving is tried again at the next change");
            return false;
        }

        HasUnsavedChanges = false;
        if (SaveProblem is not null)
        {
            SaveProblem = null;
            _log.WriteOnce($"settings file {FilePath} saved again after an earlier failure");
        }

        return true;
    }

    private int IndexOf(UserSetting setting)
    {
        var i = Array.IndexOf(_table, setting);
        return i >= 0 ? i : throw new ArgumentException($"'{setting.Name}' is not one of these settings", nameof(setting));
    }

    private void Load(Func<DateTime> utcNow)
    {
        var path = FilePath!;
        string problem;
        try
        {
            if (!AtomicFile.HasSomethingToRead(path))
            {
                return;
            }

            var data = AtomicFile.ReadLimited(path, MaxFileBytes);
            if (data is null)
            {
                problem = $"it is larger than {MaxFileBytes / 1024} KB";
            }
            else
            {
                // A file saved by a text editor may start with a byte order mark, which the JSON reader does not take.
                var json = data.AsMemory();
                if (json.Span.StartsWith("\uFEFF"u8))
                {
                    json = json[3..];
                }

                using var doc = JsonDocument.Parse(json, ReadOptions);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    Read(doc.RootElement);
                    return;
                }

                problem = "it is not a JSON object of names and values";
            }
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON: {e.Message}";
        }
        catch (Exception e)
        {
            problem = AtomicFile.Unreadable(e);
        }

        try
        {
            var backup = AtomicFile.SetAside(path, utcNow());
            _log.Write($"settings file {path} was unreadable ({problem}); using the default settings, the old file was kept as {backup}");
        }
        catch (Exception e)
        {
            _savingDisabled = true;
            SaveProblem = new SaveProblem("the old settings file is damaged and could not be moved aside", e.Message);
            _log.Write($"settings file {path} was unreadable ({problem}) and could not be moved aside ({e.Message}); " +
                "using the default settings without saving them this run, so the old file is not overwritten");
        }
    }

    private void Read(JsonElement root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                continue; // the first of two entries of one name counts, as it would have been written
            }

            var i = Array.FindIndex(_table, s => s.Name == p.Name);
            if (i < 0)
            {
                _unknown.Add(new(p.Name, p.Value.Clone()));
                continue;
            }

            var setting = _table[i];
            if (setting.TryRead(p.Value, out var value))
            {
                _values[i] = value;
            }
            else
            {
                _log.Write($"settings file {FilePath}: '{p.Name}' should be {setting.Expected}, not {Quote(p.Value)}; using {setting.Say(setting.Initial)}");
            }
        }
    }

    private static string Quote(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    private byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            for (var i = 0; i < _table.Length; i++)
            {
                var s = _table[i];
                if ((_thisRunOnly.TryGetValue(i, out var kept) ? kept : _values[i]) is not { } v)
                {
                    continue; // an optional number without a value is left out
                }

                if (s.Kind == SettingKind.Toggle)
                {
                    w.WriteBoolean(s.Name, v == 1);
                }
                else if (s.Kind == SettingKind.Choice)
                {
                    w.WriteString(s.Name, s.Choices[v]);
                }
                else
                {
                    w.WriteNumber(s.Name, v);
                }
            }

            foreach (var (name, value) in _unknown)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
