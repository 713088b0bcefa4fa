using System.Diagnostics;
using System.Text;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// A drawing that would take longer than its time limit, whatever the file asks for within the other limits, is
/// refused after two small trial drawings, before the drawing itself; the game's own largest art is drawn.
/// </summary>
public sealed class ArtTimeLimitTests : IDisposable
{
    private readonly string _dir = ProgramRunner.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_drawing_that_would_take_too_long_is_refused_at_once_saying_how_long_it_would_take()
    {
        // Within every limit of the file, but slow: thousands of shapes, each over the whole picture.
        var s = new StringBuilder("""<svg xmlns="http://www.w3.org/2000/svg" width="4096" height="4096">""");
        for (var i = 0; i < 9_000; i++)
        {
            s.Append("""<rect width="4096" height="4096" fill="#336699" fill-opacity="0.5"/>""");
        }

        var path = Path.Combine(_dir, "slow.svg");
        File.WriteAllText(path, s.Append("</svg>").ToString());
        using var art = SvgArt.Load(path, out var problem);
        Assert.True(art is not null, problem);

        var watch = Stopwatch.StartNew();
        var pixels = art.Rasterise(4096, 4096, out problem);

        Assert.Null(pixels);
        Assert.Matches(@"^drawing it at 4096x4096 would take about \d+ s on one core \(timed on a small copy\); art must draw within 10 s", problem);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"refused after {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void The_games_largest_drawing_is_drawn_at_the_largest_size()
    {
        var file = new ContentFolder(Path.Combine(AppContext.BaseDirectory, "content")).SpritePath("kitchen/background");
        using var art = SvgArt.Load(file, out var problem);
        Assert.True(art is not null, problem);

        using var pixels = art.Rasterise(ArtLimits.MaxTargetSide, 2730, out problem);

        Assert.True(pixels is not null, problem);
    }
}
