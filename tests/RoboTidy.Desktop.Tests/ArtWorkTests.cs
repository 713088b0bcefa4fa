using RoboTidy.Desktop.Rendering;
using RoboTidy.Desktop.Rendering.Gl;

namespace RoboTidy.Desktop.Tests;

/// <summary>The art workers and the work they do, without a window: the queue's order, rasterising, font atlases.</summary>
public sealed class ArtWorkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "robotidy-art-" + Guid.NewGuid().ToString("N"));

    public ArtWorkTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A job that notes when it runs, or waits at a gate, or throws.</summary>
    private sealed class Probe(string name, List<string> ran, ManualResetEventSlim? gate = null, bool throws = false) : ArtJob
    {
        public Exception? Failure { get; private set; }

        public override void Run()
        {
            gate?.Wait(TimeSpan.FromSeconds(10));
            if (throws)
            {
                throw new InvalidOperationException("broken art");
            }

            lock (ran)
            {
                ran.Add(name);
            }
        }

        public override void Failed(Exception e)
        {
            Failure = e;
            lock (ran)
            {
                ran.Add(name + " failed");
            }
        }
    }

    private static void WaitFor(List<string> ran, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            lock (ran)
            {
                if (ran.Count >= count)
                {
                    return;
                }
            }

            Thread.Sleep(5);
        }

        Assert.Fail($"only {ran.Count} of {count} jobs ran");
    }

    // What is on screen comes before the rest of the scene, which comes before the next scene; a job asked for
    // again more urgently moves up and still runs once; one cancelled before it starts never runs.
    [Fact]
    public void Jobs_run_most_urgent_first_each_once_and_not_when_cancelled()
    {
        var ran = new List<string>();
        using var gate = new ManualResetEventSlim();
        using var queue = new ArtQueue(workers: 1);
        queue.Enqueue(new Probe("gate", ran, gate), ArtUrgency.Shown);
        Thread.Sleep(50); // the one worker is now held at the gate
        var ahead = new Probe("ahead", ran);
        var promoted = new Probe("promoted", ran);
        var cancelled = new Probe("cancelled", ran);
        queue.Enqueue(ahead, ArtUrgency.Ahead);
        queue.Enqueue(promoted, ArtUrgency.Ahead);
        queue.Enqueue(new Probe("scene", ran), ArtUrgency.Scene);
        queue.Enqueue(cancelled, ArtUrgency.Shown);
        queue.Enqueue(new Probe("shown", ran), ArtUrgency.Shown);
        queue.Enqueue(promoted, ArtUrgency.Shown);

        Assert.True(cancelled.TryCancel());
        gate.Set();
        WaitFor(ran, 5);
        Thread.Sleep(50);

        Assert.Equal(["gate", "shown", "promoted", "scene", "ahead"], ran);
        Assert.False(cancelled.TryCancel());
        Assert.Equal(0, queue.Busy);
    }

    /// <summary>A paced job (art the window can already draw): counts itself while it runs, held at a gate.</summary>
    private sealed class PacedProbe(ManualResetEventSlim gate, int[] running, int[] most, List<string> ran, string name) : ArtJob
    {
        public override bool Paced => true;

        public override void Run()
        {
            var now = Interlocked.Increment(ref running[0]);
            lock (ran)
            {
                most[0] = Math.Max(most[0], now);
            }

            gate.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref running[0]);
            lock (ran)
            {
                ran.Add(name);
            }
        }

        public override void Failed(Exception e) => throw new InvalidOperationException("not expected", e);
    }

    // After a resize the workers remake what the window already draws at the old size: only a few of those run at
    // once, the rest wait for them, and other work (the text, a scene with nothing to draw yet) passes them.
    [Fact]
    public void Paced_jobs_run_a_few_at_a_time_and_other_work_passes_them()
    {
        var ran = new List<string>();
        int[] running = [0], most = [0];
        using var gate = new ManualResetEventSlim();
        using var queue = new ArtQueue(workers: 4);
        for (var i = 0; i < 6; i++)
        {
            queue.Enqueue(new PacedProbe(gate, running, most, ran, "paced " + i), ArtUrgency.Shown);
        }

        queue.Enqueue(new Probe("text", ran), ArtUrgency.Scene);
        WaitFor(ran, 1);
        Thread.Sleep(50);

        Assert.Equal(["text"], ran);
        Assert.Equal(ArtQueue.PacedAtOnce, Volatile.Read(ref running[0]));
        Assert.Equal(6, queue.Busy); // the two paced jobs running and the four held back are work still to do

        gate.Set();
        WaitFor(ran, 7);
        Thread.Sleep(50);

        Assert.Equal(ArtQueue.PacedAtOnce, most[0]);
        Assert.Equal(0, queue.Busy);
    }

    [Fact]
    public void A_job_that_throws_is_told_and_the_worker_carries_on()
    {
        var ran = new List<string>();
        using var queue = new ArtQueue(workers: 1);
        var broken = new Probe("broken", ran, throws: true);
        queue.Enqueue(broken, ArtUrgency.Shown);
        queue.Enqueue(new Probe("next", ran), ArtUrgency.Shown);

        WaitFor(ran, 2);

        Assert.Equal(["broken failed", "next"], ran);
        Assert.Equal("broken art", broken.Failure?.Message);
    }

    private string Svg(string name, int width, int height, string fill)
    {
        var path = Path.Combine(_dir, name + ".svg");
        File.WriteAllText(path, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="{fill}"/></svg>""");
        return path;
    }

    private static RasterResult Run(RasterJob job, params RasterSize[] sizes)
    {
        foreach (var size in sizes)
        {
            Assert.True(job.TryAdd(size));
        }

        job.Run();
        Assert.True(job.Done);
        return Assert.IsType<RasterResult>(LastResult);
    }

    private static RasterResult? LastResult { get; set; }

    private static RasterJob Job(string path, SvgArt? parsed = null) =>
        new(new SpriteArt("test", path), parsed, viewScale: 1f, r => LastResult = r);

    // One job per sprite: it reads the SVG, then rasterises each size asked for, largest first, skipping a size that
    // a larger texture of the same shape already serves; the pictures are premultiplied and drawn after the parser
    // has been let go.
    [Fact]
    public void A_job_reads_the_art_and_rasterises_the_sizes_it_needs_largest_first()
    {
        var result = Run(Job(Svg("card", 40, 20, "#ff0000")), new RasterSize(20, 10, false), new RasterSize(40, 20, false), new RasterSize(160, 20, false));

        Assert.Null(result.ReadProblem);
        Assert.NotNull(result.Parsed);
        Assert.Equal(2, result.Rasters.Count); // 20x10 is served by the texture made for 40x20
        Assert.True(result.Rasters[0].Width > result.Rasters[1].Width);
        foreach (var raster in result.Rasters)
        {
            Assert.Equal((255, 0, 0, 255), ((int, int, int, int))raster.Pixels!.At(raster.Width / 2, raster.Height / 2));
            raster.Free();
        }

        // Rasterised again from the parsed art alone, with the parser long gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var again = Run(Job("unused path", result.Parsed), new RasterSize(40, 20, false));
        Assert.Null(again.Parsed);
        Assert.Equal((255, 0, 0, 255), ((int, int, int, int))again.Rasters[0].Pixels!.At(20, 10));
        again.Rasters[0].Free();
        result.Parsed!.Dispose();
    }

    [Fact]
    public void An_exact_size_comes_back_with_its_mipmaps()
    {
        var result = Run(Job(Svg("dot", 64, 64, "#00ff00")), new RasterSize(64, 64, Exact: true));

        var raster = Assert.Single(result.Rasters);
        Assert.Null(raster.Pixels);
        Assert.Equal((64, 64), (raster.Width, raster.Height));
        Assert.Equal(PixelImage.LevelCount(64, 64), raster.Mipmapped!.Mipmaps);
        raster.Free();
        result.Parsed!.Dispose();
    }

    [Theory]
    [InlineData("missing", "the file does not exist")]
    [InlineData("<svg", "not valid XML")]
    public void Art_that_cannot_be_read_says_why_and_rasterises_nothing(string content, string problem)
    {
        var path = Path.Combine(_dir, "broken.svg");
        if (content != "missing")
        {
            File.WriteAllText(path, content);
        }

        var job = Job(path);
        var result = Run(job, new RasterSize(10, 10, false));

        Assert.Null(result.Parsed);
        Assert.Contains(problem, result.ReadProblem, StringComparison.Ordinal);
        Assert.Empty(result.Rasters);
        Assert.False(job.TryAdd(new RasterSize(20, 20, false)));
    }

    // The atlas made off the main thread holds every glyph in a rectangle of its own, inside the atlas and apart from
    // the others by the padding, its coverage premultiplied (grey equals alpha) and with its mipmaps; a wider letter
    // moves the pen further, and a glyph's box hangs from the line's top by about the face's ascent.
    [Fact]
    public unsafe void A_font_atlas_keeps_each_glyph_apart_premultiplied_and_mipmapped()
    {
        var file = FontFinder.FindBoth().Bold;
        Assert.SkipWhen(file is null, "no TrueType font is installed");
        int[] codepoints = [.. Enumerable.Range(32, 95), 0x2014, 0x2026];

        using var atlas = FontAtlas.Build(file, 48, codepoints, out var problem);
        Assert.True(atlas is not null, problem);
        var image = atlas.Image;
        Assert.Equal(codepoints, atlas.Glyphs.Select(g => g.Value));
        var recs = atlas.Recs;
        for (var i = 0; i < recs.Length; i++)
        {
            var r = recs[i];
            Assert.True(r.X >= FontAtlas.Padding && r.Y >= FontAtlas.Padding && r.X + r.Width + FontAtlas.Padding <= image.Width && r.Y + r.Height + FontAtlas.Padding <= image.Height, $"glyph {i} at {r}");
            for (var j = i + 1; j < recs.Length; j++)
            {
                var o = recs[j];
                var apart = r.X + r.Width + FontAtlas.Padding <= o.X || o.X + o.Width + FontAtlas.Padding <= r.X
                    || r.Y + r.Height + FontAtlas.Padding <= o.Y || o.Y + o.Height + FontAtlas.Padding <= r.Y;
                Assert.True(apart || r.Width == 0 || o.Width == 0, $"glyphs {i} and {j} overlap: {r} and {o}");
            }
        }

        GlyphInfo Of(char c) => atlas.Glyphs[Array.IndexOf(codepoints, c)];
        Assert.True(Of('M').AdvanceX > Of('i').AdvanceX);
        Assert.InRange(Of('H').OffsetY, 2, 24); // a capital starts a little below the line's top at 48 px
        Assert.Equal(0f, recs[0].Width); // the space has no pixels

        Assert.Equal(PixelFormat.GreyAlpha, image.Format);
        Assert.Equal(PixelImage.LevelCount(image.Width, image.Height), image.Mipmaps);
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
        var covered = 0;
        for (var i = 0; i < pixels.Length; i += 2)
        {
            Assert.True(pixels[i] == pixels[i + 1], $"grey {pixels[i]} with alpha {pixels[i + 1]} at byte {i}");
            covered += pixels[i + 1] > 0 ? 1 : 0;
        }

        Assert.True(covered > 1000, "the atlas holds no glyphs");
    }

    // A mipmap level is the rounded average of the 2x2 pixels above it, the odd edge of a level counted twice, down to
    // one pixel; premultiplied pixels average without darkening an edge.
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    public unsafe void Mipmaps_average_the_pixels_above_them_down_to_one(int width, int height, int[] levels)
    {
        using var image = PixelImage.Blank(width, height, PixelFormat.Rgba);
        for (var i = 0; i < width * height * 4; i++)
        {
            image.Data[i] = (byte)(i % 4 == 3 ? 255 : (i * 7) % 256);
        }

        using var mipmapped = image.WithMipmaps();
        Assert.Equal(levels.Length / 2, mipmapped.Mipmaps);
        for (var level = 1; level < mipmapped.Mipmaps; level++)
        {
            var (w, h) = (levels[level * 2], levels[(level * 2) + 1]);
            var (pw, ph) = (levels[(level - 1) * 2], levels[((level - 1) * 2) + 1]);
            var above = mipmapped.Data + mipmapped.LevelOffset(level - 1);
            var here = mipmapped.Data + mipmapped.LevelOffset(level);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    for (var c = 0; c < 4; c++)
                    {
                        int At(int px, int py) => above[((Math.Min(py, ph - 1) * pw) + Math.Min(px, pw - 1)) * 4 + c];
                        var expected = (At(2 * x, 2 * y) + At((2 * x) + 1, 2 * y) + At(2 * x, (2 * y) + 1) + At((2 * x) + 1, (2 * y) + 1) + 2) >> 2;
                        Assert.Equal(expected, here[(((y * w) + x) * 4) + c]);
                    }
                }
            }
        }

        Assert.True(new ReadOnlySpan<byte>(image.Data, width * height * 4).SequenceEqual(new ReadOnlySpan<byte>(mipmapped.Data, width * height * 4)), "level 0 is the picture itself");
    }
}
