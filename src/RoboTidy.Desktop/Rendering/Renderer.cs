using System.Diagnostics;
using System.Numerics;
using RoboTidy.Desktop.Rendering.Gl;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using Color = RoboTidy.Platform.Rendering.Color;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Draws the world's draw list into the letterboxed view: sprites from rasterised SVG art, rounded rectangles and
/// text, with the looks of buttons (pressed, disabled, hovered) and glow halos. Everything is drawn with
/// premultiplied-alpha blending. The shell's overlay (its screens, captions and the keyboard's focus ring) is drawn
/// above the game in the same view, and "reduce motion" is passed on to both draw lists. Call <see cref="Draw"/>
/// once a frame, after <see cref="QuadBatch.Begin"/>, with the window's size and pointer set.
/// <para>
/// No frame waits for art. A scene's art is asked for when it loads (and, for the scene the player will most
/// likely see next, while this one shows); until everything its first frame draws is in, the view shows the
/// scene's plain background colour, then the scene fades in. Screenshots wait for every texture instead, so they
/// are the same every run.
/// </para>
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>Frames the view must keep its size before sharper art is rasterised for it.</summary>
    private const int SettleFrames = 12;

    /// <summary>Frames a scene stays behind its background colour at most, waiting for its art.</summary>
    private const int HoldFrames = 90;

    /// <summary>Frames the fade-in of a scene that had to wait for its art takes.</summary>
    private const int RevealFrames = 8;

    /// <summary>
    /// Main-thread time per frame for uploading finished pictures and fonts, at most, while the scene shows and while
    /// it waits; less when the frame would grow too long (<see cref="FrameBudget"/>).
    /// </summary>
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan HiddenUploadBudget = TimeSpan.FromMilliseconds(20);

    private readonly World _world;
    private readonly ShellLayer? _shell;
    private readonly DrawList _list = new();
    private readonly DrawList _overlay = new();
    private readonly List<ArtNeed> _overlayShown = new();
    private readonly List<ArtNeed> _overlayLater = new();
    private readonly FrameBudget _budget = new();
    private readonly HeapTidy _tidy = new();
    private readonly SpriteTextures _textures;
    private readonly TextPainter _text;
    private readonly QuadBatch _batch;
    private readonly ScenesAhead? _ahead;
    private readonly List<ArtNeed> _shownNeeds = new();
    private readonly List<ArtNeed> _laterNeeds = new();
    private readonly Dictionary<string, ArtNeed[]> _seenNeeds = new(StringComparer.Ordinal);
    private readonly bool _screenshot;
    private string? _scene;
    private View _view;
    private Vector2 _lastViewSize;
    private int _steadyFrames;
    private long _frame;
    private Vector2 _mouseWorld;
    private bool _mouseInside;
    private bool _disposed;

    // The scene being entered: when, how many textures existed then, whether its first frame's art is in, how far
    // it has faded in, and whether the next scene's art has been asked for.
    private long _enteredFrame;
    private long _enteredAt;
    private int _texturesAtEntry;
    private bool _arrived;
    private float _reveal = 1f;
    private bool _warmed;
    private float _warmedScale;
    private bool _shownBefore;

    /// <param name="world">The world drawn each frame.</param>
    /// <param name="shell">The shell whose overlay is drawn above the world, and whose "reduce motion" both follow (none: the world alone).</param>
    /// <param name="textures">The sprite textures (their art is read and rasterised on the art workers).</param>
    /// <param name="text">The text painter with its fonts.</param>
    /// <param name="screenshot">
    /// Draw the same picture every run: wait for every texture and ignore where the mouse happens to be.
    /// </param>
    /// <param name="ahead">How to find and prepare the next scene's art (null: only the scene on screen).</param>
    /// <param name="batch">Where the frame is drawn.</param>
    public Renderer(World world, ShellLayer? shell, SpriteTextures textures, TextPainter text, ScenesAhead? ahead, bool screenshot, QuadBatch batch)
    {
        _world = world;
        _shell = shell;
        _screenshot = screenshot;
        _textures = textures;
        _text = text;
        _ahead = ahead;
        _batch = batch;
        if (!batch.ShadersAvailable)
        {
            world.Log.WriteOnce("the graphics driver cannot build the art shaders; disabled buttons and glows use plain tints");
        }
    }

    /// <summary>The window's size in the pointer's units, and in pixels of its picture (set before each frame).</summary>
    public Vector2 ScreenSize { get; set; }

    public Vector2 PixelSize { get; set; }

    /// <summary>Where the pointer is in the window, and whether it is over it and shown (set before each frame).</summary>
    public Vector2 Mouse { get; set; }

    public bool MouseOver { get; set; }

    /// <summary>Textures currently on the GPU.</summary>
    public int TextureCount => _textures.TextureCount;

    /// <summary>Their size in bytes.</summary>
    public long TextureBytes => _textures.TextureBytes;

    /// <summary>Sprites whose parsed SVG is kept.</summary>
    public int ParsedCount => _textures.ParsedCount;

    /// <summary>About how much memory their pictures hold.</summary>
    public long ParsedBytes => _textures.ParsedBytes;

    /// <summary>Whether the scene on screen shows whole: its first frame's art and the fonts are in, its fade-in done.</summary>
    public bool SceneShown => _arrived && _reveal >= 1f;

    /// <summary>The last frame's time spent on art (asking for a new scene's, uploading), in stopwatch ticks.</summary>
    public long LastArtTicks { get; private set; }

    /// <summary>Whether art work is still queued, running or waiting to be uploaded.</summary>
    public bool ArtBusy => _textures.Busy;

    /// <summary>
    /// Asks for the art of the scene as it stands before its first frame, so the workers start on it while that
    /// frame is stepped (its first frame asks again for whatever its start changed).
    /// </summary>
    public void PrepareFirstScene()
    {
        if (_screenshot || !Measure())
        {
            return;
        }

        _list.Build(_world);
        if (_shell is not null)
        {
            _overlay.Build(_shell.Overlay);
        }

        TrackViewSize();
        SceneArt.Collect(_world, _list, _view, _shownNeeds, _laterNeeds);
        AddOverlayNeeds();
        _textures.Request(_shownNeeds, ArtUrgency.Shown);
        _textures.Request(_laterNeeds, ArtUrgency.Scene);
    }

    /// <summary>
    /// The overlay's art with the scene's: what it shows now first, then its screens not shown yet. Its draw list is
    /// built already, in this frame.
    /// </summary>
    private void AddOverlayNeeds()
    {
        if (_shell is null)
        {
            return;
        }

        SceneArt.Collect(_shell.Overlay, _overlay, OverlayView(), _overlayShown, _overlayLater);
        _shownNeeds.AddRange(_overlayShown);
        _laterNeeds.AddRange(_overlayLater);
    }

    /// <summary>The overlay's view: the game's letterbox, seen from the overlay's camera at the origin.</summary>
    private View OverlayView() => _shell?.Overlay.MainCamera is { } cam
        ? View.For(new Vector2(_view.X * 2f + _view.Width, _view.Y * 2f + _view.Height), cam.orthographicSize, cam.aspect, Vector2.Zero, _view.PixelScale)
        : _view;

    /// <summary>A frame of the interactive loop starts (before its input and steps), at this stopwatch time.</summary>
    public void BeginFrame(long startTicks) => _budget.BeginFrame(startTicks);

    /// <summary>The frame was presented; presenting took this many stopwatch ticks.</summary>
    public void Presented(long presentTicks) => _budget.Presented(presentTicks);

    /// <summary>The most a frame may give to art whatever it could spare (a measurement hook); null: no such limit.</summary>
    public TimeSpan? ArtTimeLimit { get; set; }

    /// <summary>The art's share of this frame, at most <paramref name="most"/>; screenshots, unpaced, always get it all.</summary>
    private TimeSpan ArtTime(TimeSpan most)
    {
        var time = _screenshot ? most : _budget.Left(most);
        return ArtTimeLimit is { } limit && limit < time ? limit : time;
    }

    /// <summary>Builds the draw list and draws one frame.</summary>
    public void Draw()
    {
        if (!Measure())
        {
            return;
        }

        var mouse = Mouse;
        _mouseWorld = _view.ToWorld(mouse);
        _mouseInside = !_screenshot && MouseOver;

        _list.ReduceMotion = _shell?.ReduceMotion ?? false;
        _list.TextScale = _shell?.TextScale ?? 1f;
        _list.HighContrast = _shell?.HighContrast ?? false;
        _list.Decoration = _shell?.Decoration;
        _list.Build(_world);
        if (_shell is not null)
        {
            _overlay.ReduceMotion = _shell.ReduceMotion;
            _overlay.TextScale = _shell.TextScale;
            _overlay.HighContrast = _shell.HighContrast;
            _overlay.Build(_shell.Overlay);
        }

        TrackViewSize();
        // The window's first frame is presented as soon as it can be: it shows the scene's background only (the scene
        // fades in once its art and text are in), so nothing goes up to the graphics card in it.
        var firstFrame = _frame == 0 && !_screenshot;
        var artStart = Stopwatch.GetTimestamp();
        _text.EnsureSize(_view.Height * _view.PixelScale, settled: _steadyFrames >= SettleFrames, ArtTime(UploadBudget), wait: _screenshot, firstFrame: firstFrame);
        if (_world.SceneName != _scene)
        {
            _scene = _world.SceneName;
            EnterScene();
        }

        // Finished pictures go up before anything is drawn, so what arrives this frame is drawn this frame.
        if (!firstFrame)
        {
            _textures.Upload(ArtTime(_arrived ? UploadBudget : HiddenUploadBudget));
        }

        var artTicks = Stopwatch.GetTimestamp() - artStart;
        _budget.DrawingStarts();

        Arrive();

        var bg = _list.Background;
        _batch.Clear(ToRgba(new Color(bg.r * 0.55f, bg.g * 0.55f, bg.b * 0.55f, 1f)));
        var vx = (int)MathF.Round(_view.X);
        var vy = (int)MathF.Round(_view.Y);
        var vw = (int)MathF.Round(_view.X + _view.Width) - vx;
        var vh = (int)MathF.Round(_view.Y + _view.Height) - vy;
        _batch.BeginScissor(vx, vy, vw, vh);

        // The view's background as a clear inside the clip: the same pixels as a quad, without its blending pass.
        _batch.Clear(ToRgba(bg.WithAlpha(1f)));
        _batch.SetBlend(BlendMode.Premultiplied);
        if (_reveal > 0f)
        {
            DrawItems(_list.Items);
        }

        if (_reveal < 1f)
        {
            // The scene fades in from its background colour.
            _batch.DrawRectangle(new RectF(vx, vy, vw, vh), TextPainter.Premultiplied(bg.WithAlpha(1f - _reveal)));
        }

        if (_shell is not null)
        {
            // Above the game, and above its fade: a screen of the shell stays as it is while a scene comes in.
            var gameView = _view;
            _view = OverlayView();
            _mouseWorld = _view.ToWorld(mouse);
            DrawItems(_overlay.Items);
            _view = gameView;
        }

        _batch.SetBlend(BlendMode.Alpha);
        _batch.EndScissor();
        _budget.DrawingEnds();

        _textures.Frame = ++_frame;
        LastArtTicks = artTicks;
        _textures.EndFrame();
        if (_arrived && (!_warmed || (_warmedScale != _textures.ViewScale && _textures.AllowRefresh)))
        {
            WarmAhead();
        }

        _tidy.EndFrame(_textures.Busy || !_arrived);

        // A large empty texture due this frame is made, and fonts replaced are deleted, once the frame's draw calls are
        // with the driver, while it draws them.
        if (_text.WorkAfterDrawing || _textures.BandedDue)
        {
            _batch.FlushToDriver();
            _text.AfterDrawing();
            _textures.AfterDrawing();
        }
    }

    /// <summary>Where the view sits in the window now; false while the window has no size.</summary>
    private bool Measure()
    {
        var screen = ScreenSize;
        if (screen.X < 1f || screen.Y < 1f)
        {
            return false;
        }

        var pixelScale = PixelSize.Y / screen.Y;
        var cam = _world.MainCamera;
        var eye = cam is null ? Vector2.Zero : new Vector2(cam.transform.position.X, cam.transform.position.Y);
        _view = View.For(screen, cam?.orthographicSize ?? 3.2f, cam?.aspect ?? 1.5f, eye, pixelScale > 0f ? pixelScale : 1f);
        return true;
    }

    private void DrawItems(IReadOnlyList<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(in item);
                    break;
                case DrawKind.Rect:
                    DrawRect(in item, item.Color);
                    break;
                case DrawKind.Text:
                    DrawText(in item);
                    break;
                case DrawKind.Frame:
                    DrawFrame(in item);
                    break;
            }
        }
    }

    /// <summary>A rounded band round a rectangle with a darker edge on both sides (the keyboard's focus ring).</summary>
    private void DrawFrame(in DrawItem it)
    {
        var band = MathF.Max(1f, it.Thickness * _view.Scale);
        var w = it.Size.X * _view.Scale;
        var h = it.Size.Y * _view.Scale;
        if (w < 1f || h < 1f)
        {
            return;
        }

        var centre = _view.ToScreen(it.Center);
        var edge = MathF.Max(1f, band * 0.45f);
        if (it.Outline.a > 0.002f)
        {
            var outer = new RectF(centre.X - (w / 2f) - edge, centre.Y - (h / 2f) - edge, w + (2f * edge), h + (2f * edge));
            _batch.DrawRectangleRoundedLines(outer, it.Roundness, 24, band + (2f * edge), TextPainter.Premultiplied(it.Outline));
        }

        var rect = new RectF(centre.X - (w / 2f), centre.Y - (h / 2f), w, h);
        _batch.DrawRectangleRoundedLines(rect, it.Roundness, 24, band, TextPainter.Premultiplied(it.Color));
    }

    private void TrackViewSize()
    {
        var size = new Vector2(_view.Width, _view.Height) * _view.PixelScale;
        if (size != _lastViewSize)
        {
            _lastViewSize = size;
            _steadyFrames = 0;
        }
        else if (_steadyFrames < int.MaxValue)
        {
            _steadyFrames++;
        }

        _textures.ViewScale = size.Y / _world.CanvasSize.Y;

        // While a window edge is being dragged every frame has a new size; wait for it to settle.
        _textures.AllowRefresh = _steadyFrames >= SettleFrames;
    }

    /// <summary>
    /// Asks for the new scene's art: what its first frame draws first, then the sprites of objects not shown yet.
    /// A screenshot waits for all of it here.
    /// </summary>
    private void EnterScene()
    {
        SceneArt.Collect(_world, _list, _view, _shownNeeds, _laterNeeds);
        AddOverlayNeeds();
        _seenNeeds[_scene!] = SceneArt.Normalised(_shownNeeds, _laterNeeds, _textures.ViewScale);
        _enteredFrame = _frame;
        _enteredAt = Stopwatch.GetTimestamp();
        _texturesAtEntry = _textures.TextureCount;
        _arrived = false;
        _warmed = false;
        if (_screenshot)
        {
            _textures.PrepareNow([.. _shownNeeds, .. _laterNeeds]);
        }
        else
        {
            _textures.Request(_shownNeeds, ArtUrgency.Shown);
            _textures.Request(_laterNeeds, ArtUrgency.Scene);
        }

        // A scene whose art is all in (seen before, or prepared ahead) shows at once, without a fade.
        _reveal = _textures.Ready(_shownNeeds) && _text.Ready ? 1f : 0f;
    }

    /// <summary>Shows the scene once its first frame's art and the fonts are in (or it has waited long enough), fading it in.</summary>
    private void Arrive()
    {
        if (!_arrived)
        {
            var ready = _reveal >= 1f || (_textures.Ready(_shownNeeds) && _text.Ready);
            if (!ready && _frame - _enteredFrame < HoldFrames)
            {
                return;
            }

            _arrived = true;
            Report(ready);

            // The first scene of the run appears at once: there is nothing on screen to fade from. So does one whose
            // art came in before its first frame was drawn.
            if (!_shownBefore || (ready && _frame == _enteredFrame))
            {
                _reveal = 1f;
            }

            _shownBefore = true;
            return;
        }

        if (_reveal < 1f)
        {
            _reveal = MathF.Min(1f, _reveal + (1f / RevealFrames));
        }
    }

    private void Report(bool ready)
    {
        var name = _scene is { Length: > 0 } ? _scene : "(unnamed scene)";
        var made = _textures.TextureCount - _texturesAtEntry;
        var ms = (long)Stopwatch.GetElapsedTime(_enteredAt).TotalMilliseconds;
        var sprites = _shownNeeds.Concat(_laterNeeds).Select(n => n.Sprite).Distinct(StringComparer.Ordinal).Count();
        _world.Log.Write(made <= 0
            ? $"art for {name}: nothing new to rasterise ({sprites} sprites, all cached)"
            : $"art for {name}: {made} sprite{(made == 1 ? "" : "s")} rasterised in {ms} ms ({sprites} in the scene, {_textures.TextureCount} textures cached){(ready ? "" : "; shown before all of it was in")}");
    }

    /// <summary>
    /// With the scene on screen: lets go of the art no scene near needs, and asks for the next likely scene's art,
    /// so entering it shows at once. Again after the window settles at a new size.
    /// </summary>
    private void WarmAhead()
    {
        _warmed = true;
        _warmedScale = _textures.ViewScale;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in _shownNeeds.Concat(_laterNeeds))
        {
            keep.Add(n.Sprite);
        }

        if (_ahead is null || _scene is null)
        {
            return;
        }

        keep.UnionWith(_ahead.SpritesOf(_scene));
        var next = new List<ArtNeed>();
        foreach (var scene in _ahead.LikelyNext(_scene))
        {
            var needs = SceneArt.Ahead(scene, _ahead, _world.Sprites, _seenNeeds, _textures.ViewScale);
            next.AddRange(needs);
            foreach (var n in needs)
            {
                keep.Add(n.Sprite);
            }
        }

        // Whatever the scene draws from code (an advert's picture) comes back when it is drawn again.
        _textures.Keep(keep);
        NativeHeap.TrimSoon();
        _textures.Request(next, ArtUrgency.Ahead);
        _tidy.Expect();
    }

    private void DrawSprite(in DrawItem it)
    {
        var alpha = Math.Clamp(it.Color.a, 0f, 1f);
        var fill = Math.Clamp(it.Fill, 0f, 1f);
        if (alpha <= 0.002f || fill <= 0f || it.Sprite is null)
        {
            return;
        }

        var centre = _view.ToScreen(it.Center);
        var w = it.Size.X * _view.Scale;
        var h = it.Size.Y * _view.Scale;
        if (w < 0.25f || h < 0.25f)
        {
            return;
        }

        var tex = _textures.Get(it.Sprite, w * _view.PixelScale, h * _view.PixelScale, out var missing);
        if (tex is null)
        {
            // Art that cannot be drawn shows as a card; art on its way shows nothing for the frames it takes.
            if (missing)
            {
                DrawPlaceholder(in it);
            }

            return;
        }

        var tint = it.Color;
        var grow = 1f;
        var brighten = 0f;
        var grey = false;
        switch (it.Look)
        {
            case ButtonLook.Pressed:
                grow = 0.95f;
                tint = new Color(tint.r * 0.8f, tint.g * 0.8f, tint.b * 0.8f, tint.a);
                break;
            case ButtonLook.Disabled:
                grey = true;
                tint = tint.WithAlpha(tint.a * 0.5f);
                break;
            case ButtonLook.Normal when Hovered(in it):
                grow = 1.03f;
                brighten = 0.14f;
                break;
        }

        w *= grow;
        h *= grow;
        var rotation = -it.Angle; // counter-clockwise in the world is clockwise on a y-down screen
        if (it.Glow > 0.01f)
        {
            DrawHalo(tex, in it, centre, w, h, fill, rotation);
        }

        if (it.Emphasis > 0.01f)
        {
            DrawOutline(tex, in it, centre, w, h, fill, rotation);
        }

        if (grey && _batch.ShadersAvailable)
        {
            _batch.SetProgram(ArtProgram.Grey);
            Blit(tex, in it, centre, w, h, fill, rotation, TextPainter.Premultiplied(tint));
            _batch.SetProgram(ArtProgram.Plain);
        }
        else
        {
            if (grey)
            {
                tint = new Color(0.6f, 0.6f, 0.62f, tint.a);
            }

            Blit(tex, in it, centre, w, h, fill, rotation, TextPainter.Premultiplied(tint));
        }

        if (brighten > 0f)
        {
            // A premultiplied colour with zero alpha adds its light without covering anything: a gentle lift.
            var b = (byte)(brighten * 255f);
            Blit(tex, in it, centre, w, h, fill, rotation, new Rgba(b, b, b, 0));
        }
    }

    /// <summary>A soft bright halo: the sprite's silhouette, a little larger, in three fading rings.</summary>
    private void DrawHalo(SpriteTexture tex, in DrawItem it, Vector2 centre, float w, float h, float fill, float rotation)
    {
        var glow = Math.Clamp(it.Glow, 0f, 1f) * Math.Clamp(it.Color.a, 0f, 1f);
        if (_batch.ShadersAvailable)
        {
            _batch.SetProgram(ArtProgram.Silhouette);
            Blit(tex, in it, centre, w * 1.13f, h * 1.13f, fill, rotation, Halo(glow * 0.25f));
            Blit(tex, in it, centre, w * 1.08f, h * 1.08f, fill, rotation, Halo(glow * 0.4f));
            Blit(tex, in it, centre, w * 1.04f, h * 1.04f, fill, rotation, Halo(glow * 0.55f));
            _batch.SetProgram(ArtProgram.Plain);
        }
        else
        {
            _batch.SetBlend(BlendMode.Additive);
            Blit(tex, in it, centre, w * 1.08f, h * 1.08f, fill, rotation, new Rgba(255, 255, 255, (byte)(glow * 0.5f * 255f)));
            _batch.SetBlend(BlendMode.Premultiplied);
        }
    }

    /// <summary>
    /// A crisp double outline that reads on any background: the sprite's silhouette stamped round it in a ring of
    /// directions, dark at twice the band's width, light at once the band, then the sprite over both. The band is
    /// about three reference pixels at any window size.
    /// </summary>
    private void DrawOutline(SpriteTexture tex, in DrawItem it, Vector2 centre, float w, float h, float fill, float rotation)
    {
        if (!_batch.ShadersAvailable)
        {
            return; // without the silhouette shader the sprite's own halo has to do
        }

        var strength = Math.Clamp(it.Emphasis, 0f, 1f) * Math.Clamp(it.Color.a, 0f, 1f);
        var band = MathF.Max(1.5f, OutlineBand * _view.Scale);
        _batch.SetProgram(ArtProgram.Silhouette);
        Ring(tex, in it, centre, w, h, fill, rotation, 2f * band, new Rgba(59, 38, 28, (byte)(strength * 235f)));
        Ring(tex, in it, centre, w, h, fill, rotation, band, new Rgba(255, 250, 232, (byte)(strength * 255f)));
        _batch.SetProgram(ArtProgram.Plain);
    }

    /// <summary>The outline's band in world units (three reference pixels).</summary>
    private const float OutlineBand = 3f / SpriteRenderer.WorldPixelsPerUnit;

    private void Ring(SpriteTexture tex, in DrawItem it, Vector2 centre, float w, float h, float fill, float rotation, float radius, Rgba color)
    {
        for (var k = 0; k < OutlineDirections.Length; k++)
        {
            Blit(tex, in it, centre + (OutlineDirections[k] * radius), w, h, fill, rotation, color);
        }
    }

    // A loop, not LINQ: this is made on the main thread before the first frame, where LINQ's code over these
    // vectors would be compiled first.
    private static readonly Vector2[] OutlineDirections = CircleDirections(12);

    private static Vector2[] CircleDirections(int count)
    {
        var directions = new Vector2[count];
        for (var k = 0; k < count; k++)
        {
            directions[k] = new Vector2(MathF.Cos(k * MathF.Tau / count), MathF.Sin(k * MathF.Tau / count));
        }

        return directions;
    }

    /// <summary>The halo's warm white at a strength; the silhouette shader premultiplies it.</summary>
    private static Rgba Halo(float alpha) => new(255, 250, 225, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>
    /// Draws a texture centred on screen at a size, rotated, mirrored as the item says, showing only the left
    /// fill fraction (the source and destination are cropped alike, so the picture is cut, not squeezed).
    /// </summary>
    private void Blit(SpriteTexture tex, in DrawItem it, Vector2 centre, float w, float h, float fill, float rotation, Rgba tint)
    {
        var tw = tex.Width * fill;
        var src = new RectF(it.FlipX ? tex.Width - tw : 0f, 0f, it.FlipX ? -tw : tw, it.FlipY ? -tex.Height : tex.Height);
        var dst = new RectF(centre.X, centre.Y, w * fill, h);
        _batch.DrawTexture(tex.Texture, src, dst, new Vector2(w / 2f, h / 2f), rotation, tint);
    }

    private void DrawRect(in DrawItem it, Color color)
    {
        var fill = Math.Clamp(it.Fill, 0f, 1f);
        if (color.a <= 0.002f || fill <= 0f)
        {
            return;
        }

        var w = it.Size.X * _view.Scale;
        var h = it.Size.Y * _view.Scale;
        switch (it.Look)
        {
            case ButtonLook.Pressed:
                w *= 0.95f;
                h *= 0.95f;
                color = new Color(color.r * 0.8f, color.g * 0.8f, color.b * 0.8f, color.a);
                break;
            case ButtonLook.Disabled:
                var g = (color.r * 0.299f) + (color.g * 0.587f) + (color.b * 0.114f);
                color = new Color(g, g, g, color.a * 0.5f);
                break;
            case ButtonLook.Normal when Hovered(in it):
                color = new Color(color.r + ((1f - color.r) * 0.12f), color.g + ((1f - color.g) * 0.12f), color.b + ((1f - color.b) * 0.12f), color.a);
                break;
        }

        if (w < 0.25f || h < 0.25f)
        {
            return;
        }

        // About 11 reference pixels of corner; a rectangle that covers the whole view (a dimmer) stays square.
        var radius = MathF.Min(0.08f * _view.Scale, MathF.Min(w, h) / 2f);
        if (w >= _view.Width * 0.98f && h >= _view.Height * 0.98f)
        {
            radius = 0f;
        }

        var centre = _view.ToScreen(it.Center);
        _batch.PushMatrix();
        _batch.Translate(centre.X, centre.Y);
        _batch.Rotate(-it.Angle);
        var rect = new RectF(-w / 2f, -h / 2f, w * fill, h);
        var tint = TextPainter.Premultiplied(color);
        if (radius > 0.5f)
        {
            _batch.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / MathF.Min(rect.Width, rect.Height)), 8, tint);
        }
        else
        {
            _batch.DrawRectangle(rect, tint);
        }

        _batch.PopMatrix();
    }

    /// <summary>What a sprite without art shows: a faint rounded card of its size, so layouts stay readable.</summary>
    private void DrawPlaceholder(in DrawItem it) =>
        DrawRect(in it, new Color(0.86f, 0.84f, 0.9f, 0.35f * Math.Clamp(it.Color.a, 0f, 1f)));

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text))
        {
            return;
        }

        var size = it.FontSize * _view.Scale;
        var color = it.Color;
        switch (it.Look)
        {
            case ButtonLook.Pressed:
                size *= 0.95f;
                color = new Color(color.r * 0.8f, color.g * 0.8f, color.b * 0.8f, color.a);
                break;
            case ButtonLook.Disabled:
                var g = (color.r * 0.299f) + (color.g * 0.587f) + (color.b * 0.114f);
                color = new Color(g + ((color.r - g) * 0.2f), g + ((color.g - g) * 0.2f), g + ((color.b - g) * 0.2f), color.a);
                break;
        }

        var box = it.Size * _view.Scale;
        _text.Draw(it.Text, it.Bold, _view.ToScreen(it.Center), box, size, -it.Angle, it.Align, color, it.Outline);
    }

    /// <summary>Whether the mouse is over an item's rotated box.</summary>
    private bool Hovered(in DrawItem it)
    {
        if (!_mouseInside)
        {
            return false;
        }

        var d = _mouseWorld - it.Center;
        var (sin, cos) = MathF.SinCos(-it.Angle * MathF.PI / 180f);
        var local = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        return MathF.Abs(local.X) <= it.Size.X / 2f && MathF.Abs(local.Y) <= it.Size.Y / 2f;
    }

    internal static Rgba ToRgba(Color c) => new(
        (byte)((Math.Clamp(c.r, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.g, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.b, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.a, 0f, 1f) * 255f) + 0.5f));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
    }
}
