using System.Text.Json;

namespace RoboTidy.Platform.Content;

/// <summary>One clip of the sound manifest.</summary>
public sealed record SoundClip(string Name, string File, double Seconds, bool Loop);

/// <summary>The sound manifest (sounds/sounds.json): every clip the game can play, its file and its length.</summary>
public sealed class SoundManifest
{
    private SoundManifest(IReadOnlyDictionary<string, SoundClip> clips) => Clips = clips;

    public IReadOnlyDictionary<string, SoundClip> Clips { get; }

    public static SoundManifest Empty { get; } = new(new Dictionary<string, SoundClip>());

    /// <summary>Clip lengths by name, for silent playback.</summary>
    public IReadOnlyDictionary<string, double> Lengths => Clips.ToDictionary(c => c.Key, c => c.Value.Seconds);

    /// <summary>Reads the manifest; problems are added to the list with the file and the entry.</summary>
    public static SoundManifest Load(ContentFolder folder, List<string> problems)
    {
        var path = folder.SoundManifestPath;
        if (!System.IO.File.Exists(path))
        {
            problems.Add($"{path}: the sound manifest is missing; the game will be silent");
            return Empty;
        }

        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{path}: expected an object \"sounds\" with one entry per clip");
                return Empty;
            }

            foreach (var entry in sounds.EnumerateObject())
            {
                var file = entry.Value.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                var seconds = entry.Value.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : -1;
                var loop = entry.Value.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                if (string.IsNullOrEmpty(file) || file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
                {
                    problems.Add($"{path}: sound \"{entry.Name}\", field file: expected a file name inside the sounds folder");
                    continue;
                }

                if (seconds <= 0)
                {
                    problems.Add($"{path}: sound \"{entry.Name}\", field seconds: expected the clip's length in seconds");
                    continue;
                }

                if (!System.IO.File.Exists(Path.Combine(folder.SoundsDir, file)))
                {
                    problems.Add($"{path}: sound \"{entry.Name}\": the file {file} does not exist");
                    continue;
                }

                clips[entry.Name] = new SoundClip(entry.Name, Path.Combine(folder.SoundsDir, file), seconds, loop);
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{path}: not valid JSON ({e.Message})");
            return Empty;
        }

        return new SoundManifest(clips);
    }
}
