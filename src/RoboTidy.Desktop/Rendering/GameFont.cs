using System.Numerics;
using Raylib_cs;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The text font: a TTF face rasterised by Raylib at a large base size, its atlas premultiplied and mipmapped so
/// it draws cleanly at any size under premultiplied blending. Falls back to Raylib's built-in font.
/// </summary>
internal sealed class GameFont : IDisposable
{
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly Texture2D _texture;
    private readonly int[] _lowIndex = new int[256];
    private readonly Dictionary<int, int> _highIndex = new();
    private readonly Rectangle[] _recs;
    private readonly GlyphInfo[] _glyphs;
    private readonly int _fallback;
    private bool _disposed;

    private unsafe GameFont(Font font, bool ownsFont, string name)
    {
        _font = font;
        _ownsFont = ownsFont;
        Name = name;
        BaseSize = font.BaseSize;
        _recs = new Rectangle[font.GlyphCount];
        _glyphs = new GlyphInfo[font.GlyphCount];
        Array.Fill(_lowIndex, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _recs[i] = font.Recs[i];
            _glyphs[i] = font.Glyphs[i];
            var cp = _glyphs[i].Value;
            if (cp is >= 0 and < 256)
            {
                _lowIndex[cp] = i;
            }
            else
            {
                _highIndex.TryAdd(cp, i);
            }
        }

        _fallback = _lowIndex['?'] >= 0 ? _lowIndex['?'] : 0;

        // Raylib's atlas is white with coverage in alpha; premultiplying it lets text share the sprites' blending.
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);

        // Mipmaps made on the CPU before the upload: building them on the GPU costs far more under software GL.
        Raylib.ImageMipmaps(ref image);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, ownsFont ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    /// <summary>The font file's name, or "built-in".</summary>
    public string Name { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Extra space between letters, as a fraction of the font size (the built-in font needs some).</summary>
    public float Spacing => _ownsFont ? 0f : 0.1f;

    /// <summary>Loads a TTF/OTF file at a base size with the given characters; the built-in font when that fails.</summary>
    public static GameFont Load(string? path, int baseSize, int[] codepoints, DebugLog log)
    {
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            var builtIn = Raylib.GetFontDefault();
            if (Raylib.IsFontValid(font) && font.Texture.Id != builtIn.Texture.Id && font.GlyphCount > 0)
            {
                return new GameFont(font, ownsFont: true, Path.GetFileName(path));
            }

            log.WriteOnce($"cannot load the font {path}; using the built-in font");
        }
        else
        {
            log.WriteOnce("no TrueType font found on this system; using the built-in font");
        }

        return new GameFont(Raylib.GetFontDefault(), ownsFont: false, "built-in");
    }

    /// <summary>The glyph index of a character ('?' when the font lacks it).</summary>
    public int IndexOf(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            var i = _lowIndex[codepoint];
            return i >= 0 ? i : _fallback;
        }

        return _highIndex.TryGetValue(codepoint, out var j) ? j : _fallback;
    }

    /// <summary>How far a glyph moves the pen at a font size, in the same units as the size.</summary>
    public float Advance(int index, float size)
    {
        var g = _glyphs[index];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : _recs[index].Width;
        return (advance * size / BaseSize) + (Spacing * size);
    }

    /// <summary>Draws one glyph with its line's top-left pen position at (x, y), tint already premultiplied.</summary>
    public void DrawGlyph(int index, float x, float y, float size, Raylib_cs.Color tint)
    {
        var rec = _recs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return; // a space
        }

        var g = _glyphs[index];
        var s = size / BaseSize;
        float pad = _font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var dst = new Rectangle(x + ((g.OffsetX - pad) * s), y + ((g.OffsetY - pad) * s), src.Width * s, src.Height * s);
        Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadTexture(_texture);
        if (_ownsFont)
        {
            // The premultiplied copy above is ours; the font keeps (and here frees) its glyph data and original atlas.
            Raylib.UnloadFont(_font);
        }
    }
}
