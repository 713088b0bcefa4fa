using RoboTidy.Desktop.Rendering.Gl;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// A size to rasterise a sprite at: a need in render pixels (turned into a texture size by the usual rule), or
/// an exact texture size to make again with mipmaps.
/// </summary>
internal readonly record struct RasterSize(float Width, float Height, bool Exact);

/// <summary>
/// One sprite's work on a worker: parse its SVG if that has not been done, then rasterise the sizes asked for,
/// largest first, skipping a size that one made before already serves. Sizes can be added until a worker takes
/// the job. The result goes back to the main thread, which alone touches the sprite's state.
/// </summary>
internal sealed class RasterJob : ArtJob
{
    private readonly SvgArt? _svg;
    private readonly float _viewScale;
    private readonly Action<RasterResult> _finished;
    private readonly List<RasterSize> _sizes = new();
    private bool _taken;
    private volatile bool _done;

    /// <param name="art">The sprite; only its name and path are read on the worker.</param>
    /// <param name="svg">Its parsed art when the main thread has it (kept alive until the job is done), else null.</param>
    /// <param name="viewScale">Render pixels per reference pixel at the window size the sizes are asked for.</param>
    /// <param name="finished">Takes the result, on the worker (it queues it for the main thread).</param>
    /// <param name="paced">The sprite has a texture the window draws meanwhile (see <see cref="ArtJob.Paced"/>).</param>
    public RasterJob(SpriteArt art, SvgArt? svg, float viewScale, Action<RasterResult> finished, bool paced = false)
    {
        Art = art;
        _svg = svg;
        _viewScale = viewScale;
        _finished = finished;
        Paced = paced;
    }

    /// <summary>Threads a large picture of a paced job is drawn on: the frame keeps the other cores.</summary>
    public const int PacedBands = 2;

    public override bool Paced { get; }

    public SpriteArt Art { get; }

    /// <summary>Render pixels per reference pixel the sizes were asked at.</summary>
    public float ViewScale => _viewScale;

    /// <summary>True once the work is over (its result is on its way to the main thread).</summary>
    public bool Done => _done;

    /// <summary>Adds a size; false once a worker has taken the job (ask again with a new one).</summary>
    public bool TryAdd(RasterSize size)
    {
        lock (_sizes)
        {
            if (_taken)
            {
                return false;
            }

            _sizes.Add(size);
            return true;
        }
    }

    public override void Run()
    {
        SvgArt? parsed = null;
        string? readProblem = null;
        var svg = _svg;
        if (svg is null)
        {
            parsed = SvgArt.Load(Art.Path, out readProblem);
            svg = parsed;
        }

        List<RasterSize> sizes;
        lock (_sizes)
        {
            _taken = true;
            sizes = new List<RasterSize>(_sizes);
        }

        var rasters = new List<Raster>();
        if (svg is not null)
        {
            Rasterise(svg, sizes, rasters);
        }

        Finish(new RasterResult(this, parsed, readProblem, rasters));
    }

    public override void Failed(Exception e)
    {
        lock (_sizes)
        {
            _taken = true;
        }

        Finish(new RasterResult(this, null, null, [Raster.Failure($"rasterising it failed ({e.GetType().Name}: {e.Message})")]));
    }

    private void Rasterise(SvgArt svg, List<RasterSize> sizes, List<Raster> rasters)
    {
        sizes.Sort(static (x, y) => (y.Width * y.Height).CompareTo(x.Width * x.Height));
        var made = new List<(int W, int H)>();
        foreach (var size in sizes)
        {
            var (tw, th) = size.Exact ? ((int)size.Width, (int)size.Height) : SpriteTextures.Target(svg, size.Width, size.Height, _viewScale);
            var covered = false;
            if (!size.Exact)
            {
                foreach (var (mw, mh) in made)
                {
                    covered |= TextureSizes.Fits(mw, mh, size.Width, size.Height, tw, th);
                }
            }

            if (covered)
            {
                continue;
            }

            made.Add((tw, th));
            var pixels = svg.Rasterise(tw, th, Paced ? PacedBands : SvgArt.MaxBands, out var problem);
            if (pixels is null)
            {
                rasters.Add(Raster.Failure(problem));
                return;
            }

            rasters.Add(size.Exact ? Raster.WithMipmaps(pixels) : new Raster(pixels.Width, pixels.Height, pixels, null, null));
        }
    }

    private void Finish(RasterResult result)
    {
        _done = true;
        _finished(result);
    }
}

/// <summary>What a job sends back: the art it parsed (or why it could not), and its pictures.</summary>
internal sealed class RasterResult(RasterJob job, SvgArt? parsed, string? readProblem, List<Raster> rasters)
{
    public RasterJob Job { get; } = job;

    public SvgArt? Parsed { get; } = parsed;

    public string? ReadProblem { get; } = readProblem;

    public List<Raster> Rasters { get; } = rasters;

    /// <summary>Whether the main thread has taken what the job learnt of the sprite (its parsed art, or why it has none).</summary>
    public bool Taken { get; set; }

    /// <summary>How many pictures the main thread has taken so far (it uploads a few a frame).</summary>
    public int Next { get; set; }
}

/// <summary>One picture ready for upload: plain pixels, or pixels with their mipmaps; or a failure.</summary>
internal sealed class Raster(int width, int height, PixelBuffer? pixels, PixelImage? mipmapped, string? problem)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public PixelBuffer? Pixels { get; private set; } = pixels;

    public PixelImage? Mipmapped { get; private set; } = mipmapped;

    public string? Problem { get; } = problem;

    public static Raster Failure(string? problem) => new(0, 0, null, null, problem ?? "unknown problem");

    /// <summary>The picture with its mipmaps, made on the CPU; the plain pixels are freed at once.</summary>
    public static unsafe Raster WithMipmaps(PixelBuffer pixels)
    {
        using var plain = PixelImage.Blank(pixels.Width, pixels.Height, PixelFormat.Rgba);
        Buffer.MemoryCopy((void*)pixels.Address, plain.Data, plain.Bytes, pixels.Bytes);
        pixels.Dispose();
        var image = plain.WithMipmaps();
        return new Raster(image.Width, image.Height, null, image, null);
    }

    /// <summary>Frees the pixels (after the upload, or when they are not wanted any more).</summary>
    public void Free()
    {
        Pixels?.Dispose();
        Pixels = null;
        Mipmapped?.Dispose();
        Mipmapped = null;
    }
}
