using System.Numerics;
using RoboTidy.Desktop.Rendering.Gl;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The text font: a face rasterised at a large base size (<see cref="FontAtlas"/>, made off the main thread), its
/// atlas premultiplied and mipmapped so it draws cleanly at any size under premultiplied blending; or, when no face
/// can be had at all, an empty font that draws nothing (the game goes on without words rather than stopping).
/// </summary>
internal sealed class GameFont : IDisposable
{
    private readonly GlTextures? _textures;
    private readonly GlTexture _texture;
    private readonly int _padding;
    private readonly int[] _lowIndex = new int[256];
    private readonly Dictionary<int, int> _highIndex = new();
    private readonly RectF[] _recs;
    private readonly GlyphInfo[] _glyphs;
    private readonly int _fallback;
    private bool _disposed;

    private GameFont(GlTextures? textures, GlTexture texture, int padding, int baseSize, RectF[] recs, GlyphInfo[] glyphs, string name)
    {
        _textures = textures;
        _texture = texture;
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

        _fallback = _lowIndex['?'] >= 0 ? _lowIndex['?'] : glyphs.Length > 0 ? 0 : -1;
        if (textures is not null && texture.Valid)
        {
            textures.SetFilter(texture, TextureFilter.Trilinear);
        }
    }

    /// <summary>The font file's name, or "none".</summary>
    public string Name { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Uploads an atlas made on a worker (main thread); null when the graphics card refuses it.</summary>
    public static GameFont? FromAtlas(GlTextures textures, FontAtlas atlas)
    {
        var texture = textures.Upload(atlas.Image);
        return texture.Valid ? FromTexture(textures, texture, atlas) : null;
    }

    /// <summary>A font drawing from a texture already filled with the atlas's pixels (<see cref="FontUpload"/>); it owns the texture.</summary>
    public static GameFont FromTexture(GlTextures textures, GlTexture texture, FontAtlas atlas) =>
        new(textures, texture, FontAtlas.Padding, atlas.BaseSize, atlas.Recs, atlas.Glyphs, atlas.Name);

    /// <summary>The font of last resort when no face could be rasterised: it has no glyphs and draws nothing.</summary>
    public static GameFont Empty() => new(null, default, 0, 32, [], [], "none");

    /// <summary>The glyph index of a character ('?' when the font lacks it; -1 when the font has no glyphs at all).</summary>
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
        if (index < 0)
        {
            return 0f;
        }

        var g = _glyphs[index];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : _recs[index].Width;
        return advance * size / BaseSize;
    }

    /// <summary>Draws one glyph with its line's top-left pen position at (x, y), tint already premultiplied.</summary>
    public void DrawGlyph(QuadBatch batch, int index, float x, float y, float size, Rgba tint)
    {
        if (index < 0 || !_texture.Valid)
        {
            return;
        }

        var rec = _recs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return; // a space
        }

        var g = _glyphs[index];
        var s = size / BaseSize;
        float pad = _padding;
        var src = new RectF(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var dst = new RectF(x + ((g.OffsetX - pad) * s), y + ((g.OffsetY - pad) * s), src.Width * s, src.Height * s);
        batch.DrawTexture(_texture, src, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures?.Delete(_texture);
    }
}
