using RoboTidy.Platform.Content;
using RoboTidy.Platform.Store;
using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Skia;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// One parsed SVG, kept as a Skia picture only (the parser's document and model are let go once it is read), ready
/// to be rasterised at any size. Safe to rasterise from several threads at once.
/// </summary>
internal sealed class SvgArt : IDisposable
{
    /// <summary>Pictures of at least this many pixels are drawn in bands on several threads.</summary>
    private const long BandedPixels = 300_000;

    /// <summary>Pictures of more pixels than this (256 x 256) are timed on a small copy before they are drawn (see Rasterise).</summary>
    private const long TrialAbove = 256 * 256;

    /// <summary>The smaller trial drawing's pixels; the larger has four times as many.</summary>
    private const long SmallTrial = 4096;

    private readonly SKPicture _picture;

    private SvgArt(SKPicture picture, SKRect bounds)
    {
        _picture = picture;
        Bounds = bounds;
    }

    /// <summary>The drawing's extent in reference pixels (its width and height attributes).</summary>
    public SKRect Bounds { get; }

    /// <summary>About how much memory the picture holds.</summary>
    public long Bytes { get; private init; }

    /// <summary>
    /// Parses an SVG file; on failure returns null and says why. The file is read once, checked whole
    /// (<see cref="SvgCheck"/>: nothing outside the file is referred to, nothing past <see cref="ArtLimits"/>), and
    /// those same bytes are parsed, with the parser told to resolve nothing but the file's own parts and data: pictures
    /// besides, so the SVG library never opens another file or a network address.
    /// </summary>
    public static SvgArt? Load(string path, out string? problem)
    {
        var data = SafeFile.ReadAll(path, ArtLimits.MaxFileBytes, followLinks: false, out problem);
        if (data is null || SvgCheck.Inspect(data, out problem) is null)
        {
            return null;
        }

        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(data, writable: false);
            var picture = svg.Load(stream, new SvgParameters(null, null, null, OwnPartsOnly()));
            if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                problem = "it draws nothing (no picture or an empty size)";
                return null;
            }

            // A picture of its own that plays the parsed one: the parser's objects (several times the size of the
            // picture, on the collector's heap) go with the SKSvg, the drawing commands stay.
            var bounds = picture.CullRect;
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(bounds).DrawPicture(picture);
            var own = recorder.EndRecording();
            return new SvgArt(own, bounds) { Bytes = own.ApproximateBytesUsed + picture.ApproximateBytesUsed };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"it cannot be read as SVG ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>The parser's options for art: its own parts and data: pictures only, no scripts or animation.</summary>
    internal static SvgDocumentLoadOptions OwnPartsOnly() => new()
    {
        ProcessingMode = SvgProcessingMode.SecureStatic,
        ExternalResources = SvgExternalResourcePolicy.SameDocumentAndDataOnly,
    };

    /// <summary>
    /// Draws the whole picture stretched to width x height pixels, antialiased, into premultiplied RGBA pixels;
    /// null (with the reason) when Skia cannot. Premultiplied pixels filter cleanly: a transparent edge texel
    /// carries no colour, so bilinear sampling cannot pull a dark fringe around the art.
    /// </summary>
    public PixelBuffer? Rasterise(int width, int height, out string? problem) => Rasterise(width, height, MaxBands, out problem);

    /// <summary>Threads a large picture is drawn on at most: one band each.</summary>
    public static int MaxBands => Math.Clamp(Environment.ProcessorCount, 2, 8);

    /// <summary>
    /// As <see cref="Rasterise(int, int, out string?)"/>, a large picture drawn on at most <paramref name="maxBands"/>
    /// threads. A large picture is first drawn twice very small and timed: Skia cannot stop in the middle of a
    /// picture, so one that would take longer than <paramref name="timeLimit"/> on one core at this size (by default
    /// <see cref="ArtLimits.MaxDrawSeconds"/>) is refused before it is drawn, with the time it would take.
    /// </summary>
    public PixelBuffer? Rasterise(int width, int height, int maxBands, out string? problem, TimeSpan? timeLimit = null)
    {
        problem = null;
        if (width > ArtLimits.MaxTargetSide || height > ArtLimits.MaxTargetSide)
        {
            problem = $"{width}x{height} is larger than art is ever drawn ({ArtLimits.MaxTargetSide} pixels a side at most)";
            return null;
        }

        var limit = timeLimit ?? TimeSpan.FromSeconds(ArtLimits.MaxDrawSeconds);
        if ((long)width * height > TrialAbove && TooSlow(width, height, limit) is { } slow)
        {
            problem = $"{slow}; art must draw within {limit.TotalSeconds:0.#} s (fewer or smaller shapes, fewer blurs, shorter paths)";
            return null;
        }

        PixelBuffer? pixels = null;
        try
        {
            pixels = new PixelBuffer(width, height);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var address = pixels.Address;

            // Large pictures (full-screen backgrounds with soft shadows) are drawn in horizontal bands on several
            // threads: each band plays the picture back clipped to its rows, into its own slice of the pixels.
            var bands = (long)width * height >= BandedPixels ? Math.Max(1, maxBands) : 1;
            var rowsPerBand = (height + bands - 1) / bands;
            var failed = 0;
            Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = bands }, band =>
            {
                var top = band * rowsPerBand;
                var rows = Math.Min(rowsPerBand, height - top);
                if (rows <= 0)
                {
                    return;
                }

                var slice = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var surface = SKSurface.Create(slice, address + (nint)((long)top * info.RowBytes), info.RowBytes);
                if (surface is null)
                {
                    Interlocked.Exchange(ref failed, 1);
                    return;
                }

                Draw(surface.Canvas, width, height, top);
            });

            if (failed != 0)
            {
                problem = $"Skia cannot make a {width}x{height} drawing surface";
                pixels.Dispose();
                return null;
            }

            return pixels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            pixels?.Dispose();
            problem = $"rasterising it at {width}x{height} failed ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Why drawing the picture at width x height would take longer than <paramref name="limit"/> on one core, or null
    /// when it would not. Two trial drawings of a few thousand pixels, timed, give a cost per drawing (the shapes'
    /// outlines, whatever the size) and a cost per pixel (fills, blurs), and the size asked for follows from them; a
    /// picture whose first trial alone takes half the limit is refused without the second.
    /// </summary>
    internal string? TooSlow(int width, int height, TimeSpan limit)
    {
        var (small, smallPixels, smallSize) = TrialSeconds(width, height, SmallTrial);
        if (small > limit.TotalSeconds / 2)
        {
            return $"drawing even a {smallSize} copy of it takes {small:0.0} s";
        }

        var expected = ExpectedSeconds(width, height, small, smallPixels);
        return expected > limit.TotalSeconds ? $"drawing it at {width}x{height} would take about {expected:0} s on one core (timed on a small copy)" : null;
    }

    /// <summary>How long drawing the picture at width x height would take on one core, from trial drawings.</summary>
    internal double ExpectedSeconds(int width, int height)
    {
        var (small, pixels, _) = TrialSeconds(width, height, SmallTrial);
        return ExpectedSeconds(width, height, small, pixels);
    }

    private double ExpectedSeconds(int width, int height, double small, long smallPixels)
    {
        var (large, largePixels, _) = TrialSeconds(width, height, 4 * SmallTrial);
        var perPixel = Math.Max(0, (large - small) / Math.Max(1, largePixels - smallPixels));
        var fixedPart = Math.Max(0, small - (perPixel * smallPixels));
        return fixedPart + (perPixel * width * height);
    }

    private (double Seconds, long Pixels, string Size) TrialSeconds(int width, int height, long pixels)
    {
        var scale = Math.Sqrt(pixels / ((double)width * height));
        var w = Math.Max(1, (int)Math.Round(width * scale));
        var h = Math.Max(1, (int)Math.Round(height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // The thread's own processor time: a busy machine that keeps the worker waiting does not make the art slow.
        var started = ThreadClock.Seconds();
        Draw(canvas, w, h, 0);
        return (ThreadClock.Seconds() - started, (long)w * h, $"{w}x{h}");
    }

    /// <summary>Plays the picture stretched to width x height, from row <paramref name="top"/> of it down.</summary>
    private void Draw(SKCanvas canvas, int width, int height, int top)
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(0, -top);
        canvas.Scale(width / Bounds.Width, height / Bounds.Height);
        canvas.Translate(-Bounds.Left, -Bounds.Top);
        canvas.DrawPicture(_picture);
    }

    public void Dispose() => _picture.Dispose();
}
