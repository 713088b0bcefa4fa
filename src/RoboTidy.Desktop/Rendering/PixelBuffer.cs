using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Premultiplied RGBA pixels in native memory, made on a worker and uploaded on the main thread. Native so that a
/// scene's pictures, tens of megabytes that live only until their upload, never reach the collector's heap.
/// Freed exactly once, by <see cref="Dispose"/> or else by the finalizer. Whoever fills it writes every pixel.
/// </summary>
internal sealed unsafe class PixelBuffer : IDisposable
{
    private void* _data;

    public PixelBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Bytes = (long)width * height * 4;
        _data = NativeMemory.Alloc((nuint)Bytes);
    }

    ~PixelBuffer() => Free();

    public int Width { get; }

    public int Height { get; }

    public long Bytes { get; }

    /// <summary>The first pixel's address; rows are Width * 4 bytes apart.</summary>
    public nint Address => _data is null ? throw new ObjectDisposedException(nameof(PixelBuffer)) : (nint)_data;

    /// <summary>A managed copy of the pixels (for small pictures handed on, such as the window's icon).</summary>
    public byte[] ToArray() => new ReadOnlySpan<byte>((void*)Address, checked((int)Bytes)).ToArray();

    /// <summary>One pixel as (r, g, b, a), for checks.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var p = (byte*)Address + ((((long)y * Width) + x) * 4);
        return (p[0], p[1], p[2], p[3]);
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
