using System.Text.Json;

namespace RoboTidy.Platform.Content;

/// <summary>One sound file of a clip and its length in seconds.</summary>
public sealed record SoundFile(string Path, double Seconds);

/// <summary>
/// One clip of the sound manifest: its first file (whose length is the clip's length, the time a play counts as
/// playing), and the other takes of the same sound that a player may choose instead.
/// </summary>
public sealed record SoundClip(string Name, string File, double Seconds, bool Loop)
{
    /// <summary>Every take of the clip, the first file first.</summary>
    public IReadOnlyList<SoundFile> Files { get; init; } = [new SoundFile(File, Seconds)];

    /// <summary>For speech: the words it says, shown as a caption while it plays (null for other sounds).</summary>
    public string? Caption { get; init; }
}

/// <summary>
/// The sound manifest (sounds/sounds.json): every clip the game can play, its file and its length, and optionally
/// "variants", more takes of it (each a file and its length).
/// </summary>
public sealed class SoundManifest
{
    private SoundManifest(IReadOnlyDictionary<string, SoundClip> clips) => Clips = clips;

    public IReadOnlyDictionary<string, SoundClip> Clips { get; }

    public static SoundManifest Empty { get; } = new(new Dictionary<string, SoundClip>());

    /// <summary>The captions of the clips that have one, by clip name.</summary>
    public IReadOnlyDictionary<string, string> Captions =>
        Clips.Values.Where(c => c.Caption is not null).ToDictionary(c => c.Name, c => c.Caption!, StringComparer.Ordinal);

    /// <summary>Clip lengths by name, for silent playback.</summary>
    public IReadOnlyDictionary<string, double> Lengths => Clips.ToDictionary(c => c.Key, c => c.Value.Seconds);

    /// <summary>Reads the manifest; problems are added to the list with the file and the entry.</summary>
    public static SoundManifest Load(ContentFolder folder, List<string> problems) => Load(folder, problems, null);

    /// <summary>
    /// Reads an add-on's own manifest, if it has one (none is no problem): its clips are named
    /// <paramref name="prefix"/> + their names ("attic/" + "creak"), and problems name its files as the folder does.
    /// </summary>
    public static SoundManifest LoadAddOn(ContentFolder folder, string prefix, List<string> problems)
    {
        var path = folder.SoundManifestPath;
        return !System.IO.File.Exists(path) && Store.SafeFile.KindAt(path) != Store.FileKind.Link ? Empty : Load(folder, problems, prefix);
    }

    /// <summary>These clips and <paramref name="more"/> (whose names none of these has).</summary>
    public SoundManifest With(IEnumerable<SoundClip> more)
    {
        var clips = new Dictionary<string, SoundClip>(Clips, StringComparer.Ordinal);
        foreach (var clip in more)
        {
            if (!clips.TryAdd(clip.Name, clip))
            {
                throw new ArgumentException($"the clip '{clip.Name}' is there already", nameof(more));
            }
        }

        return new SoundManifest(clips);
    }

    private static SoundManifest Load(ContentFolder folder, List<string> problems, string? prefix)
    {
        var path = prefix is null ? folder.SoundManifestPath : folder.DisplayName(folder.SoundManifestPath);
        var full = folder.SoundManifestPath;
        var silent = prefix is null ? "; the game will be silent" : "";
        if (!System.IO.File.Exists(full) && Store.SafeFile.KindAt(full) != Store.FileKind.Link)
        {
            problems.Add($"{path}: the sound manifest is missing{silent}");
            return Empty;
        }

        if (folder.ReadText(full, out var unreadable) is not { } text)
        {
            problems.Add($"{path}: the sound manifest cannot be used ({unreadable}){silent}");
            return Empty;
        }

        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{path}: expected an object \"sounds\" with one entry per clip");
                return Empty;
            }

            foreach (var entry in sounds.EnumerateObject())
            {
                var where = $"{path}: sound \"{entry.Name}\"";
                if (ReadFile(folder, entry.Value, where, problems) is not { } first)
                {
                    continue;
                }

                var files = new List<SoundFile> { first };
                if (entry.Value.TryGetProperty("variants", out var variants))
                {
                    if (variants.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{where}, field variants: expected a list of {{\"file\", \"seconds\"}} entries");
                    }
                    else
                    {
                        var i = 0;
                        foreach (var v in variants.EnumerateArray())
                        {
                            if (ReadFile(folder, v, $"{where}, variant {++i}", problems) is { } take)
                            {
                                files.Add(take); // a broken take is left out; the others still play
                            }
                        }
                    }
                }

                var loop = entry.Value.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                var name = prefix + entry.Name;
                clips[name] = new SoundClip(name, first.Path, first.Seconds, loop) { Files = files, Caption = ReadCaption(entry.Value, where, problems) };
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{path}: not valid JSON ({e.Message})");
            return Empty;
        }

        return new SoundManifest(clips);
    }

    /// <summary>The words a spoken clip says ("caption"), or null; a caption that is not text is reported and left out.</summary>
    private static string? ReadCaption(JsonElement e, string where, List<string> problems)
    {
        if (!e.TryGetProperty("caption", out var c))
        {
            return null;
        }

        if (c.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(c.GetString()))
        {
            problems.Add($"{where}, field caption: expected the words the clip says; it plays without a caption");
            return null;
        }

        return c.GetString()!.Trim();
    }

    private static SoundFile? ReadFile(ContentFolder folder, JsonElement e, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: expected an object with \"file\" and \"seconds\"");
            return null;
        }

        var file = e.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        var seconds = e.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : -1;
        if (string.IsNullOrEmpty(file) || file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
        {
            problems.Add($"{where}, field file: expected a file name inside the sounds folder");
            return null;
        }

        if (seconds <= 0)
        {
            problems.Add($"{where}, field seconds: expected the clip's length in seconds");
            return null;
        }

        var full = Path.Combine(folder.SoundsDir, file);
        if (!System.IO.File.Exists(full) && Store.SafeFile.KindAt(full) != Store.FileKind.Link)
        {
            problems.Add($"{where}: the file {file} does not exist");
            return null;
        }

        if (folder.FindFile(full, out var unusable) is not { } real)
        {
            problems.Add($"{where}: the file {file} cannot be used: {unusable}");
            return null;
        }

        return new SoundFile(real, seconds);
    }
}
