using System.Diagnostics;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Bench;

/// <summary>
/// Where a scene's art time goes: every sprite of every scene parsed and then drawn one after another on one
/// thread (no parallelism, so the sums add up), at the 1200x800 window's scale, in three passes over all scenes
/// in one process. The first pass pays for compiling the SVG and Skia code paths each file uses for the first
/// time; the later passes show the steady cost of parsing and drawing. Per scene and pass: parse and draw totals,
/// and the slowest file.
/// </summary>
public static class ArtDetailBench
{
    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        const float Scale = 800f / 900f;
        var scenes = Directory.EnumerateFiles(folder.ScenesDir, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Sprites: ArtBench.SpritesOf(f))).ToList();
        for (var pass = 1; pass <= 3; pass++)
        {
            output.WriteLine($"pass {pass}{(pass == 1 ? " (cold: first time through the SVG code)" : "")}:");
            foreach (var (name, sprites) in scenes)
            {
                double parse = 0, draw = 0, worst = 0;
                var worstName = "";
                long bytes = 0;
                foreach (var sprite in sprites)
                {
                    var path = folder.SpritePath(sprite);
                    var watch = Stopwatch.StartNew();
                    using var art = SvgArt.Load(path, out _);
                    var p = watch.Elapsed.TotalMilliseconds;
                    if (art is null)
                    {
                        continue;
                    }

                    var w = Math.Max(1, (int)Math.Ceiling(art.Bounds.Width * Scale));
                    var h = Math.Max(1, (int)Math.Ceiling(art.Bounds.Height * Scale));
                    watch.Restart();
                    art.Rasterise(w, h, out _)?.Dispose();
                    var d = watch.Elapsed.TotalMilliseconds;
                    parse += p;
                    draw += d;
                    bytes += File.Exists(path) ? new FileInfo(path).Length : 0;
                    if (p + d > worst)
                    {
                        (worst, worstName) = (p + d, $"{sprite} (parse {p:0} ms, draw {d:0} ms)");
                    }
                }

                output.WriteLine(FormattableString.Invariant(
                    $"  {name,-16} {sprites.Count,3} files, {bytes / 1024,4} KB: parse {parse,5:0} ms, draw {draw,5:0} ms; slowest {worstName}"));
            }
        }

        return 0;
    }
}
