namespace RoboTidy.Icons;

/// <summary>One size of an icon: straight RGBA pixels, top row first, and the same picture as a PNG file.</summary>
public sealed record IconImage(int Size, byte[] Rgba, byte[] Png);

/// <summary>
/// A Windows icon file (.ico) with every size in one file: the sizes below 256 px as 32-bit bitmaps with their
/// transparency mask (what every part of Windows reads), 256 px as PNG (what Windows Vista and later read, and the
/// only way that size stays small).
/// </summary>
public static class IcoFile
{
    private const int DirectoryBytes = 6;
    private const int EntryBytes = 16;
    private const int BitmapHeaderBytes = 40;

    public static byte[] Write(IReadOnlyList<IconImage> images)
    {
        var bodies = images.Select(i => i.Size >= 256 ? i.Png : Bitmap(i)).ToList();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        var offset = DirectoryBytes + (EntryBytes * images.Count);
        for (var n = 0; n < images.Count; n++)
        {
            var size = images[n].Size;
            if (size is < 1 or > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(images), $"an icon's size must be 1 to 256 px, not {size}");
            }

            w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits a pixel
            w.Write(bodies[n].Length);
            w.Write(offset);
            offset += bodies[n].Length;
        }

        foreach (var body in bodies)
        {
            w.Write(body);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A device-independent bitmap as icons hold it: twice as tall as it is (colours, then the mask), bottom row first.</summary>
    private static byte[] Bitmap(IconImage image)
    {
        var size = image.Size;
        if (image.Rgba.Length != size * size * 4)
        {
            throw new ArgumentException($"the {size} px image has {image.Rgba.Length} bytes of pixels, not {size * size * 4}", nameof(image));
        }

        var maskStride = ((size + 31) / 32) * 4;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(BitmapHeaderBytes);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // no compression
        w.Write((size * size * 4) + (maskStride * size));
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (var y = size - 1; y >= 0; y--)
        {
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                w.Write(image.Rgba[i + 2]);
                w.Write(image.Rgba[i + 1]);
                w.Write(image.Rgba[i]);
                w.Write(image.Rgba[i + 3]);
            }
        }

        // The mask: a set bit is a transparent pixel, for the parts of Windows that ignore the alpha channel.
        for (var y = size - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (var x = 0; x < size; x++)
            {
                if (image.Rgba[(((y * size) + x) * 4) + 3] == 0)
                {
                    row[x / 8] |= (byte)(0x80 >> (x % 8));
                }
            }

            w.Write(row);
        }

        w.Flush();
        return stream.ToArray();
    }
}
