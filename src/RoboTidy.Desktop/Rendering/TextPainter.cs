using System.Numerics;
using RoboTidy.Desktop.Rendering.Gl;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Lays out and draws text items: lines split on '\n' and wrapped to the box width when it has one, aligned in the
/// box, centred vertically, with an optional soft outline. Fonts are rasterised again at a larger base size when the
/// window gets big, so glyphs are never magnified much; that happens on a worker (<see cref="FontAtlas"/>) while the
/// old size keeps drawing, so no frame waits for it. Drawing allocates nothing.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    private const float LineHeight = 1.12f;

    private static readonly int[] ExtraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2716, 0x2764,
    };

    private readonly ContentFolder _content;
    private readonly DebugLog _log;
    private readonly ArtQueue _queue;
    private readonly List<Line> _lines = new();
    private readonly HashSet<string> _shrunk = new(StringComparer.Ordinal);
    private readonly List<GameFont> _retired = new();
    private FontJob? _job;
    private FontUpload? _boldUpload;
    private FontUpload? _regularUpload;
    private GameFont? _uploadedBold;
    private bool _boldTaken;
    private bool _jobGuessed;
    private bool _guessed;
    private int _failedSize;
    private FontFiles? _files;
    private GameFont? _bold;
    private GameFont? _regular;
    private int _baseSize;

    /// <summary>Starts finding the fonts and rasterising them for a view about this many render pixels high.</summary>
    public TextPainter(ContentFolder content, DebugLog log, ArtQueue queue, float expectedViewHeight)
    {
        _content = content;
        _log = log;
        _queue = queue;
        Start(WantedSize(expectedViewHeight), guessed: true);
    }

    /// <summary>Where the text is drawn and its atlases go up: the window's, once it is open (main thread).</summary>
    public QuadBatch? Batch { get; set; }

    /// <summary>Whether text can be drawn (the first fonts are in).</summary>
    public bool Ready => _bold is not null;

    /// <summary>
    /// Makes sure the fonts are rasterised large enough for a view this many render pixels high (the biggest
    /// text is about a tenth of the view); shrinking back only happens after a large change, to avoid churn.
    /// Once fonts exist a new size is only asked for when the window size has <paramref name="settled"/>, so
    /// dragging a window edge does not rasterise them at every step. A new size's atlases go up within
    /// <paramref name="budget"/> a frame while the old size draws. With <paramref name="wait"/> (screenshots) the
    /// fonts are in when this returns. In the window's <paramref name="firstFrame"/> the first fonts stay on the
    /// worker's side: that frame shows no text (the scene fades in once its art and text are in), and it is presented
    /// without waiting for two atlases to go up.
    /// </summary>
    public void EnsureSize(float viewHeightPixels, bool settled, TimeSpan budget, bool wait = false, bool firstFrame = false)
    {
        var holdFirst = firstFrame && !wait;
        var worked = TakeFinished(wait, budget, holdFirst);
        var wanted = WantedSize(viewHeightPixels);
        if (_guessed && _bold is not null && wanted == _baseSize)
        {
            _guessed = false;
        }

        // Fonts rasterised at a size guessed before the window opened are replaced at once by the right size.
        var fits = wanted <= _baseSize && wanted > _baseSize * 0.6f;
        if (_job is null && wanted != _failedSize && (_bold is null || _guessed || (settled && !fits)))
        {
            Start(wanted, guessed: false);
        }

        // A font that went up in part this frame goes on in the next; one asked for just now may be in already.
        if (wait || !worked)
        {
            TakeFinished(wait, budget, holdFirst);
        }
    }

    private static int WantedSize(float viewHeightPixels) => Math.Clamp((int)MathF.Ceiling(viewHeightPixels * 0.1f / 32f) * 32, 96, 192);

    private void Start(int size, bool guessed)
    {
        _jobGuessed = guessed;
        _job = new FontJob(_content, _files, size);
        _queue.Enqueue(_job, ArtUrgency.Shown);
    }

    /// <summary>
    /// Swaps in the fonts of a finished build, or the empty font when none could be made. While older fonts draw, each face's
    /// atlas is uploaded in a frame of its own (a large one takes a while); the first fonts, which no text can do
    /// without, and those a screenshot waits for (<paramref name="wait"/>) go up at once. True when a finished build
    /// was worked on (nothing more is sent in this frame). With <paramref name="holdFirst"/> the first fonts wait.
    /// </summary>
    private bool TakeFinished(bool wait, TimeSpan budget, bool holdFirst)
    {
        if (Batch is null || _job is not { } job || (_bold is null && holdFirst) || !job.Finished.Wait(wait ? Timeout.Infinite : 0))
        {
            return false;
        }

        var built = job.Result;

        // While older fonts draw, a new atlas goes up a band at a time over the next frames where the driver allows,
        // else each face in a frame of its own; the first fonts, and those a screenshot waits for, go up at once.
        var spread = !wait && _bold is not null;
        var staged = spread;
        if (!_boldTaken && built.Bold is { } b)
        {
            if (!Take(b, staged, budget, ref _boldUpload, out _uploadedBold))
            {
                return true;
            }

            _boldTaken = true;
            FreeLater(b);
            if (spread && built.Regular is not null)
            {
                return true; // the regular face goes up from the next frame on
            }
        }

        var bold = _uploadedBold;
        var regular = bold;
        if (built.Regular is { } r && !Take(r, staged, budget, ref _regularUpload, out regular))
        {
            return true;
        }

        _job = null;
        _boldTaken = false;
        _files = built.Files;
        _uploadedBold = null;
        FreeLater(built.Regular);
        foreach (var problem in built.Problems)
        {
            _log.WriteOnce(problem);
        }

        if (bold is null)
        {
            if (_bold is not null)
            {
                // Keep the size that works, and do not try the failed one again.
                regular?.Dispose();
                _failedSize = built.Size;
                _guessed = false;
                return true;
            }

            bold = GameFont.Empty();
            regular = bold;
        }

        RetireFonts();
        _bold = bold;
        _regular = regular ?? bold;
        _baseSize = built.Size;
        _guessed = _jobGuessed;
        return true;
    }

    /// <summary>
    /// Puts one face's atlas on the graphics card: at once, or (<paramref name="staged"/>) the next part of its upload
    /// that fits the frame's budget for art; false while parts are left. The font is null when the card refused the texture.
    /// </summary>
    private bool Take(FontAtlas atlas, bool staged, TimeSpan budget, ref FontUpload? upload, out GameFont? font)
    {
        font = null;
        if (!staged)
        {
            font = GameFont.FromAtlas(Batch!.Textures, atlas);
            return true;
        }

        upload ??= new FontUpload(Batch!.Textures, atlas);
        if (!upload.Continue(budget))
        {
            return false;
        }

        font = upload.Finish();
        upload.Dispose();
        upload = null;
        return true;
    }

    /// <summary>
    /// Whether there is texture work for once this frame's draw calls are sent: a font texture to make, or the fonts
    /// a new size replaced to let go of.
    /// </summary>
    public bool WorkAfterDrawing => _boldUpload is { Due: true } || _regularUpload is { Due: true } || _retired.Count > 0;

    /// <summary>
    /// Once the frame's draw calls have gone to the driver: makes a font texture that is due
    /// (<see cref="FontUpload.MakeTexture"/>) and deletes the textures of fonts replaced this frame (1-5 ms for a
    /// large atlas under software GL), while the driver draws.
    /// </summary>
    public void AfterDrawing()
    {
        _boldUpload?.MakeTexture();
        _regularUpload?.MakeTexture();
        DisposeRetired();
    }

    /// <summary>
    /// Frees an atlas image on a pool thread: it is no longer read once its texture is up, and freeing the 22 MB of a
    /// large one takes the main thread 2-4 ms.
    /// </summary>
    private static void FreeLater(FontAtlas? atlas)
    {
        if (atlas is not null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static a => a.Dispose(), atlas, preferLocal: false);
        }
    }

    /// <summary>
    /// Draws text centred at a screen point, rotated clockwise on screen by the given degrees, in a box of the given
    /// screen size (zero width: no wrapping). Colours are straight (not premultiplied); alpha 0 outline means none.
    /// </summary>
    public void Draw(string text, bool bold, Vector2 centre, Vector2 box, float size, float rotation, TextAlign align,
        RoboTidy.Platform.Rendering.Color color, RoboTidy.Platform.Rendering.Color outline)
    {
        var font = bold ? _bold : _regular;
        if (Batch is not { } batch || font is null || size < 1f || text.Length == 0 || color.a <= 0.002f)
        {
            return;
        }

        Layout(font, text, size, box.X);
        size = FitInBox(font, text, size, box);
        var pitch = size * LineHeight;
        var blockHeight = (_lines.Count * pitch) - (pitch - size);

        batch.PushMatrix();
        batch.Translate(centre.X, centre.Y);
        batch.Rotate(rotation);
        if (outline.a > 0.002f)
        {
            // Eight copies around each glyph make a soft rim about 1-2 px wide that reads on any background.
            var r = Math.Clamp(size * 0.045f, 1f, 2.2f);
            var tint = Premultiplied(outline.WithAlpha(outline.a * color.a * 0.9f));
            for (var k = 0; k < 8; k++)
            {
                var (sin, cos) = MathF.SinCos(k * MathF.PI / 4f);
                DrawLines(batch, font, text, size, box.X, align, blockHeight, pitch, cos * r, sin * r, tint);
            }
        }

        DrawLines(batch, font, text, size, box.X, align, blockHeight, pitch, 0f, 0f, Premultiplied(color));
        batch.PopMatrix();
    }

    private void DrawLines(QuadBatch batch, GameFont font, string text, float size, float boxWidth, TextAlign align, float blockHeight,
        float pitch, float dx, float dy, Rgba tint)
    {
        var y = (-blockHeight / 2f) + dy;
        foreach (var line in _lines)
        {
            var x = dx + (align switch
            {
                TextAlign.Left => -boxWidth / 2f,
                TextAlign.Right => (boxWidth / 2f) - line.Width,
                _ => -line.Width / 2f,
            });
            for (var i = line.Start; i < line.End; i++)
            {
                var cp = CodepointAt(text, ref i);
                if (cp == '\r')
                {
                    continue;
                }

                var g = font.IndexOf(cp);
                font.DrawGlyph(batch, g, x, y, size, tint);
                x += font.Advance(g, size);
            }

            y += pitch;
        }
    }

    /// <summary>
    /// A text that would run out of its box (a larger text size, or more words than the box was made for) is drawn
    /// smaller until its lines fit, so it never spills over its panel or its neighbours; each such text is said once
    /// in the log, the layout's cue that the box should grow. The lines are laid out for the size returned.
    /// </summary>
    private float FitInBox(GameFont font, string text, float size, Vector2 box)
    {
        if (box.X <= 0f || box.Y <= 0f)
        {
            return size;
        }

        var wanted = size;
        while (size > wanted * 0.5f && !Fits(size, box))
        {
            size *= 0.94f;
            Layout(font, text, size, box.X);
        }

        if (size < wanted && _shrunk.Add(text))
        {
            _log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"text \"{text}\" is drawn at {size / wanted * 100f:0} % of its size to fit its box of {box.X:0} x {box.Y:0} pixels"));
        }

        return size;
    }

    private bool Fits(float size, Vector2 box)
    {
        var pitch = size * LineHeight;
        if ((_lines.Count * pitch) - (pitch - size) > box.Y * 1.05f)
        {
            return false;
        }

        foreach (var line in _lines)
        {
            if (line.Width > box.X + 1f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Breaks the text into lines: at every '\n', and at spaces (or inside a long word) past the width.</summary>
    private void Layout(GameFont font, string text, float size, float maxWidth)
    {
        _lines.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var last = end < 0;
            if (last)
            {
                end = text.Length;
            }

            LayoutParagraph(font, text, start, end, size, maxWidth);
            if (last)
            {
                return;
            }

            start = end + 1;
        }
    }

    private void LayoutParagraph(GameFont font, string text, int start, int end, float size, float maxWidth)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = start; i < end; i++)
        {
            var at = i;
            var cp = CodepointAt(text, ref i);
            if (cp == '\r')
            {
                continue;
            }

            var advance = font.Advance(font.IndexOf(cp), size);
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            else if (maxWidth > 0f && width + advance > maxWidth && at > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add(new Line(lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(font, text, lineStart, at, size);
                }
                else
                {
                    _lines.Add(new Line(lineStart, at, width));
                    lineStart = at;
                    width = 0f;
                }

                lastSpace = -1;
            }

            width += advance;
        }

        _lines.Add(new Line(lineStart, end, width));
    }

    private static float Measure(GameFont font, string text, int start, int end, float size)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp != '\r')
            {
                width += font.Advance(font.IndexOf(cp), size);
            }
        }

        return width;
    }

    /// <summary>The character at i, joining a surrogate pair (and stepping i past its second half).</summary>
    private static int CodepointAt(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    internal static Rgba Premultiplied(RoboTidy.Platform.Rendering.Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new Rgba(
            (byte)((Math.Clamp(c.r, 0f, 1f) * a * 255f) + 0.5f),
            (byte)((Math.Clamp(c.g, 0f, 1f) * a * 255f) + 0.5f),
            (byte)((Math.Clamp(c.b, 0f, 1f) * a * 255f) + 0.5f),
            (byte)((a * 255f) + 0.5f));
    }

    /// <summary>
    /// The characters to rasterise: printable ASCII and Latin-1, common punctuation and symbols, and every other
    /// character that appears in the content's scene and settings files.
    /// </summary>
    internal static int[] Codepoints(ContentFolder content)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            set.Add(c);
        }

        foreach (var c in ExtraCodepoints)
        {
            set.Add(c);
        }

        foreach (var dir in new[] { content.ScenesDir, content.TemplatesDir, content.Root })
        {
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                try
                {
                    // Read as the scene loader reads it: a pipe or a file outside the folder is skipped, never waited on.
                    var s = content.ReadText(file, out _) ?? "";
                    for (var i = 0; i < s.Length; i++)
                    {
                        var cp = CodepointAt(s, ref i);
                        if (cp > 255 && !char.IsControl((char)Math.Min(cp, char.MaxValue)))
                        {
                            set.Add(cp);
                        }
                    }
                }
                catch (IOException)
                {
                    // Unreadable content is reported by the scene loader; here it only means fewer glyphs.
                }
            }
        }

        return set.ToArray();
    }

    public void Dispose()
    {
        // A build still running keeps its atlases; they are freed when its job ends (the worker is stopped first).
        _boldUpload?.Dispose();
        _regularUpload?.Dispose();
        _uploadedBold?.Dispose();
        RetireFonts();
        DisposeRetired();
    }

    /// <summary>The fonts drawing now stop drawing; their textures are deleted after the frame's draw calls.</summary>
    private void RetireFonts()
    {
        if (_regular is not null && !ReferenceEquals(_regular, _bold))
        {
            _retired.Add(_regular);
        }

        if (_bold is not null)
        {
            _retired.Add(_bold);
        }

        _regular = null;
        _bold = null;
    }

    private void DisposeRetired()
    {
        foreach (var font in _retired)
        {
            font.Dispose();
        }

        _retired.Clear();
    }

    private readonly record struct Line(int Start, int End, float Width);
}
