using Raylib_cs;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// A TTF face rasterised at a base size into one atlas image, premultiplied and with its mipmaps, plus each glyph's
/// place and metrics: everything of a font but the texture, made off the main thread (no graphics call is involved)
/// and turned into a <see cref="GameFont"/> there by one upload. The atlas is the one Raylib's own font loading
/// makes (same glyphs, padding and packing).
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as Raylib's font loading leaves them.</summary>
    public const int Padding = 4;

    private Image _image;

    private FontAtlas(string name, int baseSize, Image image, Rectangle[] recs, GlyphInfo[] glyphs)
    {
        Name = name;
        BaseSize = baseSize;
        _image = image;
        Recs = recs;
        Glyphs = glyphs;
    }

    /// <summary>The font file's name.</summary>
    public string Name { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Each glyph's rectangle in the atlas.</summary>
    public Rectangle[] Recs { get; }

    /// <summary>Each glyph's codepoint, offsets and advance (its image is not kept).</summary>
    public GlyphInfo[] Glyphs { get; }

    /// <summary>The atlas: grey and alpha, premultiplied, mipmapped; owned by this object until <see cref="Dispose"/>.</summary>
    public Image Image => _image;

    /// <summary>Reads a TTF/OTF file and rasterises the characters; null (with the reason) when it cannot.</summary>
    public static unsafe FontAtlas? Build(string path, int baseSize, int[] codepoints, out string? problem)
    {
        problem = null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            problem = "it is not a font Raylib can read";
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 0);
        var managedRecs = new Rectangle[codepoints.Length];
        var managedGlyphs = new GlyphInfo[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            managedRecs[i] = recs[i];
            managedGlyphs[i] = glyphs[i] with { Image = default };
        }

        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        if (atlas.Data is null)
        {
            problem = "its glyphs do not fit an atlas";
            return null;
        }

        // Raylib's atlas is white with coverage in alpha; premultiplying it lets text share the sprites' blending.
        // Mipmaps are made here too, on the CPU: building them on the GPU costs far more under software GL.
        Premultiply(atlas);
        Raylib.ImageMipmaps(ref atlas);
        return new FontAtlas(Path.GetFileName(path), baseSize, atlas, managedRecs, managedGlyphs);
    }

    /// <summary>
    /// Premultiplies a grey-and-alpha image in place, pixel for pixel exactly as Raylib's ImageAlphaPremultiply does
    /// (which goes through colour and back, slowly: about 50 ms for a 2048x1024 atlas), by a table of its results for
    /// every grey and alpha pair.
    /// </summary>
    internal static unsafe void Premultiply(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data is null)
        {
            Raylib.ImageAlphaPremultiply(ref image);
            return;
        }

        var table = PremultipliedGreyAlpha.Value;
        var pixels = new Span<ushort>(image.Data, image.Width * image.Height);
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = table[pixels[i]];
        }
    }

    /// <summary>Raylib's premultiplied result for every grey-and-alpha pixel, indexed by the pixel's two bytes as one ushort.</summary>
    private static readonly Lazy<ushort[]> PremultipliedGreyAlpha = new(static () =>
    {
        unsafe
        {
            var image = Raylib.GenImageColor(256, 256, Color.Blank);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            var pixels = new Span<ushort>(image.Data, 256 * 256);
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (ushort)i;
            }

            Raylib.ImageAlphaPremultiply(ref image);
            var table = new Span<ushort>(image.Data, 256 * 256).ToArray();
            Raylib.UnloadImage(image);
            return table;
        }
    });

    public unsafe void Dispose()
    {
        if (_image.Data is not null)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }
}
