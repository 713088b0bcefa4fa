using System.Collections.Concurrent;
using System.Diagnostics;
using RoboTidy.Desktop.Rendering.Gl;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>A sprite wanted at a size in render pixels.</summary>
internal readonly record struct ArtNeed(string Sprite, float Width, float Height);

/// <summary>One rasterised size of a sprite, on the GPU.</summary>
internal sealed class SpriteTexture
{
    public GlTexture Texture;
    public int Width;
    public int Height;

    /// <summary>The rendered frame that last drew it.</summary>
    public long LastUsed;

    /// <summary>Render pixels per reference pixel of the view when it was made (old ones go after a resize).</summary>
    public float ViewScale;

    /// <summary>Whether mipmaps were built or asked for (only for textures drawn much smaller than they are).</summary>
    public bool Mipmapped;

    /// <summary>Its size on the GPU (a third more with mipmaps).</summary>
    public long Bytes => (long)Width * Height * 4 * (Texture.Mipmaps > 1 ? 4 : 3) / 3;
}

/// <summary>A sprite's art and the sizes rasterised from it so far. Touched by the main thread only.</summary>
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

    /// <summary>Rasterising failed once: no more attempts, the textures it has (if any) keep drawing.</summary>
    public bool Broken;

    /// <summary>The work queued or running for this sprite, if any: at most one job at a time.</summary>
    public RasterJob? Job;

    /// <summary>Sizes asked for after the job was taken; asked for again once its pictures are in.</summary>
    public List<(float Width, float Height, ArtUrgency Urgency)>? Waiting;

    public readonly List<SpriteTexture> Textures = new();

    public bool Missing => Read && Art is null;
}

/// <summary>
/// Rasterised sprite textures, cached by sprite and size. SVGs are parsed and rasterised by <see cref="ArtQueue"/>'s
/// workers and uploaded on the main thread a few at a time (<see cref="Upload(TimeSpan)"/>), so no frame waits for art:
/// a sprite whose texture is not ready yet draws with the closest one it has, or not at all. Screenshots
/// (<see cref="Synchronous"/>) instead wait for every texture, so they come out the same every run. Textures of
/// sprites no scene needs any more are let go with their parsed art (<see cref="Keep"/>). Every texture is
/// unloaded exactly once, here.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Textures unused this long (in rendered frames), made for another window size, are unloaded.</summary>
    private const long StaleFrames = 60 * 10;

    /// <summary>Pictures larger than this go up in bands of about this size, a few a frame, not all in one frame.</summary>
    private const long BandBytes = 2 << 20;

    private readonly ContentFolder _content;
    private readonly DebugLog _log;
    private readonly ArtQueue _queue;
    private readonly Dictionary<string, SpriteArt> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RasterResult> _results = new();
    private readonly SemaphoreSlim _resultReady = new(0);
    private readonly List<SpriteTexture> _stale = new();
    private readonly List<string> _gone = new();
    private RasterResult? _partial;
    private BandedUpload? _banded;
    private SpareFrame _spare;
    private bool _bandedDue;
    private bool _disposed;

    public SpriteTextures(ContentFolder content, DebugLog log, ArtQueue queue, bool synchronous)
    {
        _content = content;
        _log = log;
        _queue = queue;
        Synchronous = synchronous;
    }

    /// <summary>Where the textures are made: the window's, once it is open (main thread).</summary>
    public GlTextures? Gpu { get; set; }

    /// <summary>Never wait for art in the background: rasterise what a frame draws before drawing it (screenshots).</summary>
    public bool Synchronous { get; }

    /// <summary>Whether sharper textures for a new window size may be asked for now (off while it is being resized).</summary>
    public bool AllowRefresh { get; set; } = true;

    /// <summary>Render pixels per reference pixel at the current window size.</summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>The rendered frame number, for telling which textures are still in use.</summary>
    public long Frame { get; set; }

    /// <summary>Textures on the GPU now.</summary>
    public int TextureCount { get; private set; }

    /// <summary>Their size in bytes (mipmaps included).</summary>
    public long TextureBytes { get; private set; }

    /// <summary>Sprites whose SVG is parsed and kept.</summary>
    public int ParsedCount => _sprites.Values.Count(a => a.Art is not null);

    /// <summary>About how much memory their pictures hold.</summary>
    public long ParsedBytes => _sprites.Values.Sum(a => a.Art?.Bytes ?? 0);

    /// <summary>Whether art work is queued, running or waiting to be uploaded.</summary>
    public bool Busy => _queue.Busy > 0 || !_results.IsEmpty || _partial is not null || _banded is not null;

    /// <summary>The art for a sprite name; its file is not read until it is first drawn or asked for.</summary>
    public SpriteArt ArtFor(string sprite)
    {
        if (!_sprites.TryGetValue(sprite, out var art))
        {
            // A name that leads outside the content folder, or to no plain file, has no art: it is never read.
            var path = _content.FindSprite(sprite, out var problem);
            art = new SpriteArt(sprite, path ?? _content.SpritePath(sprite));
            _sprites[sprite] = art;
            if (path is null)
            {
                (art.Read, art.Problem) = (true, problem);
                ReportProblem(art);
            }
        }

        return art;
    }

    /// <summary>
    /// The texture to draw a sprite with at a size in render pixels, or null when there is none yet or the sprite
    /// has no usable art (<paramref name="missing"/>, reported once). Asks for a fitting texture when there is none.
    /// Allocates nothing when a fitting texture exists.
    /// </summary>
    public SpriteTexture? Get(string sprite, float width, float height, out bool missing)
    {
        var art = ArtFor(sprite);
        missing = false;
        if (!art.Read)
        {
            if (!Synchronous)
            {
                Request(art, width, height, ArtUrgency.Shown);
                return null;
            }

            ReadArt(art);
            ReportProblem(art);
        }

        if (art.Art is null)
        {
            missing = true;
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
            return Use(art, fit, height);
        }

        if (art.Broken)
        {
            missing = closest is null;
            return closest is null ? null : Use(art, closest, height);
        }

        if (!Synchronous)
        {
            // While a window edge is dragged, the old size keeps drawing; the new one is asked for once it settles.
            if (closest is null || AllowRefresh)
            {
                Request(art, width, height, ArtUrgency.Shown);
            }

            return closest is null ? null : Use(art, closest, height);
        }

        var pixels = art.Art.Rasterise(tw, th, out var problem);
        if (pixels is null)
        {
            Break(art, problem);
            missing = closest is null;
            return closest is null ? null : Use(art, closest, height);
        }

        var raster = new Raster(tw, th, pixels, null, null);
        var made = Upload(art, raster, ViewScale);
        raster.Free();
        return made;
    }

    /// <summary>Asks for a fitting texture for each need that has none (nothing is waited for).</summary>
    public void Request(IEnumerable<ArtNeed> needs, ArtUrgency urgency)
    {
        foreach (var n in needs)
        {
            Request(ArtFor(n.Sprite), n.Width, n.Height, urgency);
        }
    }

    /// <summary>Whether every need can be drawn now as it should: it has a fitting texture, or can never have one.</summary>
    public bool Ready(IReadOnlyList<ArtNeed> needs)
    {
        foreach (var n in needs)
        {
            if (!Usable(n.Width, n.Height))
            {
                continue;
            }

            var art = ArtFor(n.Sprite);
            if (art.Missing || art.Broken)
            {
                continue;
            }

            if (art.Art is null || !HasFit(art, art.Art, n.Width, n.Height))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Rasterises every need that no texture fits yet on the workers and waits for them all, uploading each as it
    /// comes (for screenshots and tests: the same textures every run). Returns how many textures were made.
    /// </summary>
    public int PrepareNow(IReadOnlyList<ArtNeed> needs)
    {
        var before = TextureCount;
        Request(needs, ArtUrgency.Shown);
        foreach (var n in needs)
        {
            var art = ArtFor(n.Sprite);
            while (art.Job is not null)
            {
                _resultReady.Wait(TimeSpan.FromMilliseconds(50));
                Upload(TimeSpan.MaxValue);
            }
        }

        return TextureCount - before;
    }

    /// <summary>
    /// Uploads finished pictures on the main thread until the budget is spent (at least one picture, or one band of
    /// a large one, when any is waiting; a large one's texture is made alone in a frame). Returns how many textures
    /// were made.
    /// </summary>
    public int Upload(TimeSpan budget)
    {
        var start = Stopwatch.GetTimestamp();
        var made = 0;
        var worked = false;
        while (true)
        {
            if (_banded is { } banded)
            {
                if (worked && Stopwatch.GetElapsedTime(start) >= budget)
                {
                    return made;
                }

                worked = true;
                if (!UploadBand(banded))
                {
                    continue;
                }

                _banded = null;
                if (Finish(banded) is not null)
                {
                    made++;
                }

                continue;
            }

            if (_partial is null && !_results.TryDequeue(out _partial))
            {
                return made;
            }

            var r = _partial;
            var art = r.Job.Art;
            // Once: a result can be left for the next frame before its first picture goes up, and taking it twice
            // would dispose the parsed art the sprite keeps.
            if (!r.Taken)
            {
                r.Taken = true;
                Take(art, r);
            }

            while (r.Next < r.Rasters.Count && _banded is null)
            {
                if (worked && Stopwatch.GetElapsedTime(start) >= budget)
                {
                    return made;
                }

                // A large picture's texture is made in a frame of its own, one with time to spare (if one comes
                // soon): making it is the costly part, the driver clears it.
                var raster = r.Rasters[r.Next];
                var large = !Synchronous && raster.Pixels is { Bytes: > BandBytes };
                if (large && (worked || !_spare.Now(budget, Stopwatch.GetTimestamp())))
                {
                    return made;
                }

                if (large && raster.Problem is null && !_disposed && IsKept(art))
                {
                    _bandedDue = true;
                    return made; // its texture is made once this frame's draw calls are sent (AfterDrawing)
                }

                r.Next++;
                worked = true;
                if (raster.Problem is not null)
                {
                    // The texture being drawn meanwhile stays; this sprite is not tried again.
                    Break(art, raster.Problem);
                }
                else if (!_disposed && IsKept(art))
                {
                    // Made for the size asked at; after a resize meanwhile it draws until a sharper one comes. (A large
                    // picture kept is never here: its texture is made after the drawing, above.)
                    if (Upload(art, raster, r.Job.ViewScale) is not null)
                    {
                        made++;
                    }
                }

                raster.Free();
            }

            if (r.Next < r.Rasters.Count)
            {
                continue; // a large picture goes up first
            }

            _partial = null;
            if (art.Waiting is { } waiting && art.Job is null)
            {
                art.Waiting = null;
                foreach (var (w, h, urgency) in waiting)
                {
                    Request(art, w, h, urgency);
                }
            }
        }
    }

    /// <summary>
    /// Lets go of every sprite not listed: its textures and its parsed art (it is read again if it is ever wanted).
    /// A sprite whose work is running is left for a later call.
    /// </summary>
    public void Keep(IReadOnlySet<string> sprites)
    {
        _gone.Clear();
        foreach (var (name, art) in _sprites)
        {
            if (sprites.Contains(name) || (art.Job is { } job && !job.TryCancel()))
            {
                continue;
            }

            art.Job = null;
            art.Waiting = null;
            foreach (var t in art.Textures)
            {
                Unload(t);
            }

            art.Textures.Clear();
            art.Art?.Dispose();
            _gone.Add(name);
        }

        foreach (var name in _gone)
        {
            _sprites.Remove(name);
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
    /// Parses and rasterises the warm-up drawing on a pool thread, so the SVG and Skia code is compiled and ready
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
                using var recorder = new SkiaSharp.SKPictureRecorder();
                recorder.BeginRecording(picture.CullRect).DrawPicture(picture);
                recorder.EndRecording().Dispose();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start; real art reports its own problems.
        }
    }

    /// <summary>Once per rendered frame: unloads textures made for another window size that nothing draws any more.</summary>
    public void EndFrame()
    {
        if (Frame % 120 != 0)
        {
            return;
        }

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
                Unload(t);
            }
        }

        _stale.Clear();
    }

    /// <summary>
    /// Marks a texture used this frame. One drawn well below its size (a particle or a pop-in served by the
    /// full-size texture) gets mipmaps then, once, so it does not shimmer; most art is drawn at its own size and
    /// stays on plain bilinear filtering, which is sharper and spares building mipmaps for every texture.
    /// </summary>
    private SpriteTexture Use(SpriteArt art, SpriteTexture t, float height)
    {
        t.LastUsed = Frame;
        if (t.Mipmapped || !(t.Height > height * 1.5f))
        {
            return t;
        }

        if (!Synchronous)
        {
            // Rasterised again with its mipmaps on a worker; this one draws until that is uploaded in its place.
            t.Mipmapped = RequestExact(art, t.Width, t.Height);
            return t;
        }

        t.Mipmapped = true;

        // Mipmaps made on the CPU and uploaded with the picture: building them on the GPU costs far more under
        // software GL.
        using (var image = Gpu!.ReadBack(t.Texture))
        using (var levels = image?.WithMipmaps())
        {
            var mipmapped = levels is null ? default : Gpu.Upload(levels);
            if (mipmapped.Valid)
            {
                var before = t.Bytes;
                Gpu.Delete(t.Texture);
                t.Texture = mipmapped;
                TextureBytes += t.Bytes - before;
            }
        }

        Gpu.SetFilter(t.Texture, TextureFilter.Trilinear);
        return t;
    }

    private static bool Usable(float width, float height) => width >= 1f && height >= 1f;

    private void Request(SpriteArt art, float width, float height, ArtUrgency urgency)
    {
        if (!Usable(width, height) || art.Missing || art.Broken || _disposed)
        {
            return; // scaled to nothing, not on screen yet, or never drawable
        }

        if (art.Art is { } parsed && HasFit(art, parsed, width, height))
        {
            return;
        }

        if (art.Job is { } job)
        {
            if (job.TryAdd(new RasterSize(width, height, Exact: false)))
            {
                if (urgency < job.Urgency)
                {
                    _queue.Enqueue(job, urgency);
                }

                return;
            }

            // Taken by a worker: asked for again once its pictures are in, when they may already serve.
            (art.Waiting ??= new()).Add((width, height, urgency));
            return;
        }

        Start(art, new RasterSize(width, height, Exact: false), urgency);
    }

    /// <summary>Asks for a texture of exactly this size with mipmaps; false when the sprite's work is running (ask again later).</summary>
    private bool RequestExact(SpriteArt art, int width, int height)
    {
        var size = new RasterSize(width, height, Exact: true);
        if (art.Job is { } job)
        {
            return job.TryAdd(size);
        }

        Start(art, size, ArtUrgency.Scene);
        return true;
    }

    private void Start(SpriteArt art, RasterSize size, ArtUrgency urgency)
    {
        // A sprite the window can already draw (a texture at another size, after a resize) is made again paced.
        var job = new RasterJob(art, art.Art, ViewScale, Finished, paced: art.Textures.Count > 0);
        job.TryAdd(size);
        art.Job = job;
        _queue.Enqueue(job, urgency);
    }

    private void Finished(RasterResult result)
    {
        _results.Enqueue(result);
        _resultReady.Release();
    }

    /// <summary>What a finished job learnt about its sprite: its parsed art, or why it has none.</summary>
    private void Take(SpriteArt art, RasterResult r)
    {
        if (art.Job == r.Job)
        {
            art.Job = null;
        }

        if (!IsKept(art))
        {
            r.Parsed?.Dispose(); // let go while the job ran
            return;
        }

        if (r.Parsed is not null)
        {
            if (art.Art is null)
            {
                art.Art = r.Parsed;
            }
            else
            {
                r.Parsed.Dispose();
            }
        }

        if (!art.Read)
        {
            art.Read = true;
            art.Problem = r.ReadProblem;
            ReportProblem(art);
        }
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

    internal static (int W, int H) Target(SvgArt svg, float w, float h, float viewScale)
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

    private bool IsKept(SpriteArt art) => _sprites.TryGetValue(art.Name, out var kept) && kept == art;

    private unsafe SpriteTexture? Upload(SpriteArt art, Raster raster, float viewScale)
    {
        var tex = raster.Mipmapped is { } image ? Gpu!.Upload(image) : Gpu!.Upload(raster.Width, raster.Height, (void*)raster.Pixels!.Address);
        return Register(art, tex, viewScale);
    }

    /// <summary>Whether a large picture's empty texture is to be made once this frame's draw calls are sent.</summary>
    public bool BandedDue => _bandedDue;

    /// <summary>
    /// Once the frame's draw calls have gone to the driver (<see cref="QuadBatch.FlushToDriver"/>): makes the empty texture
    /// of the large picture that is due (the driver clearing it is the costly part, 10-13 ms for a 2560x1707 picture
    /// under software GL), while the driver draws the frame instead of before; its rows go up from the next frame on.
    /// </summary>
    public void AfterDrawing()
    {
        if (!_bandedDue)
        {
            return;
        }

        _bandedDue = false;
        var r = _partial!;
        var art = r.Job.Art;
        var raster = r.Rasters[r.Next];
        r.Next++;
        if (!_disposed && IsKept(art))
        {
            if (StartBanded(art, raster, r.Job.ViewScale))
            {
                return; // its rows go up from the next frame on; it is freed when they are all there
            }

            Upload(art, raster, r.Job.ViewScale);
        }

        raster.Free();
    }

    /// <summary>Makes an empty texture for a large picture, to be filled band by band (<see cref="UploadBand"/>).</summary>
    private unsafe bool StartBanded(SpriteArt art, Raster raster, float viewScale)
    {
        var tex = Gpu!.CreateEmpty(raster.Width, raster.Height, PixelFormat.Rgba, 1);
        if (!tex.Valid)
        {
            return false;
        }

        _banded = new BandedUpload(art, raster, tex, viewScale);
        return true;
    }

    /// <summary>Sends the next band of rows; true once the whole picture is there.</summary>
    private unsafe bool UploadBand(BandedUpload b)
    {
        var w = b.Raster.Width;
        var rows = (int)Math.Clamp(BandBytes / (w * 4L), 1, b.Raster.Height - b.NextRow);
        Gpu!.Fill(b.Texture, 0, b.NextRow, rows, (byte*)b.Raster.Pixels!.Address);
        b.NextRow += rows;
        return b.NextRow >= b.Raster.Height;
    }

    /// <summary>A large picture is all there: it draws from now on (unless its sprite was let go meanwhile).</summary>
    private SpriteTexture? Finish(BandedUpload b)
    {
        // Its pixels (the window's size, 10-20 MB) are freed on a pool thread: 2-4 ms on the main thread otherwise.
        ThreadPool.UnsafeQueueUserWorkItem(static raster => raster.Free(), b.Raster, preferLocal: false);
        if (_disposed || !IsKept(b.Art))
        {
            Gpu!.Delete(b.Texture);
            return null;
        }

        return Register(b.Art, b.Texture, b.ViewScale);
    }

    /// <summary>Takes a new texture into a sprite's set, filtered and clamped; null (reported once) when it is not valid.</summary>
    private SpriteTexture? Register(SpriteArt art, GlTexture tex, float viewScale)
    {
        var w = tex.Width;
        var h = tex.Height;
        var mipmapped = tex.Mipmaps > 1 ? tex : (GlTexture?)null;
        if (!tex.Valid)
        {
            _log.WriteOnce($"sprite '{art.Name}': the graphics card refused a {w}x{h} texture");
            return null;
        }

        // Clamping keeps the opposite edge from bleeding into the border under filtering.
        Gpu!.SetFilter(tex, mipmapped is null ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        var entry = new SpriteTexture { Texture = tex, Width = w, Height = h, LastUsed = Frame, ViewScale = viewScale, Mipmapped = mipmapped is not null };

        // A mipmapped copy takes the place of the plain texture of its size.
        if (mipmapped is not null)
        {
            var plain = art.Textures.FindIndex(t => t.Width == w && t.Height == h && !t.Texture.Equals(tex) && t.Texture.Mipmaps == 1);
            if (plain >= 0)
            {
                entry.LastUsed = art.Textures[plain].LastUsed;
                Unload(art.Textures[plain]);
                art.Textures.RemoveAt(plain);
            }
        }

        art.Textures.Add(entry);
        TextureCount++;
        TextureBytes += entry.Bytes;
        return entry;
    }

    private void Unload(SpriteTexture t)
    {
        Gpu!.Delete(t.Texture);
        TextureCount--;
        TextureBytes -= t.Bytes;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // The queue is stopped first by its owner, so no worker still draws from the parsed art freed here.
        if (_banded is { } banded)
        {
            Gpu!.Delete(banded.Texture);
            banded.Raster.Free();
            _banded = null;
        }

        while (_partial is not null || _results.TryDequeue(out _partial))
        {
            _partial.Parsed?.Dispose();
            foreach (var raster in _partial.Rasters)
            {
                raster.Free();
            }

            _partial = null;
        }

        foreach (var art in _sprites.Values)
        {
            foreach (var t in art.Textures)
            {
                Gpu!.Delete(t.Texture);
            }

            art.Textures.Clear();
            art.Art?.Dispose();
            art.Art = null;
        }

        TextureCount = 0;
        TextureBytes = 0;
        _sprites.Clear();
        _resultReady.Dispose();
    }

    /// <summary>A large picture going up a band of rows at a time; it draws once all of it is there.</summary>
    private sealed class BandedUpload(SpriteArt art, Raster raster, GlTexture texture, float viewScale)
    {
        public SpriteArt Art { get; } = art;

        public Raster Raster { get; } = raster;

        public GlTexture Texture { get; } = texture;

        public float ViewScale { get; } = viewScale;

        public int NextRow { get; set; }
    }
}
