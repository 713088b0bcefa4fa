/*
 * Writes a sounds.json and dummy sound files to a temporary folder, loads them as a SoundManifest
 * and checks the clips and the reported problems. A clip has a main file and may have variants,
 * which become further entries in its Files. A wrong main entry drops the whole clip, while a
 * wrong variant drops only that take.
 */
using RoboTidy.Platform.Content;

namespace RoboTidy.Platform.Tests.Content;

/// <summary>Reading sounds/sounds.json: clips, their takes, and what is reported when an entry is wrong.</summary>
public sealed class SoundManifestTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("robotidy-sounds-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates just the files named in the call, so a manifest entry can point at one that is
    /// absent.
    /// </summary>
    private SoundManifest Load(string json, List<string> problems, params string[] files)
    {
        var dir = Path.Combine(_root, "sounds");
        Directory.CreateDirectory(dir);
        foreach (var f in files)
        {
            // Eight zero bytes are not a playable sound. The lengths the tests expect are the
            // manifest's "seconds", not something measured from the file.
            File.WriteAllBytes(Path.Combine(dir, f), new byte[8]);
        }

        File.WriteAllText(Path.Combine(dir, "sounds.json"), json);
        return SoundManifest.Load(new ContentFolder(_root), problems);
    }

    [Fact]
    public void A_clip_with_takes_lists_its_first_file_first_and_keeps_the_first_files_length_as_its_own()
    {
        var problems = new List<string>();
        var m = Load(
            """
            {"sounds": {
              "broom": {"file": "broom_1.wav", "seconds": 0.9, "variants": [{"file": "broom_2.wav", "seconds": 0.8}, {"file": "broom_3.wav", "seconds": 1.1}]},
              "hum": {"file": "hum.wav", "seconds": 6.0, "loop": true}
            }}
            """,
            problems,
            "broom_1.wav", "broom_2.wav", "broom_3.wav", "hum.wav");

        Assert.Empty(problems);
        var broom = m.Clips["broom"];
        Assert.Equal(new[] { ("broom_1.wav", 0.9), ("broom_2.wav", 0.8), ("broom_3.wav", 1.1) }, broom.Files.Select(f => (Path.GetFileName(f.Path), f.Seconds)));
        // The clip's own length stays that of its first file, 0.9, although the third take lasts
        // 1.1.
        Assert.Equal(0.9, m.Lengths["broom"]);
        Assert.False(broom.Loop);
        Assert.Equal(new[] { "hum.wav" }, m.Clips["hum"].Files.Select(f => Path.GetFileName(f.Path)));
        Assert.True(m.Clips["hum"].Loop);
    }

    /// <summary>
    /// Here kept is the clip that must survive with its main file alone, or null when the main
    /// entry is wrong and no clip remains. Variants are numbered from 1 in the messages.
    /// </summary>
    [Theory]
    [InlineData("""{"file": "a.wav", "seconds": 1, "variants": {"file": "b.wav"}}""", "a", "sound \"a\", field variants: expected a list")]
    [InlineData("""{"file": "a.wav", "seconds": 1, "variants": [{"file": "gone.wav", "seconds": 1}]}""", "a", "sound \"a\", variant 1: the file gone.wav does not exist")]
    [InlineData("""{"file": "a.wav", "seconds": 1, "variants": [{"file": "../b.wav", "seconds": 1}]}""", "a", "sound \"a\", variant 1, field file: expected a file name inside the sounds folder")]
    [InlineData("""{"file": "a.wav", "seconds": 1, "variants": [{"file": "b.wav"}]}""", "a", "sound \"a\", variant 1, field seconds")]
    [InlineData("""{"file": "a.wav", "seconds": 1, "variants": ["b.wav"]}""", "a", "sound \"a\", variant 1: expected an object")]
    [InlineData("""{"file": "a.wav", "seconds": 0}""", null, "sound \"a\", field seconds: expected the clip's length")]
    [InlineData("""{"seconds": 1}""", null, "sound \"a\", field file")]
    public void A_broken_entry_is_reported_with_the_clip_and_the_take_and_a_broken_take_is_left_out(string entry, string? kept, string problem)
    {
        var problems = new List<string>();
        // Both a.wav and b.wav exist, so the cases that name b.wav fail because of how the entry
        // is written, not because a file is missing.
        var m = Load("""{"sounds": {"a": """ + entry + "}}", problems, "a.wav", "b.wav");

        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Single(problems);
        if (kept is null)
        {
            Assert.Empty(m.Clips);
        }
        else
        {
            Assert.Equal(new[] { "a.wav" }, m.Clips[kept].Files.Select(f => Path.GetFileName(f.Path)));
        }
    }
}
