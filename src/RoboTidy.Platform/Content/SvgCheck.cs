using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace RoboTidy.Platform.Content;

/// <summary>What the check learnt of one SVG: its size in pixels and how much drawing it asks for.</summary>
/// <param name="Size">Its width and height (or its view box's).</param>
/// <param name="Elements">Elements drawn, copies counted (see <see cref="ArtLimits.MaxElements"/>).</param>
/// <param name="Effects">Filters and masks applied, copies counted.</param>
/// <param name="ImagePixels">Pixels of the pictures inside it.</param>
public sealed record SvgFacts(Vector2 Size, long Elements, long Effects, long ImagePixels);

/// <summary>
/// Reads an SVG before anything draws it and refuses what art may not do: refer to anything outside the file (other
/// files, addresses on the network, stylesheets, fonts: only its own parts, "#id", and pictures inside it, data:
/// PNG or JPEG, are taken), run scripts or animations, carry a DOCTYPE (its entities could hide a reference), or ask
/// for more than <see cref="ArtLimits"/> allows. Each problem names the element and its line. The start check and the
/// rasteriser both run it, the rasteriser on the very bytes it then parses, so the SVG library never sees a file
/// that refers outside itself.
/// </summary>
public static class SvgCheck
{
    private const string XmlnsNamespace = "http://www.w3.org/2000/xmlns/";

    // What an attribute value must hold to refer to anything or to escape: a url( or a function, an @rule, a backslash.
    private static readonly SearchValues<char> Special = SearchValues.Create("(@\\");

    // Elements art may not hold, with the reason.
    private static readonly Dictionary<string, string> Refused = new(StringComparer.Ordinal)
    {
        ["script"] = "scripts are not run in art",
        ["foreignObject"] = "other documents inside art are not drawn",
        ["animate"] = "animations are not played in art",
        ["animateColor"] = "animations are not played in art",
        ["animateMotion"] = "animations are not played in art",
        ["animateTransform"] = "animations are not played in art",
        ["set"] = "animations are not played in art",
        ["discard"] = "animations are not played in art",
        ["marker"] = "markers are not taken (the copies they draw along a line cannot be counted ahead); draw the shapes themselves",
    };

    /// <summary>Reads and checks an SVG file; null with the reason when it cannot be used.</summary>
    public static SvgFacts? InspectFile(string path, out string? problem)
    {
        var data = Store.SafeFile.ReadAll(path, ArtLimits.MaxFileBytes, followLinks: false, out problem);
        return data is null ? null : Inspect(data, out problem);
    }

    /// <summary>Checks the bytes of an SVG; null with the reason when they cannot be used.</summary>
    public static SvgFacts? Inspect(byte[] data, out string? problem)
    {
        problem = null;
        if (data.Length > ArtLimits.MaxFileBytes)
        {
            problem = $"it is larger than {ArtLimits.MaxFileBytes >> 20} MiB";
            return null;
        }

        if (data.AsSpan().IndexOf("<!DOCTYPE"u8) >= 0)
        {
            problem = "it has a DOCTYPE; art takes none, since its entities could hide what the file refers to";
            return null;
        }

        try
        {
            var tree = new Tree();
            using var reader = XmlReader.Create(new MemoryStream(data), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
            });
            if (!Read(reader, tree, out problem))
            {
                return null;
            }

            return tree.Facts(out problem);
        }
        catch (XmlException e)
        {
            problem = $"it is not valid XML ({e.Message})";
            return null;
        }
    }

    private static bool Read(XmlReader reader, Tree tree, out string? problem)
    {
        problem = null;
        var parents = new Stack<int>();
        var inStyle = false;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.ProcessingInstruction:
                    problem = $"<?{reader.Name}?> on line {Line(reader)}: processing instructions (such as a linked stylesheet) are not taken in art";
                    return false;
                case XmlNodeType.EndElement:
                    parents.Pop();
                    inStyle = false;
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                    if (StyleSheetProblem(reader.Value) is { } sheet)
                    {
                        problem = $"<style> on line {Line(reader)}: {sheet}";
                        return false;
                    }

                    break;
                case XmlNodeType.Element:
                    var element = reader.LocalName;
                    if (tree.Count == 0 && element != "svg")
                    {
                        problem = "its root element is not <svg>";
                        return false;
                    }

                    var node = tree.Add(parents.Count > 0 ? parents.Peek() : -1, reader.Name, Line(reader));
                    if (Refused.TryGetValue(element, out var why))
                    {
                        problem = $"{tree.Where(node)}: {why}";
                        return false;
                    }

                    if (parents.Count >= ArtLimits.MaxDepth)
                    {
                        problem = $"{tree.Where(node)} is nested more than {ArtLimits.MaxDepth} levels deep; art may nest at most {ArtLimits.MaxDepth}";
                        return false;
                    }

                    if (tree.Count == 1)
                    {
                        tree.Size = SizeOf(reader, out problem);
                        if (tree.Size is null)
                        {
                            return false;
                        }
                    }

                    if (!ReadAttributes(reader, tree, node, element, out problem))
                    {
                        return false;
                    }

                    if (tree.Count > ArtLimits.MaxElements)
                    {
                        problem = $"it has more than {ArtLimits.MaxElements:N0} elements; art may draw at most {ArtLimits.MaxElements:N0}";
                        return false;
                    }

                    if (!reader.IsEmptyElement)
                    {
                        parents.Push(node);
                        inStyle = element == "style";
                    }

                    break;
            }
        }

        if (tree.Count == 0)
        {
            problem = "it has no <svg> element";
            return false;
        }

        return true;
    }

    private static bool ReadAttributes(XmlReader reader, Tree tree, int node, string element, out string? problem)
    {
        problem = null;
        while (reader.MoveToNextAttribute())
        {
            if (reader.NamespaceURI == XmlnsNamespace)
            {
                continue; // a namespace declaration: its value names the namespace, it is never fetched
            }

            var name = reader.LocalName;
            var value = reader.Value;
            if (name == "id")
            {
                tree.Name(node, value.Trim());
            }

            if (name is "href" or "src")
            {
                problem = ReferenceProblem(tree, node, element, value.Trim());
                if (problem is not null)
                {
                    return false;
                }

                continue;
            }

            // Most values (path data, numbers, colours) hold none of these, and need no more looking at.
            if (value.AsSpan().IndexOfAny(Special) < 0)
            {
                continue;
            }

            var where = tree.Where(node);
            if (value.Contains('\\', StringComparison.Ordinal))
            {
                problem = $"{where}: {reader.Name}=\"{Shorten(value)}\" holds a backslash; art takes none in attributes (in a style it would be an escape that could hide a reference)";
                return false;
            }

            var effect = name is "filter" or "mask";
            if (name == "style")
            {
                foreach (var declaration in value.Split(';'))
                {
                    var colon = declaration.IndexOf(':', StringComparison.Ordinal);
                    var property = colon < 0 ? declaration.Trim() : declaration[..colon].Trim();
                    if (UrlProblem(tree, node, declaration, property is "filter" or "mask", where, reader.Name, out problem))
                    {
                        return false;
                    }
                }
            }
            else if (UrlProblem(tree, node, value, effect, where, reader.Name, out problem))
            {
                return false;
            }
        }

        reader.MoveToElement();
        return true;
    }

    /// <summary>An href or src: a part of this file, or (for a picture) a picture inside it.</summary>
    private static string? ReferenceProblem(Tree tree, int node, string element, string reference)
    {
        if (reference.Length == 0)
        {
            return null;
        }

        if (reference.StartsWith('#'))
        {
            tree.Refer(node, reference[1..], effect: false);
            return null;
        }

        var image = element is "image" or "feImage";
        if (image && InlineImage.IsData(reference))
        {
            if (InlineImage.Size(reference, out var why) is not { } size)
            {
                return $"{tree.Where(node)}: {why}";
            }

            tree.ImagePixels += (long)size.Width * size.Height;
            return null;
        }

        return $"{tree.Where(node)} refers to \"{Shorten(reference)}\"; art may refer only to its own parts (\"#id\")"
            + (image ? " and to pictures inside it (data:image/png or data:image/jpeg, in base64)" : "");
    }

    /// <summary>Every url(...) of an attribute or style declaration must name a part of this file: url(#id).</summary>
    private static bool UrlProblem(Tree tree, int node, string value, bool effect, string where, string attribute, out string? problem)
    {
        problem = null;
        if (value.Contains("@import", StringComparison.OrdinalIgnoreCase) || value.Contains("@font-face", StringComparison.OrdinalIgnoreCase))
        {
            problem = $"{where}: {attribute}=\"{Shorten(value)}\" loads a stylesheet or a font; art may not load other files";
            return true;
        }

        var at = 0;
        while (NextUrl(value, ref at))
        {
            var id = FragmentAt(value, at);
            if (id is null)
            {
                problem = $"{where}: {attribute}=\"{Shorten(value)}\" refers outside the file; url() may name only the file's own parts, such as url(#shadow)";
                return true;
            }

            tree.Refer(node, id, effect);
        }

        return false;
    }

    /// <summary>A style sheet may not load anything, nor refer with url(): a rule can reach every element, which could not be counted.</summary>
    private static string? StyleSheetProblem(string css) =>
        css.Contains("@import", StringComparison.OrdinalIgnoreCase) || css.Contains("@font-face", StringComparison.OrdinalIgnoreCase)
            ? "it loads a stylesheet or a font (@import, @font-face); art may not load other files"
        : HasUrl(css) ? "a style sheet may not use url(); put the reference on the element, such as fill=\"url(#shine)\""
        : css.Contains('\\', StringComparison.Ordinal) ? "it holds a backslash (an escape that could hide a reference); art takes none"
        : null;

    private static bool HasUrl(string value)
    {
        var at = 0;
        return NextUrl(value, ref at);
    }

    /// <summary>
    /// Finds the next "url(" from <paramref name="at"/> on, as CSS writes it or as a lenient parser might still take
    /// it ("URL (" too), and moves <paramref name="at"/> just past its parenthesis.
    /// </summary>
    private static bool NextUrl(string value, ref int at)
    {
        while ((at = value.IndexOf("url", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 3;
            while (at < value.Length && char.IsWhiteSpace(value[at]))
            {
                at++;
            }

            if (at < value.Length && value[at] == '(')
            {
                at++;
                return true;
            }
        }

        at = value.Length;
        return false;
    }

    /// <summary>The id in "url( '#id' )" from just after "url("; null when it does not start with '#'.</summary>
    private static string? FragmentAt(string value, int at)
    {
        while (at < value.Length && char.IsWhiteSpace(value[at]))
        {
            at++;
        }

        if (at < value.Length && value[at] is '"' or '\'')
        {
            at++;
        }

        if (at >= value.Length || value[at] != '#')
        {
            return null;
        }

        var end = value.IndexOfAny([')', '"', '\'', ' '], at);
        return value[(at + 1)..(end < 0 ? value.Length : end)];
    }

    private static Vector2? SizeOf(XmlReader reader, out string? problem)
    {
        problem = null;
        var w = Pixels(reader.GetAttribute("width"));
        var h = Pixels(reader.GetAttribute("height"));
        if (w is not null && h is not null)
        {
            return new Vector2(w.Value, h.Value);
        }

        var box = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (box is { Length: 4 } && Pixels(box[2]) is { } bw && Pixels(box[3]) is { } bh)
        {
            return new Vector2(w ?? bw, h ?? bh);
        }

        problem = "its <svg> element has no width and height in pixels";
        return null;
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

        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f) ? f : null;
    }

    private static int Line(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..77] + "...";

    /// <summary>The elements as a tree with their references, to count what drawing them costs once copies are made.</summary>
    private sealed class Tree
    {
        private readonly List<int> _parents = new();
        private readonly List<(string Name, int Line)> _elements = new();
        private readonly List<List<int>?> _children = new();
        private readonly List<List<(string Id, bool Effect)>?> _references = new();
        private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

        public int Count => _parents.Count;

        public Vector2? Size { get; set; }

        public long ImagePixels { get; set; }

        public int Add(int parent, string name, int line)
        {
            var node = _parents.Count;
            _parents.Add(parent);
            _elements.Add((name, line));
            _children.Add(null);
            _references.Add(null);
            if (parent >= 0)
            {
                (_children[parent] ??= new()).Add(node);
            }

            return node;
        }

        public void Name(int node, string id) => _ids.TryAdd(id, node);

        /// <summary>An element as problems name it: "&lt;image&gt; on line 3".</summary>
        public string Where(int node) => $"<{_elements[node].Name}> on line {_elements[node].Line}";

        public void Refer(int node, string id, bool effect) => (_references[node] ??= new()).Add((id, effect));

        /// <summary>Counts elements, effects and depth with every reference drawn where it is used; null with the reason past a limit.</summary>
        public SvgFacts? Facts(out string? problem)
        {
            problem = null;
            if (ImagePixels > ArtLimits.MaxImagePixels)
            {
                problem = $"the pictures inside it have {ImagePixels:N0} pixels; art may hold at most {ArtLimits.MaxImagePixels:N0} (4096 x 4096)";
                return null;
            }

            var n = Count;
            var cost = new long[n];
            var effects = new long[n];
            var depth = new int[n];
            var state = new byte[n]; // 0 not seen, 1 on the current path, 2 counted
            var stack = new Stack<(int Node, bool After)>();
            stack.Push((0, false));
            while (stack.TryPop(out var top))
            {
                var (node, after) = top;
                if (!after)
                {
                    if (state[node] == 2)
                    {
                        continue;
                    }

                    state[node] = 1;
                    stack.Push((node, true));
                    foreach (var next in Dependencies(node))
                    {
                        if (state[next.Node] == 1)
                        {
                            problem = $"its references go round in a circle ({Where(node)} leads back to {Where(next.Node)})";
                            return null;
                        }

                        if (state[next.Node] == 0)
                        {
                            stack.Push((next.Node, false));
                        }
                    }

                    continue;
                }

                long c = 1, e = 0;
                var d = 0;
                foreach (var next in Dependencies(node))
                {
                    // Sums saturate past the limits: exponential copies must not overflow into small numbers.
                    c = Math.Min(c + cost[next.Node], ArtLimits.MaxElements + 1L);
                    e = Math.Min(e + effects[next.Node] + (next.Effect ? 1 : 0), ArtLimits.MaxEffects + 1L);
                    d = Math.Max(d, depth[next.Node]);
                }

                cost[node] = c;
                effects[node] = e;
                depth[node] = Math.Min(d + 1, ArtLimits.MaxDepth + 1);
                state[node] = 2;
            }

            if (cost[0] > ArtLimits.MaxElements)
            {
                problem = $"it draws more than {ArtLimits.MaxElements:N0} elements once its copies (<use> and url(#...) references) are counted{Largest(cost)}; art may draw at most {ArtLimits.MaxElements:N0}";
                return null;
            }

            if (depth[0] > ArtLimits.MaxDepth)
            {
                problem = $"it nests elements more than {ArtLimits.MaxDepth} levels deep, copies counted; art may nest at most {ArtLimits.MaxDepth}";
                return null;
            }

            if (effects[0] > ArtLimits.MaxEffects)
            {
                problem = $"it applies more than {ArtLimits.MaxEffects} filters and masks, copies counted; art may apply at most {ArtLimits.MaxEffects}";
                return null;
            }

            return new SvgFacts(Size!.Value, cost[0], effects[0], ImagePixels);

            string Largest(long[] costs)
            {
                var (by, most) = (-1, 0L);
                for (var i = 0; i < n; i++)
                {
                    foreach (var r in _references[i] ?? [])
                    {
                        if (_ids.TryGetValue(r.Id, out var target) && costs[target] > most)
                        {
                            (by, most) = (i, costs[target]);
                        }
                    }
                }

                return by < 0 ? "" : $", most of them copies made by {Where(by)}";
            }
        }

        private IEnumerable<(int Node, bool Effect)> Dependencies(int node)
        {
            foreach (var child in _children[node] ?? [])
            {
                yield return (child, false);
            }

            foreach (var (id, effect) in _references[node] ?? [])
            {
                if (_ids.TryGetValue(id, out var target))
                {
                    yield return (target, effect);
                }
            }
        }
    }
}
