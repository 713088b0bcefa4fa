using RoboTidy.Desktop.Rendering.Gl;
using SkiaSharp;

namespace RoboTidy.Desktop.Window;

/// <summary>Writes the frame drawn so far (before it is presented, while the back buffer surely holds it) to a PNG file.</summary>
internal sealed unsafe class Screenshot(SdlWindow window, QuadBatch batch)
{
    /// <summary>Saves the frame; false, having said why on standard error, when it cannot.</summary>
    public bool Save(string path)
    {
        batch.Flush();
        var (w, h) = window.PixelSize;
        if (w < 1 || h < 1)
        {
            Console.Error.WriteLine($"RoboTidy: cannot write the screenshot {Path.GetFullPath(path)}: the window has no size");
            return false;
        }

        var rowBytes = w * 4;
        var pixels = new byte[rowBytes * h];
        fixed (byte* p = pixels)
        {
            window.Gl.PixelStorei(GlApi.PackAlignment, 1);
            window.Gl.ReadPixels(0, 0, w, h, GlApi.Rgba, GlApi.UnsignedByte, p);
        }

        // OpenGL's rows run bottom to top; the picture is opaque, whatever alpha the blending left behind.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var dst = (byte*)bitmap.GetPixels();
        for (var y = 0; y < h; y++)
        {
            var row = new Span<byte>(dst + ((long)y * bitmap.RowBytes), rowBytes);
            pixels.AsSpan((h - 1 - y) * rowBytes, rowBytes).CopyTo(row);
            for (var x = 3; x < rowBytes; x += 4)
            {
                row[x] = 255;
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        if (data is null)
        {
            Console.Error.WriteLine($"RoboTidy: cannot write the screenshot {Path.GetFullPath(path)}: the picture could not be encoded");
            return false;
        }

        if (ScreenshotFile.Write(path, data.ToArray()) is { } problem)
        {
            Console.Error.WriteLine($"RoboTidy: {problem}");
            return false;
        }

        Console.Error.WriteLine($"screenshot {w}x{h} written to {Path.GetFullPath(path)}");
        return true;
    }
}
