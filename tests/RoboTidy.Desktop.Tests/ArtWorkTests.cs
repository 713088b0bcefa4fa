using Raylib_cs;
using RoboTidy.Desktop.Rendering;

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
        Assert.True(raster.Mipmapped!.Value.Mipmaps > 1);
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

    // The atlas made off the main thread is the one Raylib's own font loading makes (same glyph places and metrics),
    // premultiplied (grey equals alpha) and with its mipmaps, so text looks as it did when fonts loaded on the main thread.
    [Fact]
    public unsafe void A_font_atlas_is_raylibs_own_premultiplied_and_mipmapped()
    {
        var file = FontFinder.FindBoth().Bold;
        Assert.SkipWhen(file is null, "no TrueType font is installed");
        int[] codepoints = [.. Enumerable.Range(32, 95), 0x2014, 0x2026];

        using var atlas = FontAtlas.Build(file, 48, codepoints, out var problem);
        Assert.True(atlas is not null, problem);
        var font = Raylib.LoadFontEx(file, 48, codepoints, codepoints.Length); // no window: no texture is made
        try
        {
            Assert.Equal(font.GlyphCount, atlas.Recs.Length);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Assert.Equal(font.Recs[i], atlas.Recs[i]);
                var (g, a) = (font.Glyphs[i], atlas.Glyphs[i]);
                Assert.Equal((g.Value, g.OffsetX, g.OffsetY, g.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
            }
        }
        finally
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }

        var image = atlas.Image;
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
        Assert.True(image.Mipmaps > 1);
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
        var covered = 0;
        for (var i = 0; i < pixels.Length; i += 2)
        {
            Assert.True(Math.Abs(pixels[i] - pixels[i + 1]) <= 1, $"grey {pixels[i]} with alpha {pixels[i + 1]} at byte {i}");
            covered += pixels[i + 1] > 0 ? 1 : 0;
        }

        Assert.True(covered > 1000, "the atlas holds no glyphs");
    }

    // The atlas is premultiplied by a table instead of by Raylib's own (slow) function: every pixel must come out as
    // Raylib makes it, whatever its grey and alpha, in an image of any shape.
    [Theory]
    [InlineData(256, 256)]
    [InlineData(317, 129)]
    public unsafe void Premultiplying_an_atlas_gives_raylibs_own_pixels(int width, int height)
    {
        var ours = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        Raylib.ImageFormat(ref ours, PixelFormat.UncompressedGrayAlpha);
        var bytes = new Span<byte>(ours.Data, width * height * 2);
        var random = new Random(12);
        random.NextBytes(bytes);
        bytes[0] = 255; // a white pixel without coverage, as the atlas has around the glyphs
        bytes[1] = 0;
        var raylibs = Raylib.ImageCopy(ours);
        try
        {
            FontAtlas.Premultiply(ours);
            Raylib.ImageAlphaPremultiply(ref raylibs);

            Assert.Equal(PixelFormat.UncompressedGrayAlpha, raylibs.Format);
            Assert.True(new ReadOnlySpan<byte>(raylibs.Data, bytes.Length).SequenceEqual(bytes), "the pixels differ from Raylib's");
        }
        finally
        {
            Raylib.UnloadImage(ours);
            Raylib.UnloadImage(raylibs);
        }
    }
}
