using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Rendering.Gl;

/// <summary>How a picture's pixels are laid out: premultiplied RGBA, or grey and alpha (the font atlases).</summary>
internal enum PixelFormat
{
    Rgba,
    GreyAlpha,
}

/// <summary>
/// A picture in native memory with its mipmap levels one after another (level 0 first), made off the main thread
/// and uploaded on it. Freed exactly once, by <see cref="Dispose"/> or else by the finalizer.
/// </summary>
internal sealed unsafe class PixelImage : IDisposable
{
    private byte* _data;

    private PixelImage(int width, int height, int mipmaps, PixelFormat format)
    {
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Format = format;
        Bytes = LevelsBytes(width, height, mipmaps, format);
        _data = (byte*)NativeMemory.AllocZeroed((nuint)Bytes);
    }

    ~PixelImage() => Free();

    public int Width { get; }

    public int Height { get; }

    /// <summary>How many levels it holds (1: no mipmaps).</summary>
    public int Mipmaps { get; }

    public PixelFormat Format { get; }

    /// <summary>Bytes of every level together.</summary>
    public long Bytes { get; }

    /// <summary>The first level's first pixel; rows are Width * bytes-per-pixel apart, level after level.</summary>
    public byte* Data => _data is null ? throw new ObjectDisposedException(nameof(PixelImage)) : _data;

    /// <summary>An empty (transparent) picture of one level.</summary>
    public static PixelImage Blank(int width, int height, PixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return new PixelImage(width, height, 1, format);
    }

    /// <summary>
    /// This picture's pixels with every mipmap level down to 1x1 under them, each level the average of the 2x2 (or
    /// 2x1 at an odd edge) pixels above it: right for premultiplied pixels, where an average does not darken edges.
    /// </summary>
    public PixelImage WithMipmaps()
    {
        var count = LevelCount(Width, Height);
        var image = new PixelImage(Width, Height, count, Format);
        var bpp = BytesPerPixel(Format);
        Buffer.MemoryCopy(_data, image._data, image.Bytes, (long)Width * Height * bpp);
        var src = image._data;
        int w = Width, h = Height;
        for (var level = 1; level < count; level++)
        {
            var dst = src + ((long)w * h * bpp);
            int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1);
            Halve(src, w, h, dst, nw, nh, bpp);
            src = dst;
            w = nw;
            h = nh;
        }

        return image;
    }

    /// <summary>Where a level's pixels start, in bytes from the first level's.</summary>
    public long LevelOffset(int level)
    {
        long offset = 0;
        for (var i = 0; i < level; i++)
        {
            offset += (long)Math.Max(1, Width >> i) * Math.Max(1, Height >> i) * BytesPerPixel(Format);
        }

        return offset;
    }

    public static int BytesPerPixel(PixelFormat format) => format == PixelFormat.GreyAlpha ? 2 : 4;

    /// <summary>Levels from the full size down to 1x1.</summary>
    public static int LevelCount(int width, int height)
    {
        var count = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width >> 1);
            height = Math.Max(1, height >> 1);
            count++;
        }

        return count;
    }

    private static long LevelsBytes(int width, int height, int mipmaps, PixelFormat format)
    {
        long bytes = 0;
        for (var i = 0; i < mipmaps; i++)
        {
            bytes += (long)Math.Max(1, width >> i) * Math.Max(1, height >> i) * BytesPerPixel(format);
        }

        return bytes;
    }

    private static void Halve(byte* src, int w, int h, byte* dst, int nw, int nh, int bpp)
    {
        for (var y = 0; y < nh; y++)
        {
            var y0 = Math.Min(h - 1, y * 2);
            var y1 = Math.Min(h - 1, (y * 2) + 1);
            var r0 = src + ((long)y0 * w * bpp);
            var r1 = src + ((long)y1 * w * bpp);
            var o = dst + ((long)y * nw * bpp);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(w - 1, x * 2) * bpp;
                var x1 = Math.Min(w - 1, (x * 2) + 1) * bpp;
                for (var c = 0; c < bpp; c++)
                {
                    o[(x * bpp) + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                }
            }
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var data = _data;
        _data = null;
        if (data is not null)
        {
            NativeMemory.Free(data);
        }
    }
}
