/*
 * Writes icon files with IcoFile and IcnsFile, then reads the bytes back at their offsets to check
 * the layout. The .ico numbers are little-endian and the .icns numbers big-endian, so each format
 * has its own readers. Both take their pictures from Image, whose single red pixel shows row
 * order, colour order and mask bits.
 */
using System.Buffers.Binary;
using RoboTidy.Icons;

namespace RoboTidy.Desktop.Tests.Packaging;

/// <summary>The icon files the packages carry: RoboTidy.exe's .ico and the macOS app's .icns.</summary>
public sealed class IconFileTests
{
    private static readonly byte[] PngMagic = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    /// <summary>A size x size picture, transparent but for its top left pixel (red), with a stand-in PNG.</summary>
    private static IconImage Image(int size)
    {
        // Four bytes a pixel, red first and alpha last; the zeros left elsewhere are transparent.
        var rgba = new byte[size * size * 4];
        rgba[0] = 255;
        rgba[3] = 255;
        return new IconImage(size, rgba, [.. PngMagic, (byte)size]);
    }

    [Fact]
    public void The_ico_directory_lists_every_size_with_its_place_in_the_file()
    {
        int[] sizes = [16, 32, 48, 256];
        var ico = IcoFile.Write([.. sizes.Select(Image)]);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Pictures start after the 6-byte header and one 16-byte entry per size: 6 + 16 * 4 = 70
        // here.
        var expectedOffset = 6 + (16 * sizes.Length);
        for (var n = 0; n < sizes.Length; n++)
        {
            var entry = ico.AsSpan(6 + (16 * n), 16);
            // Width and height have one byte each, so 256 does not fit and is written as 0.
            Assert.Equal(sizes[n] == 256 ? 0 : sizes[n], entry[0]);
            Assert.Equal(sizes[n] == 256 ? 0 : sizes[n], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            // Each picture must begin where the previous one ended, with no gap or overlap.
            Assert.Equal(expectedOffset, BinaryPrimitives.ReadInt32LittleEndian(entry[12..]));
            expectedOffset += length;
        }

        Assert.Equal(ico.Length, expectedOffset);
    }

    [Fact]
    public void Small_sizes_are_bitmaps_with_a_mask_and_256_px_is_the_png()
    {
        var ico = IcoFile.Write([Image(16), Image(256)]);
        // Within an entry the length is at byte 8 and the offset at byte 12; the second entry
        // starts 16 bytes later.
        var small = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 12)), BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 8)));
        var large = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 + 12)));

        Assert.True(large.StartsWith(PngMagic));
        Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(small));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(small[4..]));
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(small[8..])); // colours and mask, one above the other

        // Rows are stored bottom first, pixels as blue, green, red, alpha: the red top left pixel is the first
        // pixel of the last row.
        var pixels = small[40..];
        // Row 15 is the last of 16, so its first pixel is at 15 * 16 * 4 = 960.
        var topLeft = pixels.Slice(15 * 16 * 4, 4);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, topLeft.ToArray());

        // The mask marks every pixel but that one transparent: rows of 32 bits, bottom first.
        var mask = pixels[(16 * 16 * 4)..];
        // A mask row needs 16 bits but is padded to 32, hence 4 bytes a row and 64 in all.
        Assert.Equal(16 * 4, mask.Length);
        // The highest bit is the leftmost pixel and a set bit means transparent: 0x7F clears only
        // the red one. The two zero bytes are padding.
        Assert.Equal(new byte[] { 0x7F, 0xFF, 0, 0 }, mask.Slice(15 * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0, 0 }, mask[..4].ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(512)]
    public void A_size_an_icon_cannot_hold_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IcoFile.Write([Image(16), new IconImage(size, [], [])]));

    [Fact]
    public void The_icns_holds_every_size_macos_asks_for_in_order_each_a_png()
    {
        var pngs = IcnsFile.Sizes.ToDictionary(s => s, s => Image(s).Png);
        var icns = IcnsFile.Write(pngs);

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length in the header counts the whole file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, pixels) in IcnsFile.Entries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its 8 bytes of type and length, so the PNG lies between
            // at + 8 and at + length.
            Assert.Equal(pngs[pixels], icns[(at + 8)..(at + length)]);
            at += length;
        }

        Assert.Equal(icns.Length, at);
        Assert.Equal([16, 32, 64, 128, 256, 512, 1024], IcnsFile.Sizes.Order());
    }

    [Fact]
    public void An_icns_without_a_size_it_needs_is_refused()
    {
        // Only 1024 is left out, so the message must name that size.
        var pngs = IcnsFile.Sizes.Where(s => s != 1024).ToDictionary(s => s, s => Image(s).Png);
        var e = Assert.Throws<ArgumentException>(() => IcnsFile.Write(pngs));
        Assert.Contains("1024", e.Message, StringComparison.Ordinal);
    }
}
