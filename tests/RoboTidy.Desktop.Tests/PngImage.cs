/*
 * Decodes a PNG file into a plain byte array so that tests can compare pixels. Read walks the
 * chunks, takes size and format from IHDR, joins the IDAT bodies, inflates them and undoes the row
 * filters, with Paeth for one of them. The finished object holds the rows top to bottom without
 * padding, Channels bytes a pixel, and At and DistinctColours index into that.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RoboTidy.Desktop.Tests;

/// <summary>A small reader for 8-bit RGB and RGBA PNG files, enough to check a screenshot's size and contents.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * Width) + x) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>How many different colours a coarse grid of samples shows.</summary>
    public int DistinctColours(int step = 17)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        // With step 17 a 48 by 48 image is sampled at 0, 17 and 34 on both axes, so the count
        // can't exceed 9.
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                seen.Add(At(x, y));
            }
        }

        return seen.Count;
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P')
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the IHDR body, byte 8 is the bit depth, 9 the colour type and 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                }

                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read here") };
            }
            else if (type == "IDAT")
            {
                // The pixel data is one zlib stream that may be split over several IDAT chunks, so
                // the bodies are joined before inflating.
                idat.Write(body);
            }

            // The 12 is the length, the type and the CRC, four bytes each.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var scan = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has its filter byte in front, hence stride + 1.
            var filter = scan[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = scan[(y * (stride + 1)) + 1 + x];
                // The bytes to the left, above and above left are taken from pixels already
                // rebuilt, 0 outside the image, so rows and bytes must be rebuilt in order.
                var a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                var b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                var c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                // PNG filters add modulo 256, and the cast keeps the low 8 bits: 250 + 10 gives 4.
                pixels[(y * stride) + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) / 2),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
        }

        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b: for 10, 20 and 15, p is
    /// 15 and the distances are 5, 5 and 0, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
