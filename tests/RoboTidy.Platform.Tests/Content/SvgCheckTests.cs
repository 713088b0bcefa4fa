using System.Text;
using RoboTidy.Platform.Content;

namespace RoboTidy.Platform.Tests.Content;

/// <summary>
/// What art may ask of the machine (<see cref="ArtLimits"/>), counted as the drawing would make it: every &lt;use&gt;
/// copy and url(#...) reference drawn at each place it is used, so a small file cannot grow into millions of elements,
/// a deep stack, endless blurs or a huge picture. The references of the file to itself are fine, as are small
/// pictures inside it. (Art that refers outside itself: the program's tests, against a listener.)
/// </summary>
public sealed class SvgCheckTests
{
    private const string Open = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="64" height="64">""";

    private static SvgFacts? Check(string body, out string? problem) => SvgCheck.Inspect(Encoding.UTF8.GetBytes(Open + body + "</svg>"), out problem);

    /// <summary>A PNG's first bytes: the signature and the IHDR chunk, which say the picture's size.</summary>
    private static string Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return "data:image/png;base64," + Convert.ToBase64String(b);
    }

    /// <summary>A JPEG's first bytes: the start marker, an APP0 segment, then a start-of-frame with the size.</summary>
    private static string Jpeg(int width, int height)
    {
        byte[] b = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 0, 0, 0];
        return "data:image/jpeg;base64," + Convert.ToBase64String(b);
    }

    /// <summary>Ten groups, each using the one before ten times: 10^10 elements from a few hundred bytes.</summary>
    private static string UseBomb()
    {
        var s = new StringBuilder("<defs><rect id=\"g0\" width=\"1\" height=\"1\"/>");
        for (var level = 1; level <= 10; level++)
        {
            s.Append($"<g id=\"g{level}\">");
            for (var copy = 0; copy < 10; copy++)
            {
                s.Append($"<use href=\"#g{level - 1}\"/>");
            }

            s.Append("</g>");
        }

        return s.Append("</defs><use href=\"#g10\"/>").ToString();
    }

    private static string Many(int count, string element) => string.Concat(Enumerable.Repeat(element, count));

    private static string Nested(int depth) => Many(depth, "<g>") + "<rect/>" + Many(depth, "</g>");

    public static TheoryData<string, string, string> OverALimit => new()
    {
        { "too many elements", Many(ArtLimits.MaxElements + 1, "<rect/>"), "more than 10,000 elements" },
        { "copies of copies", UseBomb(), "more than 10,000 elements once its copies" },
        { "a shape used by many references", """<defs><g id="big">""" + Many(200, "<rect/>") + "</g></defs>" + Many(60, """<use href="#big"/>"""), "most of them copies made by <use> on line 1" },
        { "nesting too deep", Nested(ArtLimits.MaxDepth + 1), "nested more than 64 levels deep" },
        { "nesting too deep through copies", """<defs><g id="deep">""" + Nested(40) + "</g></defs>" + Nested(30).Replace("<rect/>", """<use href="#deep"/>""", StringComparison.Ordinal), "more than 64 levels deep, copies counted" },
        { "too many blurs", """<filter id="b"><feGaussianBlur stdDeviation="9"/></filter>""" + Many(ArtLimits.MaxEffects + 1, """<rect width="64" height="64" filter="url(#b)"/>"""), "more than 64 filters and masks" },
        { "too many blurs through copies", """<filter id="b"><feGaussianBlur stdDeviation="9"/></filter><defs><g id="blurred">""" + Many(10, """<rect filter="url(#b)"/>""") + "</g></defs>" + Many(7, """<use href="#blurred"/>"""), "more than 64 filters and masks, copies counted" },
        { "a circle of references", """<g id="a"><use href="#b"/></g><g id="b"><use href="#a"/></g>""", "its references go round in a circle" },
        { "a huge picture inside", $"""<image href="{Png(5000, 5000)}" width="64" height="64"/>""", "have 25,000,000 pixels; art may hold at most 16,777,216" },
        { "many pictures inside", Many(5, $"""<image href="{Jpeg(2048, 2048)}" width="8" height="8"/>"""), "have 20,971,520 pixels" },
        { "a picture in another format", """<image href="data:image/gif;base64,R0lGODlhAQABAAAAACw=" width="8" height="8"/>""", "is not a PNG or a JPEG" },
        { "a picture not in base64", """<image href="data:image/png,rawbytes" width="8" height="8"/>""", "must be written in base64" },
        { "markers", """<marker id="m"><rect/></marker><path d="M0 0 L9 9" marker-mid="url(#m)"/>""", "<marker> on line 1: markers are not taken" },
        { "a backslash in an attribute", """<rect fill="u\72l(#g)"/>""", "holds a backslash" },
        { "a spaced url", """<rect fill="URL ( http://127.0.0.1/p.svg#g )"/>""", "refers outside the file" },
    };

    [Theory]
    [MemberData(nameof(OverALimit))]
    public void Art_over_a_limit_is_refused_saying_what_it_asked_for(string what, string body, string says)
    {
        _ = what;
        Assert.Null(Check(body, out var problem));
        Assert.Contains(says, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_before_it_is_parsed()
    {
        var big = Encoding.UTF8.GetBytes(Open + new string(' ', ArtLimits.MaxFileBytes) + "</svg>");

        Assert.Null(SvgCheck.Inspect(big, out var problem));
        Assert.Equal("it is larger than 1 MiB", problem);
    }

    [Fact]
    public void References_to_its_own_parts_and_small_pictures_inside_are_taken_and_counted_where_used()
    {
        var facts = Check(
            $"""
            <defs><linearGradient id="shine"><stop offset="0"/><stop offset="1"/></linearGradient>
            <filter id="soft"><feGaussianBlur stdDeviation="2"/></filter><clipPath id="round"><circle r="9"/></clipPath>
            <g id="wheel"><circle r="4"/><circle r="2"/></g></defs>
            <rect width="64" height="64" fill="url(#shine)" style="stroke: url( '#shine' ); opacity: 0.5" clip-path="url(#round)"/>
            <use href="#wheel" x="10"/><use xlink:href="#wheel" x="30" filter="url(#soft)"/>
            <image href="{Png(32, 16)}" width="32" height="16"/><image href="{Jpeg(8, 8)}" width="8" height="8"/>
            <text x="4" y="60" font-family="sans-serif">tidy</text>
            """,
            out var problem);

        Assert.True(facts is not null, problem);
        Assert.Equal(new System.Numerics.Vector2(64, 64), facts.Size);
        Assert.Equal(1, facts.Effects);
        Assert.Equal((32 * 16) + 64, facts.ImagePixels);

        // 18 elements in the file; drawn where used besides: the gradient and its stops twice (fill and stroke), the
        // clip and its circle, each wheel's group and circles, the filter and its blur.
        Assert.Equal(18 + (2 * 3) + 2 + (2 * 3) + 2, facts.Elements);
    }
}
