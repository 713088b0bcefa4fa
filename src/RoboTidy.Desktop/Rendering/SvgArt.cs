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

    /// <summary>As <see cref="Rasterise(int, int, out string?)"/>, a large picture drawn on at most <paramref name="maxBands"/> threads.</summary>
    public PixelBuffer? Rasterise(int width, int height, int maxBands, out string? problem)
    {
        problem = null;
        if (width > ArtLimits.MaxTargetSide || height > ArtLimits.MaxTargetSide)
        {
            problem = $"{width}x{height} is larger than art is ever drawn ({ArtLimits.MaxTargetSide} pixels a side at most)";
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

                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(0, -top);
                canvas.Scale(width / Bounds.Width, height / Bounds.Height);
                canvas.Translate(-Bounds.Left, -Bounds.Top);
                canvas.DrawPicture(_picture);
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

    public void Dispose() => _picture.Dispose();
}
