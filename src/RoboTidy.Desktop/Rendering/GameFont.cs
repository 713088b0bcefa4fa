using System.Numerics;
using Raylib_cs;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The text font: a TTF face rasterised at a large base size (<see cref="FontAtlas"/>, made off the main thread), its
/// atlas premultiplied and mipmapped so it draws cleanly at any size under premultiplied blending; or Raylib's
/// built-in font when there is no usable face.
/// </summary>
internal sealed class GameFont : IDisposable
{
    private readonly Texture2D _texture;
    private readonly bool _builtIn;
    private readonly int _padding;
    private readonly int[] _lowIndex = new int[256];
    private readonly Dictionary<int, int> _highIndex = new();
    private readonly Rectangle[] _recs;
    private readonly GlyphInfo[] _glyphs;
    private readonly int _fallback;
    private bool _disposed;

    private GameFont(Texture2D texture, bool builtIn, int padding, int baseSize, Rectangle[] recs, GlyphInfo[] glyphs, string name)
    {
        _texture = texture;
        _builtIn = builtIn;
        _padding = padding;
        _recs = recs;
        _glyphs = glyphs;
        Name = name;
        BaseSize = baseSize;
        Array.Fill(_lowIndex, -1);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var cp = glyphs[i].Value;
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
        Raylib.SetTextureFilter(_texture, builtIn ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    /// <summary>The font file's name, or "built-in".</summary>
    public string Name { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Extra space between letters, as a fraction of the font size (the built-in font needs some).</summary>
    public float Spacing => _builtIn ? 0.1f : 0f;

    /// <summary>Uploads an atlas made on a worker (main thread); null when the graphics card refuses it.</summary>
    public static GameFont? FromAtlas(FontAtlas atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        return Raylib.IsTextureValid(texture)
            ? new GameFont(texture, builtIn: false, FontAtlas.Padding, atlas.BaseSize, atlas.Recs, atlas.Glyphs, atlas.Name)
            : null;
    }

    /// <summary>A font drawing from a texture already filled with the atlas's pixels (<see cref="FontUpload"/>); it owns the texture.</summary>
    public static GameFont FromTexture(Texture2D texture, FontAtlas atlas) =>
        new(texture, builtIn: false, FontAtlas.Padding, atlas.BaseSize, atlas.Recs, atlas.Glyphs, atlas.Name);

    /// <summary>Raylib's built-in font, premultiplied like the rest (main thread, after the window opens).</summary>
    public static unsafe GameFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var recs = new Rectangle[font.GlyphCount];
        var glyphs = new GlyphInfo[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            recs[i] = font.Recs[i];
            glyphs[i] = font.Glyphs[i] with { Image = default };
        }

        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return new GameFont(texture, builtIn: true, font.GlyphPadding, font.BaseSize, recs, glyphs, "built-in");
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
        float pad = _padding;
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

        // The premultiplied copy is ours; the built-in font's own atlas stays with Raylib.
        Raylib.UnloadTexture(_texture);
    }
}
