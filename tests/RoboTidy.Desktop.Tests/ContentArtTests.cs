using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Tests;

/// <summary>The game's own pictures, every SVG under content/art, as the window's art workers read them.</summary>
[LongRun]
public sealed class ContentArtTests
{
    // A scene's pictures are checked when the scene loads, so art that no scene names yet (drawn ahead of the code
    // that shows it) would first fail in front of a player. This reads every picture: its size in pixels, the SVG,
    // and a small raster that must hold some ink.
    [Fact]
    public void Every_picture_under_the_art_folder_has_a_size_reads_as_svg_and_draws_something()
    {
        var art = new ContentFolder(ContentFolder.FindDefault()!).ArtDir;
        var files = Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);

        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(files, file =>
        {
            var name = Path.GetRelativePath(art, file);
            if (SvgSpriteCatalog.ReadSize(file, out var sizeProblem) is not { } size)
            {
                faults.Add($"{name}: {sizeProblem}");
                return;
            }

            using var picture = SvgArt.Load(file, out var readProblem);
            if (picture is null)
            {
                faults.Add($"{name}: {readProblem}");
                return;
            }

            var (width, height) = (Math.Max(8, (int)(size.X / 4)), Math.Max(8, (int)(size.Y / 4)));
            using var pixels = picture.Rasterise(width, height, out var rasterProblem);
            if (pixels is null)
            {
                faults.Add($"{name}: {rasterProblem}");
            }
            else if (!HasInk(pixels))
            {
                faults.Add($"{name}: draws nothing at {width}x{height}");
            }
        });

        Assert.True(faults.IsEmpty, "pictures that the game cannot show:\n" + string.Join("\n", faults.Order(StringComparer.Ordinal)));
    }

    private static bool HasInk(PixelBuffer pixels)
    {
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                if (pixels.At(x, y).A > 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
