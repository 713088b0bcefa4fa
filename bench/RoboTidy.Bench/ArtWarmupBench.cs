using System.Diagnostics;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Bench;

/// <summary>
/// What the SVG warm-up buys the first scene: in a fresh process, one warm-up drawing parsed and drawn on one
/// thread (none; the small drawing the window used to warm up with; or the drawing SpriteTextures.WarmUp uses now,
/// with every element and attribute kind the game's art uses), then the main menu's art and then the bathroom's,
/// each parsed and drawn in parallel as the window does. Run once per kind, each in its own process, so each
/// starts cold: `art-warmup none|small|game`.
/// </summary>
public static class ArtWarmupBench
{
    /// <summary>The window's warm-up drawing before it covered every kind of element (kept for the comparison).</summary>
    private const string Small = """
        <svg xmlns="http://www.w3.org/2000/svg" width="16" height="16" viewBox="0 0 16 16">
        <defs><linearGradient id="g"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000"/></linearGradient></defs>
        <rect x="1" y="1" width="14" height="14" rx="3" fill="url(#g)" stroke="#333" stroke-width="1"/>
        <circle cx="8" cy="8" r="3" fill="#f80" opacity="0.5"/><path d="M2 14 Q8 2 14 14" fill="none" stroke="#0af"/>
        </svg>
        """;

    public static int Run(TextWriter output, IReadOnlyList<string> args)
    {
        var kind = args.Count > 0 ? args[0] : "game";
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var watch = Stopwatch.StartNew();
        switch (kind)
        {
            case "none":
                break;
            case "small":
                SpriteTextures.WarmUpWith(Small);
                break;
            case "game":
                SpriteTextures.WarmUpWith(SpriteTextures.WarmUpDrawing);
                break;
            default:
                output.WriteLine("art-warmup takes none, small or game");
                return 2;
        }

        var warm = watch.ElapsedMilliseconds;
        var line = FormattableString.Invariant($"warm-up {kind}: {warm} ms");
        foreach (var scene in new[] { "MainMenu", "bathroom_scene" })
        {
            var files = ArtBench.SpritesOf(Path.Combine(folder.ScenesDir, scene + ".json")).Select(folder.SpritePath).Where(File.Exists).ToArray();
            watch.Restart();
            Parallel.ForEach(files, path =>
            {
                using var art = SvgArt.Load(path, out _);
                art?.Rasterise(Math.Max(1, (int)Math.Ceiling(art.Bounds.Width * 800f / 900f)), Math.Max(1, (int)Math.Ceiling(art.Bounds.Height * 800f / 900f)), out _)?.Dispose();
            });
            line += FormattableString.Invariant($"; then {scene}: {watch.ElapsedMilliseconds} ms");
        }

        output.WriteLine(line);
        return 0;
    }
}
