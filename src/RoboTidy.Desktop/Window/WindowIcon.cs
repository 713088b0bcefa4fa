using System.Runtime.InteropServices;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using SkiaSharp;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The game's icon, the friendly robot drawn in content/art/icon/robotidy.svg: rasterised at the usual icon sizes
/// for the window (title bar, taskbar, alt-tab), and written as PNG files for the Linux package's desktop entry.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The icon's sprite name in the content's art folder.</summary>
    public const string Sprite = "icon/robotidy";

    /// <summary>The sizes given to the window system, which picks the one that fits each place.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>
    /// The icon at size x size pixels as straight (not premultiplied) RGBA bytes, the form window systems take;
    /// null with the reason when the art cannot be read or drawn.
    /// </summary>
    public static byte[]? Rasterise(ContentFolder content, int size, out string? problem)
    {
        using var art = SvgArt.Load(content.SpritePath(Sprite), out problem);
        return art is null ? null : Rasterise(art, size, out problem);
    }

    private static byte[]? Rasterise(SvgArt art, int size, out string? problem)
    {
        using var buffer = art.Rasterise(size, size, out problem);
        if (buffer is null)
        {
            return null;
        }

        var pixels = buffer.ToArray();

        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is not 0 and not 255)
            {
                pixels[i] = (byte)Math.Min(255, ((pixels[i] * 255) + (a / 2)) / a);
                pixels[i + 1] = (byte)Math.Min(255, ((pixels[i + 1] * 255) + (a / 2)) / a);
                pixels[i + 2] = (byte)Math.Min(255, ((pixels[i + 2] * 255) + (a / 2)) / a);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Starts drawing the icon at every size on a worker thread, so that it costs the first frame nothing; the
    /// window gets it from <see cref="Pending.ApplyWhenReady"/> once it is done.
    /// </summary>
    public static Pending Prepare(ContentFolder content) => new(content, Task.Run(() => RasteriseAll(content)));

    private static (byte[][]? Images, string? Problem) RasteriseAll(ContentFolder content)
    {
        using var art = SvgArt.Load(content.SpritePath(Sprite), out var unreadable);
        if (art is null)
        {
            return (null, unreadable);
        }

        var images = new byte[Sizes.Length][];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var pixels = Rasterise(art, Sizes[i], out var problem);
            if (pixels is null)
            {
                return (null, problem);
            }

            images[i] = pixels;
        }

        return (images, null);
    }

    /// <summary>The icon being drawn for the window.</summary>
    internal sealed class Pending(ContentFolder content, Task<(byte[][]? Images, string? Problem)> work)
    {
        private bool _done;

        /// <summary>
        /// On the window's thread, once a frame: when the icon is ready, gives it to the window (once); a missing or
        /// broken icon is one line in the log.
        /// </summary>
        public void ApplyWhenReady(SdlWindow window, DebugLog log)
        {
            if (_done || !work.IsCompleted)
            {
                return;
            }

            _done = true;
            var (images, problem) = work.IsCompletedSuccessfully ? work.Result : (null, work.Exception?.InnerException?.Message);
            if (images is null)
            {
                log.Write($"the window has no icon: {content.SpritePath(Sprite)}: {problem}");
                return;
            }

            window.SetIcon([.. images.Select((pixels, i) => (Sizes[i], pixels)).Reverse()]);
        }
    }

    /// <summary>Writes the icon as a PNG file of size x size pixels; false with the reason when it cannot.</summary>
    public static bool WritePng(ContentFolder content, int size, string path, out string? problem)
    {
        var pixels = Rasterise(content, size, out problem);
        if (pixels is null)
        {
            return false;
        }

        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        if (data is null)
        {
            problem = "Skia cannot encode it as PNG";
            return false;
        }

        try
        {
            using var file = File.Create(path);
            data.SaveTo(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
