using RoboTidy.Desktop.Rendering.Gl;
using SkiaSharp;

namespace RoboTidy.Desktop.Rendering;

/// <summary>One glyph's metrics at the atlas's base size: its codepoint, where its box sits against the pen (x, and y
/// from the line's top), and how far it moves the pen.</summary>
internal readonly record struct GlyphInfo(int Value, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>
/// A TTF face rasterised by Skia at a base size into one atlas image, premultiplied and with its mipmaps, plus each
/// glyph's place and metrics: everything of a font but the texture, made off the main thread (no graphics call is
/// involved) and turned into a <see cref="GameFont"/> there by one upload. The base size is the line's height from
/// the face's ascent to its descent; glyphs go in rows in codepoint order, each with <see cref="Padding"/> pixels
/// round it, in an atlas whose sides are powers of two.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, so filtering never reaches a neighbour.</summary>
    public const int Padding = 4;

    private FontAtlas(string name, int baseSize, PixelImage image, RectF[] recs, GlyphInfo[] glyphs)
    {
        Name = name;
        BaseSize = baseSize;
        Image = image;
        Recs = recs;
        Glyphs = glyphs;
    }

    /// <summary>The font file's name.</summary>
    public string Name { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Each glyph's rectangle in the atlas.</summary>
    public RectF[] Recs { get; }

    /// <summary>Each glyph's codepoint, offsets and advance.</summary>
    public GlyphInfo[] Glyphs { get; }

    /// <summary>The atlas: grey and alpha, premultiplied, mipmapped; owned by this object until <see cref="Dispose"/>.</summary>
    public PixelImage Image { get; }

    /// <summary>Reads a TTF/OTF file and rasterises the characters; null (with the reason) when it cannot.</summary>
    public static FontAtlas? Build(string path, int baseSize, int[] codepoints, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "the file does not exist";
            return null;
        }

        using var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
        {
            problem = "it is not a font Skia can read";
            return null;
        }

        return Build(typeface, Path.GetFileName(path), baseSize, codepoints, out problem);
    }

    /// <summary>Rasterises the characters of a face; null (with the reason) when its glyphs do not fit an atlas.</summary>
    public static unsafe FontAtlas? Build(SKTypeface typeface, string name, int baseSize, int[] codepoints, out string? problem)
    {
        problem = null;
        using var probe = new SKFont(typeface, 100f);
        probe.GetFontMetrics(out var pm);
        var lineAt100 = pm.Descent - pm.Ascent;
        if (!(lineAt100 > 0f))
        {
            problem = "it has no usable line height";
            return null;
        }

        using var font = new SKFont(typeface, baseSize * 100f / lineAt100)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = false,
        };
        font.GetFontMetrics(out var metrics);
        var ascent = -metrics.Ascent;
        var ids = new ushort[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            ids[i] = font.GetGlyph(codepoints[i]);
        }

        var widths = new float[ids.Length];
        var bounds = new SKRect[ids.Length];
        font.GetGlyphWidths(ids, widths, bounds);

        // Each glyph's box in whole pixels, and the atlas's rows.
        var glyphs = new GlyphInfo[ids.Length];
        var boxes = new SKRectI[ids.Length];
        long area = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            var b = bounds[i];
            var box = b.IsEmpty ? SKRectI.Empty : new SKRectI((int)MathF.Floor(b.Left), (int)MathF.Floor(b.Top), (int)MathF.Ceiling(b.Right), (int)MathF.Ceiling(b.Bottom));
            boxes[i] = box;
            // Whole pixels, cut towards zero, as the text was always laid out.
            glyphs[i] = new GlyphInfo(codepoints[i], box.Left, (int)ascent + box.Top, (int)widths[i]);
            area += (long)(box.Width + (2 * Padding)) * (box.Height + (2 * Padding));
        }

        var side = 64;
        while ((long)side * side < area * 1.3)
        {
            side *= 2;
        }

        var width = side;
        var recs = new RectF[ids.Length];
        int x = Padding, y = Padding, rowHeight = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            var (w, h) = (boxes[i].Width, boxes[i].Height);
            if (x + w + Padding > width)
            {
                x = Padding;
                y += rowHeight + (2 * Padding);
                rowHeight = 0;
            }

            recs[i] = new RectF(x, y, w, h);
            x += w + (2 * Padding);
            rowHeight = Math.Max(rowHeight, h);
        }

        var height = 64;
        while (height < y + rowHeight + Padding)
        {
            height *= 2;
        }

        if (width > TextureSizes.MaxSide || height > TextureSizes.MaxSide)
        {
            problem = "its glyphs do not fit an atlas";
            return null;
        }

        // Coverage drawn in white with alpha, then turned into premultiplied grey and alpha, which is grey = alpha.
        using var coverage = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        coverage.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            for (var i = 0; i < ids.Length; i++)
            {
                if (!boxes[i].IsEmpty)
                {
                    builder.AddRun(ids.AsSpan(i, 1), font, new SKPoint(recs[i].X - boxes[i].Left, recs[i].Y - boxes[i].Top));
                }
            }

            using var blob = builder.Build();
            if (blob is not null)
            {
                canvas.DrawText(blob, 0, 0, paint);
            }
        }

        using var atlas = PixelImage.Blank(width, height, PixelFormat.GreyAlpha);
        var src = (byte*)coverage.GetPixels();
        var dst = atlas.Data;
        var stride = coverage.RowBytes;
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var a = src[(row * stride) + col];
                dst[(((long)row * width) + col) * 2] = a;
                dst[((((long)row * width) + col) * 2) + 1] = a;
            }
        }

        // Mipmaps are made here too, on the CPU: building them on the GPU costs far more under software GL.
        return new FontAtlas(name, baseSize, atlas.WithMipmaps(), recs, glyphs);
    }

    public void Dispose() => Image.Dispose();
}
