/*
 * Answers how large a sprite is by parsing its SVG only as far as the root element. SizeOf turns
 * the name into a path, has ReadSize open the file, and keeps the answer by name. ReadSize itself
 * does no caching and returns the reason for a failure, which SizeOf discards.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Xml;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Content;

/// <summary>
/// Sprite sizes read from the width and height of each SVG's root element, read once per sprite. Safe to ask from
/// several threads: the content is checked on a worker while the window opens, and the window asks too.
/// </summary>
public sealed class SvgSpriteCatalog : ISpriteCatalog
{
    private readonly ContentFolder _folder;
    /// <summary>
    /// A stored null is a remembered failure: that sprite stays without a size in this catalog even
    /// if its file appears later.
    /// </summary>
    private readonly ConcurrentDictionary<string, Vector2?> _sizes = new(StringComparer.Ordinal);

    public SvgSpriteCatalog(ContentFolder folder) => _folder = folder;

    /// <summary>
    /// Threads asking for a new name together may both read the file, but both get the one stored
    /// result.
    /// </summary>
    public Vector2? SizeOf(string sprite) => _sizes.GetOrAdd(sprite, static (s, folder) => ReadSize(folder.SpritePath(s), out _), _folder);

    /// <summary>Reads an SVG's size in pixels; on failure returns null and says why.</summary>
    public static Vector2? ReadSize(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "the file does not exist";
            return null;
        }

        try
        {
            // The default settings throw on a DOCTYPE, which many SVGs carry; Ignore skips it, and
            // the null resolver stops external fetches.
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (reader.LocalName != "svg")
                {
                    problem = "its root element is not <svg>";
                    return null;
                }

                var w = Pixels(reader.GetAttribute("width"));
                var h = Pixels(reader.GetAttribute("height"));
                if (w is null || h is null)
                {
                    // The viewBox fills in only the side that is missing or unusable: width
                    // "100%", height "64px" and viewBox "0 0 128 50" give 128 by 64.
                    var box = reader.GetAttribute("viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                    if (box is { Length: 4 } && Pixels(box[2]) is { } bw && Pixels(box[3]) is { } bh)
                    {
                        return new Vector2(w ?? bw, h ?? bh);
                    }

                    problem = "its <svg> element has no width and height in pixels";
                    return null;
                }

                return new Vector2(w.Value, h.Value);
            }

            problem = "it has no <svg> element";
            return null;
        }
        catch (XmlException e)
        {
            problem = $"it is not valid XML ({e.Message})";
            return null;
        }
        catch (IOException e)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
    }

    private static float? Pixels(string? value)
    {
        if (value is null)
        {
            return null;
        }

        var v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }

        // Zero, negatives and other units, such as "10mm", give null; the invariant culture reads
        // "1.5" alike under any system language.
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : null;
    }
}
