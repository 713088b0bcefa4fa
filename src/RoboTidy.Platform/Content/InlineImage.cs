using System.Buffers.Binary;

namespace RoboTidy.Platform.Content;

/// <summary>
/// A picture carried inside an SVG as a data: address ("data:image/png;base64,..."): only PNG and JPEG are taken,
/// and their size in pixels is read from their own header, not from what the address says, so that a small file
/// cannot unpack into a huge picture unnoticed.
/// </summary>
internal static class InlineImage
{
    /// <summary>Whether a reference is a data: address (the only kind of picture art may name besides its own parts).</summary>
    public static bool IsData(string reference) => reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The picture's width and height; null with the reason when it is not a base64 PNG or JPEG.</summary>
    public static (int Width, int Height)? Size(string reference, out string? problem)
    {
        problem = null;
        var comma = reference.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0 || !reference.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
        {
            problem = "a picture inside art must be written in base64 (data:image/png;base64,...)";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(reference[(comma + 1)..]);
        }
        catch (FormatException)
        {
            problem = "the picture inside it is not valid base64";
            return null;
        }

        var size = Png(bytes) ?? Jpeg(bytes);
        if (size is not { Width: > 0, Height: > 0 })
        {
            problem = "the picture inside it is not a PNG or a JPEG";
            return null;
        }

        return size;
    }

    private static (int Width, int Height)? Png(byte[] b)
    {
        // The signature, then the IHDR chunk first: its length, its type, the width and the height.
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(signature) || !b.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        return width > int.MaxValue || height > int.MaxValue ? null : ((int)width, (int)height);
    }

    private static (int Width, int Height)? Jpeg(byte[] b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return null;
        }

        // Segments follow the start marker; the first start-of-frame one (C0 to CF, but for C4, C8 and CC, which
        // are tables) holds the height and the width.
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return null;
            }

            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD9))
            {
                i += 2; // markers without a length
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return i + 9 <= b.Length
                    ? (BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5)))
                    : null;
            }

            if (length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }
}
