using System.Diagnostics;
using RoboTidy.Desktop.Rendering.Gl;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// A font atlas going up to the graphics card: its empty texture made in one frame while that frame is drawn, then a
/// band of rows at a time, its mipmaps too (<see cref="GlTextures.Fill"/>), a few bands a frame, while the old fonts keep
/// drawing; it makes its <see cref="GameFont"/> once every level is
/// there. The atlas is read until then and stays its owner's.
/// </summary>
internal sealed unsafe class FontUpload : IDisposable
{
    /// <summary>About this many bytes a band.</summary>
    private const long BandBytes = 1 << 20;

    private readonly FontAtlas _atlas;
    private readonly GlTextures _textures;
    private GlTexture? _texture;
    private bool _made;
    private bool _due;
    private SpareFrame _spare;
    private int _level;
    private int _row;
    private long _levelOffset;

    /// <summary>An upload to make (main thread).</summary>
    public FontUpload(GlTextures textures, FontAtlas atlas)
    {
        _textures = textures;
        _atlas = atlas;
    }

    /// <summary>Whether every level is there (or the texture could not be made: then <see cref="Finish"/> gives null).</summary>
    public bool Done => _made && (_texture is null || _level >= _texture.Value.Mipmaps);

    /// <summary>
    /// Before the texture is made: notes whether this frame, one with time to spare if one comes soon, is the one to make
    /// it in (<see cref="MakeTexture"/>); after: sends bands until the budget is spent (at least one). True once every
    /// level is there.
    /// </summary>
    public bool Continue(TimeSpan budget)
    {
        if (!_made)
        {
            _due = _due || _spare.Now(budget, Stopwatch.GetTimestamp());
            return false;
        }

        var start = Stopwatch.GetTimestamp();
        do
        {
            if (Done)
            {
                return true;
            }

            SendBand();
        }
        while (Stopwatch.GetElapsedTime(start) < budget);

        return Done;
    }

    /// <summary>Whether the empty texture is to be made once this frame's draw calls are sent.</summary>
    public bool Due => _due && !_made;

    /// <summary>
    /// Makes the empty texture when it is due, with every mipmap level (the driver allocates and clears them in one
    /// piece, the costly part: 12-15 ms for a 4096x2048 atlas under software GL). Called once the frame's draw calls
    /// have gone to the driver (<see cref="QuadBatch.FlushToDriver"/>), so it runs while the driver draws the frame
    /// instead of before.
    /// </summary>
    public void MakeTexture()
    {
        if (!Due)
        {
            return;
        }

        var image = _atlas.Image;
        var texture = _textures.CreateEmpty(image.Width, image.Height, image.Format, image.Mipmaps);
        _texture = texture.Valid ? texture : null;
        _made = true;
    }

    /// <summary>The font drawing from the texture, which it then owns; null when the texture could not be made.</summary>
    public GameFont? Finish()
    {
        if (_texture is not { } texture || !Done)
        {
            return null;
        }

        _texture = null;
        return GameFont.FromTexture(_textures, texture, _atlas);
    }

    private void SendBand()
    {
        var texture = _texture!.Value;
        var image = _atlas.Image;
        var width = Math.Max(1, image.Width >> _level);
        var height = Math.Max(1, image.Height >> _level);
        var rowBytes = (long)width * PixelImage.BytesPerPixel(image.Format);
        var rows = (int)Math.Clamp(BandBytes / rowBytes, 1, height - _row);
        _textures.Fill(texture, _level, _row, rows, image.Data + _levelOffset);
        _row += rows;
        if (_row >= height)
        {
            _levelOffset += rowBytes * height;
            _level++;
            _row = 0;
        }
    }

    /// <summary>Lets go of a texture not finished yet.</summary>
    public void Dispose()
    {
        if (_texture is { } texture)
        {
            _textures.Delete(texture);
            _texture = null;
        }
    }
}
