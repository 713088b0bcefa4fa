/*
 * Builds SVG files in memory that press against the limits, and prints what each costs to check,
 * load and draw beside a real background. Every case goes through a temporary file, because
 * SvgArt.Load takes a path, and its steps are timed one after another with a single stopwatch. A
 * case refused at the check or the load gets a short line and no drawing; one refused by Rasterise
 * still gets its full line, with the reason in place of the times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Bench;

/// <summary>
/// The slowest art the limits of a file let through (<see cref="ArtLimits"/>): files made to cost as much as they may,
/// each checked, parsed, timed on two small trial drawings and, unless that refuses it, rasterised at the largest
/// target (4096 wide), on the game's bands of threads and on one thread, against the game's own largest drawing (the
/// kitchen's background). Two passes; the second is the one to read.
/// </summary>
public static class ArtLimitsBench
{
    /// <summary>
    /// Serves as the generated pictures' width and height and as the width drawn, so those are
    /// rasterised at their own size.
    /// </summary>
    private const int Side = ArtLimits.MaxTargetSide;

    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var cases = new List<(string Name, byte[] Svg)>
        {
            ("kitchen background (the game's largest)", File.ReadAllBytes(folder.SpritePath("kitchen/background"))),
            ($"{ArtLimits.MaxElements:N0} shapes, each over the whole picture", Shapes(ArtLimits.MaxElements - 2)),
            ($"{ArtLimits.MaxEffects} blurs over the whole picture", Blurs()),
            ("one path filling 1 MiB", OnePath()),
        };

        for (var pass = 1; pass <= 2; pass++)
        {
            output.WriteLine($"pass {pass}{(pass == 1 ? " (cold)" : "")}:");
            foreach (var (name, svg) in cases)
            {
                var path = Path.Combine(Path.GetTempPath(), "robotidy-art-limits.svg");
                // Each case overwrites the same file. The stopwatch starts afterwards, so writing
                // it is not timed.
                File.WriteAllBytes(path, svg);
                var watch = Stopwatch.StartNew();
                var facts = SvgCheck.Inspect(svg, out var problem);
                var check = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                using var art = SvgArt.Load(path, out problem);
                var parse = watch.Elapsed.TotalMilliseconds - check;
                if (art is null || facts is null)
                {
                    output.WriteLine($"  {name}: refused ({problem})");
                    continue;
                }

                // Keeps the picture's proportions at the full width: at 4096 wide, bounds of 1200
                // by 900 give a height of 3072.
                var height = (int)(Side * art.Bounds.Height / art.Bounds.Width);
                watch.Restart();
                // Estimated before the real drawing and timed by itself, so the estimate can be
                // compared with the time measured below.
                var expected = art.ExpectedSeconds(Side, height) * 1000;
                var trials = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                using var pixels = art.Rasterise(Side, height, out problem);
                var banded = watch.Elapsed.TotalMilliseconds;
                var drawn = pixels is null ? $"refused in {banded:0} ms ({problem})" : $"{banded,6:0} ms on {SvgArt.MaxBands} threads";
                // The run on one thread is made only when the first produced pixels, so a refused
                // picture is not tried twice.
                if (pixels is not null)
                {
                    watch.Restart();
                    art.Rasterise(Side, height, maxBands: 1, out _)?.Dispose();
                    drawn += $", {watch.Elapsed.TotalMilliseconds,6:0} ms on one";
                }

                output.WriteLine(FormattableString.Invariant(
                    $"  {name,-44} {svg.Length / 1024,5} KiB, {facts.Elements,6:N0} elements: check {check,4:0} ms, parse {parse,5:0} ms; at {Side}x{height} expected {expected,8:0} ms (trials {trials,3:0} ms), {drawn}"));
            }
        }

        return 0;
    }

    /// <summary>
    /// Opens the root element only; each builder adds the closing tag itself.
    /// </summary>
    private static string Open => $"""<svg xmlns="http://www.w3.org/2000/svg" width="{Side}" height="{Side}">""";

    private static byte[] Shapes(int count)
    {
        var s = new StringBuilder(Open);
        for (var i = 0; i < count; i++)
        {
            // The multiplier spreads neighbouring numbers over very different colours: 0 gives
            // #000000 and 1 gives #377a4f. At half opacity each shape has to be blended with those
            // below it.
            s.Append(CultureInfo.InvariantCulture, $"""<rect width="{Side}" height="{Side}" fill="#{i * 2654435761 % 0xFFFFFF:x6}" fill-opacity="0.5"/>""");
        }

        return Encoding.UTF8.GetBytes(s.Append("</svg>").ToString());
    }

    private static byte[] Blurs()
    {
        // The filter's region is exactly the shape's own box, so each blur works on the whole
        // picture and nothing beyond it.
        var s = new StringBuilder(Open).Append("""<filter id="b" x="0" y="0" width="1" height="1"><feGaussianBlur stdDeviation="60"/></filter>""");
        for (var i = 0; i < ArtLimits.MaxEffects; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $"""<rect width="{Side}" height="{Side}" fill="#{i * 40503 % 0xFFFFFF:x6}" fill-opacity="0.3" filter="url(#b)"/>""");
        }

        return Encoding.UTF8.GetBytes(s.Append("</svg>").ToString());
    }

    private static byte[] OnePath()
    {
        var s = new StringBuilder(Open).Append("""<path fill="#446688" stroke="#000" stroke-width="9" d="M0 0""");
        // The fixed seed gives the same path in every run, which keeps the times comparable.
        var random = new Random(7);
        // All the text is ASCII, so characters count as bytes. The 100 kept back leave room for
        // the segment that crosses the mark and for the closing tags.
        while (s.Length < ArtLimits.MaxFileBytes - 100)
        {
            s.Append(CultureInfo.InvariantCulture, $" L{random.Next(Side)} {random.Next(Side)}");
        }

        return Encoding.UTF8.GetBytes(s.Append("\"/></svg>").ToString());
    }
}
