/*
 * Times SVG parsing and drawing and writes the figures to the given writer. Run draws one small
 * sprite first, so that one-time costs stay out of the later figures, then times three backgrounds
 * one by one with parsing and drawing apart. Last it takes the scene files in ordinal order:
 * SpritesOf gathers a scene's distinct sprite names, and a parallel loop loads, draws and disposes
 * each.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Bench;

/// <summary>
/// How long each scene's art takes to rasterise at a 1200x800 window: every sprite a scene names, parsed and drawn
/// in parallel on worker threads, as the window does when a scene first appears. The first scene pays for warming
/// the SVG code up; the figures after it are what a player waits for on entering a room.
/// </summary>
public static class ArtBench
{
    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        const float Scale = 800f / 900f;
        var warm = Stopwatch.StartNew();
        using (var art = SvgArt.Load(folder.SpritePath("fx/sparkle"), out _))
        {
            art?.Rasterise(16, 16, out _)?.Dispose();
        }

        output.WriteLine(FormattableString.Invariant($"warm-up (first SVG parsed and drawn): {warm.ElapsedMilliseconds} ms"));
        foreach (var big in new[] { "select/background", "bathroom/background", "menu/background" })
        {
            var load = Stopwatch.StartNew();
            using var art = SvgArt.Load(folder.SpritePath(big), out _);
            // The watch keeps running, so drawing is the total less this reading: 30 ms here and
            // 75 ms at the end print as 45 ms drawn.
            var parsed = load.ElapsedMilliseconds;
            art?.Rasterise(1200, 800, out _)?.Dispose();
            output.WriteLine(FormattableString.Invariant($"  {big}: parsed in {parsed} ms, drawn in {load.ElapsedMilliseconds - parsed} ms"));
        }
        foreach (var file in Directory.EnumerateFiles(folder.ScenesDir, "*.json").Order(StringComparer.Ordinal))
        {
            // Gathered before the watch starts, so reading the JSON is not part of the scene's
            // time.
            var sprites = SpritesOf(file);
            var pixels = new ConcurrentBag<long>();
            var watch = Stopwatch.StartNew();
            Parallel.ForEach(sprites, sprite =>
            {
                using var art = SvgArt.Load(folder.SpritePath(sprite), out _);
                if (art is null)
                {
                    // A sprite that gives no art adds no pixels, yet still counts in the printed
                    // number of sprites.
                    return;
                }

                // Rounds up and keeps at least one pixel: a width of 100 gives 88.9, so 89, and a
                // width of 0 gives 1.
                var w = Math.Max(1, (int)Math.Ceiling(art.Bounds.Width * Scale));
                var h = Math.Max(1, (int)Math.Ceiling(art.Bounds.Height * Scale));
                art.Rasterise(w, h, out _)?.Dispose();
                // Widened before multiplying, so a large area cannot overflow int; the bag takes
                // adds from several workers at once.
                pixels.Add((long)w * h);
            });
            output.WriteLine(FormattableString.Invariant(
                $"{Path.GetFileNameWithoutExtension(file)}: {sprites.Count} sprites, {pixels.Sum() / 1e6:F1} Mpixels, {watch.ElapsedMilliseconds} ms"));
        }

        return 0;
    }

    internal static List<string> SpritesOf(string sceneFile)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // Only a string value is taken as a name; a "sprite" property holding an
                        // object or array is walked like the others.
                        if (p.Name == "sprite" && p.Value.ValueKind == JsonValueKind.String)
                        {
                            found.Add(p.Value.GetString()!);
                        }
                        else
                        {
                            Walk(p.Value);
                        }
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        Walk(item);
                    }

                    break;
            }
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(sceneFile));
        Walk(doc.RootElement);
        // A set promises no order, so sorting keeps the list the same from run to run.
        return found.Order(StringComparer.Ordinal).ToList();
    }
}
