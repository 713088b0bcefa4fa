using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>One rasterised size of a sprite, on the GPU.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    public int Width;
    public int Height;

    /// <summary>The rendered frame that last drew it.</summary>
    public long LastUsed;

    /// <summary>Render pixels per reference pixel of the view when it was made (old ones go after a resize).</summary>
    public float ViewScale;

    /// <summary>Whether mipmaps were built (only for textures drawn much smaller than they are).</summary>
    public bool Mipmapped;
}

/// <summary>A sprite's art and the sizes rasterised from it so far.</summary>
internal sealed class SpriteArt
{
    public SpriteArt(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>The parsed SVG, once read.</summary>
    public SvgArt? Art;

    /// <summary>True once reading was tried.</summary>
    public bool Read;

    /// <summary>Why the art cannot be drawn, once that is known.</summary>
    public string? Problem;

    /// <summary>A background rasterisation for this sprite is under way.</summary>
    public bool Refreshing;

    /// <summary>Rasterising failed once: no more attempts, the textures it has (if any) keep drawing.</summary>
    public bool Broken;

    public readonly List<SpriteTexture> Textures = new();

    public bool Missing => Read && Art is null;
}

/// <summary>
/// Rasterised sprite textures, cached by sprite and size. A size that no texture fits is rasterised at once the
/// first time a sprite is seen; later, when the window changes size, the closest texture keeps being drawn while
/// a sharper one is rasterised on a worker thread. A scene's sprites are rasterised together, in parallel, when
/// the scene starts. Every texture is unloaded exactly once, here.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Textures unused this long (in rendered frames), made for another window size, are unloaded.</summary>
    private const long StaleFrames = 60 * 30;

    private readonly ContentFolder _content;
    private readonly DebugLog _log;
    private readonly Dictionary<string, SpriteArt> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Raster> _finished = new();
    private readonly List<SpriteTexture> _stale = new();
    private int _inFlight;
    private bool _disposed;

    public SpriteTextures(ContentFolder content, DebugLog log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>Never rasterise in the background (screenshots must be the same every run).</summary>
    public bool Synchronous { get; init; }

    /// <summary>Whether background rasterising may start now (off while the window is being resized).</summary>
    public bool AllowRefresh { get; set; } = true;

    /// <summary>Render pixels per reference pixel at the current window size.</summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>The rendered frame number, for telling which textures are still in use.</summary>
    public long Frame { get; set; }

    /// <summary>Textures on the GPU now.</summary>
    public int TextureCount { get; private set; }

    /// <summary>The art for a sprite name; its file is not read until it is first drawn or prepared.</summary>
    public SpriteArt ArtFor(string sprite)
    {
        if (!_sprites.TryGetValue(sprite, out var art))
        {
            art = new SpriteArt(sprite, _content.SpritePath(sprite));
            _sprites[sprite] = art;
        }

        return art;
    }

    /// <summary>
    /// The texture to draw a sprite with at a size in render pixels, or null when the sprite has no usable art
    /// (reported once). Allocates nothing when a fitting texture exists.
    /// </summary>
    public SpriteTexture? Get(string sprite, float width, float height)
    {
        var art = ArtFor(sprite);
        if (!art.Read)
        {
            ReadArt(art);
            ReportProblem(art);
        }

        if (art.Art is null)
        {
            return null;
        }

        var (tw, th) = Target(art.Art, width, height);
        SpriteTexture? fit = null;
        SpriteTexture? closest = null;
        var closestError = float.MaxValue;
        foreach (var t in art.Textures)
        {
            if (TextureSizes.Fits(t.Width, t.Height, width, height, tw, th))
            {
                if (fit is null || t.Width * t.Height < fit.Width * fit.Height)
                {
                    fit = t;
                }
            }
            else
            {
                // Prefer sharper-than-needed over blurrier-than-needed while waiting for the right size.
                var ratio = t.Height / MathF.Max(1f, height);
                var error = ratio >= 1f ? ratio - 1f : (1f / MathF.Max(ratio, 1e-3f)) - 1f + 0.5f;
                if (error < closestError)
                {
                    closestError = error;
                    closest = t;
                }
            }
        }

        if (fit is not null)
        {
            return Use(fit, height);
        }

        if (closest is not null && (!Synchronous || art.Broken))
        {
            if (AllowRefresh && !art.Refreshing && !art.Broken)
            {
                StartRefresh(art, tw, th);
            }

            return Use(closest, height);
        }

        if (art.Broken)
        {
            return null;
        }

        var pixels = art.Art.Rasterise(tw, th, out var problem);
        if (pixels is null)
        {
            Break(art, problem);
            return null;
        }

        return Upload(art, tw, th, pixels);
    }

    /// <summary>
    /// Marks a texture used this frame. One drawn well below its size (a particle or a pop-in served by the
    /// full-size texture) gets mipmaps then, once, so it does not shimmer; most art is drawn at its own size and
    /// stays on plain bilinear filtering, which is sharper and spares building mipmaps for every texture.
    /// </summary>
    private SpriteTexture Use(SpriteTexture t, float height)
    {
        t.LastUsed = Frame;
        if (!t.Mipmapped && t.Height > height * 1.5f)
        {
            t.Mipmapped = true;

            // Mipmaps made on the CPU and uploaded with the picture: building them on the GPU costs far more under
            // software GL, and this runs on the main thread in the middle of a frame.
            var image = Raylib.LoadImageFromTexture(t.Texture);
            Raylib.ImageMipmaps(ref image);
            var mipmapped = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (Raylib.IsTextureValid(mipmapped))
            {
                Raylib.UnloadTexture(t.Texture);
                t.Texture = mipmapped;
            }

            Raylib.SetTextureFilter(t.Texture, TextureFilter.Trilinear);
        }

        return t;
    }

    /// <summary>
    /// Rasterises every listed need that no texture fits yet, in parallel on worker threads, while the main thread
    /// runs <paramref name="meanwhile"/> (work that needs the graphics context, such as loading fonts); then
    /// uploads the results. Returns how many textures were made and the milliseconds spent on them.
    /// </summary>
    public (int Made, long Milliseconds) Prepare(IReadOnlyList<(string Sprite, float Width, float Height)> needs, Action? meanwhile = null)
    {
        var watch = Stopwatch.StartNew();
        var jobs = new Dictionary<SpriteArt, List<(float W, float H)>>(ReferenceEqualityComparer.Instance);
        foreach (var (sprite, w, h) in needs)
        {
            if (!(w >= 1f && h >= 1f))
            {
                continue; // scaled to nothing, or not on screen yet
            }

            var art = ArtFor(sprite);
            if (art.Missing || art.Broken || (art.Art is { } a && HasFit(art, a, w, h)))
            {
                continue;
            }

            if (!jobs.TryGetValue(art, out var sizes))
            {
                sizes = new List<(float, float)>();
                jobs[art] = sizes;
            }

            sizes.Add((w, h));
        }

        var work = jobs.ToArray();
        var results = new ConcurrentBag<Raster>();
        var scale = ViewScale;
        var before = watch.ElapsedMilliseconds;
        var rasterise = Task.Run(() =>
        {
            var own = Stopwatch.StartNew();
            // A scene's art allocates a few tens of megabytes at once; collections in the middle would stop every
            // worker, so the burst runs in a no-collection region when the runtime grants one.
            var noGc = false;
            try
            {
                noGc = work.Length > 4 && GC.TryStartNoGCRegion(240L << 20);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                noGc = false;
            }

            try
            {
                Parallel.ForEach(work, job => RasteriseJob(job.Key, job.Value, scale, results));
            }
            finally
            {
                if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
                {
                    GC.EndNoGCRegion();
                }
            }
            return own.ElapsedMilliseconds;
        });
        meanwhile?.Invoke();
        var workers = rasterise.GetAwaiter().GetResult();
        var uploadStart = watch.ElapsedMilliseconds;

        foreach (var (art, _) in work)
        {
            ReportProblem(art);
        }

        var made = 0;
        foreach (var r in results)
        {
            if (r.Pixels is null)
            {
                Break(r.Art, r.Problem);
            }
            else if (Upload(r.Art, r.Width, r.Height, r.Pixels) is not null)
            {
                made++;
            }
        }

        // Counted: collecting, the workers' wall time and uploading; not the main thread's own work meanwhile.
        return (made, before + workers + (watch.ElapsedMilliseconds - uploadStart));
    }

    /// <summary>One sprite's sizes on one worker, largest first, so one texture can serve several needs.</summary>
    private static void RasteriseJob(SpriteArt art, List<(float W, float H)> sizes, float scale, ConcurrentBag<Raster> results)
    {
        if (!art.Read)
        {
            ReadArt(art);
        }

        if (art.Art is not { } svg)
        {
            return;
        }

        sizes.Sort(static (x, y) => (y.W * y.H).CompareTo(x.W * x.H));
        var made = new List<(int W, int H)>();
        foreach (var (nw, nh) in sizes)
        {
            var (tw, th) = Target(svg, nw, nh, scale);
            var covered = false;
            foreach (var (mw, mh) in made)
            {
                covered |= TextureSizes.Fits(mw, mh, nw, nh, tw, th);
            }

            if (!covered)
            {
                made.Add((tw, th));
                var pixels = svg.Rasterise(tw, th, out var problem);
                results.Add(new Raster(art, tw, th, pixels, scale, problem));
                if (pixels is null)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The warm-up drawing: small, but with every kind of element and attribute the game's art uses (gradients,
    /// a blur filter, a clip path, groups with transforms, polygons, dashed lines, arcs, caps and joins), so that
    /// parsing and drawing the first real scene finds that code compiled (bench/README.md, "Desktop window").
    /// </summary>
    internal const string WarmUpDrawing = """
        <svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="64" height="64" viewBox="0 0 64 64">
        <defs>
        <linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#203040" stop-opacity="0.5"/></linearGradient>
        <radialGradient id="r" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff3c2" stop-opacity="0.75"/><stop offset="1" stop-color="#fff3c2" stop-opacity="0"/></radialGradient>
        <filter id="b" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="3"/></filter>
        <clipPath id="c"><rect x="2" y="2" width="60" height="60" rx="8"/></clipPath>
        </defs>
        <g transform="translate(1 1) rotate(4 32 32) scale(0.95)" clip-path="url(#c)" opacity="0.95">
        <rect x="1" y="1" width="60" height="60" rx="6" fill="url(#g)" stroke="#2b2b3a" stroke-width="1.5" stroke-linecap="round" stroke-linejoin="round"/>
        <ellipse cx="32" cy="50" rx="20" ry="6" fill="#000000" opacity="0.3" filter="url(#b)"/>
        <circle cx="32" cy="30" r="12" fill="url(#r)" fill-opacity="0.8" stroke="#a05000" stroke-width="1"/>
        <polygon points="10,50 20,30 30,50" fill="#00aa88" stroke="#006633" stroke-width="2" stroke-linejoin="round"/>
        <line x1="8" y1="8" x2="56" y2="16" stroke="#ff0000" stroke-width="3" stroke-linecap="round" stroke-dasharray="4 2"/>
        <path d="M8 40 C16 20 48 20 56 40 Q32 60 8 40 Z M20 10 A6 6 0 1 1 32 10 L40 12 H44 V18 l2 2 z" fill="#ffaa00" stroke="#aa5500" stroke-width="2" stroke-linecap="round" stroke-linejoin="round"/>
        </g>
        </svg>
        """;

    /// <summary>
    /// Parses and rasterises the warm-up drawing on a worker thread, so the SVG and Skia code is compiled and ready
    /// by the time the first scene's art is rasterised.
    /// </summary>
    public static void WarmUp() => ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmUpWith(WarmUpDrawing), null);

    /// <summary>Parses and draws one SVG text on this thread (the warm-up; the benchmarks call it directly).</summary>
    internal static void WarmUpWith(string drawing)
    {
        try
        {
            using var svg = new Svg.Skia.SKSvg();
            var picture = svg.FromSvg(drawing);
            if (picture is not null)
            {
                using var bitmap = new SkiaSharp.SKBitmap(64, 64);
                using var canvas = new SkiaSharp.SKCanvas(bitmap);
                canvas.DrawPicture(picture);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start; real art reports its own problems.
        }
    }

    /// <summary>Once per rendered frame: uploads background results and unloads textures nobody needs.</summary>
    public void EndFrame()
    {
        while (_finished.TryDequeue(out var r))
        {
            r.Art.Refreshing = false;
            if (r.Pixels is null)
            {
                // The texture being drawn meanwhile stays; this size is not tried again.
                Break(r.Art, r.Problem);
            }
            else if (!_disposed && r.ViewScale == ViewScale)
            {
                Upload(r.Art, r.Width, r.Height, r.Pixels);
            }
        }

        if (Frame % 120 == 0)
        {
            Evict();
        }
    }

    private void Evict()
    {
        foreach (var art in _sprites.Values)
        {
            _stale.Clear();
            foreach (var t in art.Textures)
            {
                var otherSize = MathF.Abs(t.ViewScale - ViewScale) > ViewScale * 0.03f;
                if (otherSize && Frame - t.LastUsed > StaleFrames)
                {
                    _stale.Add(t);
                }
            }

            foreach (var t in _stale)
            {
                art.Textures.Remove(t);
                Raylib.UnloadTexture(t.Texture);
                TextureCount--;
            }
        }

        _stale.Clear();
    }

    private bool HasFit(SpriteArt art, SvgArt svg, float w, float h)
    {
        var (tw, th) = Target(svg, w, h);
        foreach (var t in art.Textures)
        {
            if (TextureSizes.Fits(t.Width, t.Height, w, h, tw, th))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The size to rasterise for a need: at least the art's own size at this window size, so a sprite that grows
    /// in (a pop-in, a pulse) or shows smaller elsewhere (particles) is served by one sharp texture.
    /// </summary>
    private (int W, int H) Target(SvgArt svg, float w, float h) => Target(svg, w, h, ViewScale);

    private static (int W, int H) Target(SvgArt svg, float w, float h, float viewScale)
    {
        var nw = svg.Bounds.Width * viewScale;
        var nh = svg.Bounds.Height * viewScale;
        var sameShape = MathF.Abs((w * nh) - (h * nw)) <= 0.03f * MathF.Max(w * nh, h * nw);
        if (sameShape && w < nw)
        {
            w = nw;
            h = nh;
        }

        return TextureSizes.ForNeed(w, h);
    }

    private void StartRefresh(SpriteArt art, int w, int h)
    {
        art.Refreshing = true;
        var scale = ViewScale;
        var svg = art.Art!;
        Interlocked.Increment(ref _inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(
            _ =>
            {
                try
                {
                    var pixels = svg.Rasterise(w, h, out var problem);
                    _finished.Enqueue(new Raster(art, w, h, pixels, scale, problem));
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            },
            null);
    }

    private static void ReadArt(SpriteArt art)
    {
        art.Art = SvgArt.Load(art.Path, out art.Problem);
        art.Read = true;
    }

    /// <summary>Gives up on rasterising a sprite again after a failure; whatever textures it has still draw.</summary>
    private void Break(SpriteArt art, string? problem)
    {
        art.Broken = true;
        _log.WriteOnce($"sprite '{art.Name}' cannot be rasterised: {art.Path}: {problem}");
    }

    private void ReportProblem(SpriteArt art)
    {
        if (art.Missing)
        {
            _log.WriteOnce($"sprite '{art.Name}' cannot be drawn: {art.Path}: {art.Problem}; showing a placeholder");
        }
    }

    private unsafe SpriteTexture? Upload(SpriteArt art, int w, int h, byte[] pixels)
    {
        if (w <= 0 || h <= 0 || pixels.Length < w * h * 4)
        {
            return null;
        }

        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        if (!Raylib.IsTextureValid(tex))
        {
            _log.WriteOnce($"sprite '{art.Name}': the graphics card refused a {w}x{h} texture");
            return null;
        }

        // Clamping keeps the opposite edge from bleeding into the border under filtering.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var entry = new SpriteTexture { Texture = tex, Width = w, Height = h, LastUsed = Frame, ViewScale = ViewScale };
        art.Textures.Add(entry);
        TextureCount++;
        return entry;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Workers may still be drawing from the parsed art; let them finish before it is freed.
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref _inFlight) > 0 && wait.ElapsedMilliseconds < 3000)
        {
            Thread.Sleep(5);
        }

        foreach (var art in _sprites.Values)
        {
            foreach (var t in art.Textures)
            {
                Raylib.UnloadTexture(t.Texture);
            }

            art.Textures.Clear();
            art.Art?.Dispose();
            art.Art = null;
        }

        TextureCount = 0;
        _sprites.Clear();
    }

    /// <summary>Pixels rasterised for a sprite, waiting to be uploaded on the main thread.</summary>
    private sealed record Raster(SpriteArt Art, int Width, int Height, byte[]? Pixels, float ViewScale, string? Problem = null);
}
