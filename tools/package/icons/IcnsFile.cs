using System.Buffers.Binary;
using System.Text;

namespace RoboTidy.Icons;

/// <summary>
/// A macOS icon file (.icns): the sizes Finder and the Dock ask for, 16, 32, 128, 256 and 512 points, each at one
/// and two pixels a point, every one a PNG.
/// </summary>
public static class IcnsFile
{
    /// <summary>Each entry's type and its size in pixels, as macOS names them.</summary>
    public static readonly (string Type, int Pixels)[] Entries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>The pixel sizes the file needs pictures of.</summary>
    public static IEnumerable<int> Sizes => Entries.Select(e => e.Pixels).Distinct();

    /// <summary>The file, from a PNG of each size in <see cref="Sizes"/>.</summary>
    public static byte[] Write(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var length = 8 + Entries.Sum(e => 8 + Png(pngBySize, e.Pixels).Length);
        var file = new byte[length];
        Encoding.ASCII.GetBytes("icns", file.AsSpan(0, 4));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        var at = 8;
        foreach (var (type, pixels) in Entries)
        {
            var png = Png(pngBySize, pixels);
            Encoding.ASCII.GetBytes(type, file.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }

        return file;
    }

    private static byte[] Png(IReadOnlyDictionary<int, byte[]> pngBySize, int pixels) =>
        pngBySize.TryGetValue(pixels, out var png) ? png : throw new ArgumentException($"no {pixels} px picture for the icon file", nameof(pngBySize));
}
