using System.Collections.Concurrent;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Content;

/// <summary>
/// The content folder's layout (scenes/, templates/, art/, sounds/ and settings.json), and the one way its files are
/// found and read: every name the content gives (a sprite, a scene, a template, a sound, a card) must lead to a plain
/// file inside the folder once every link on the way is followed, so neither "../", an absolute path nor a link that
/// points out of the folder reaches anything else, and a pipe or a device is never opened. A folder may also hold
/// add-ons (<see cref="WithAddOns"/>): content folders of their own, each its own root, whose art is named after them.
/// </summary>
public sealed class ContentFolder
{
    /// <summary>The largest data file (a scene, a table) read: the game's largest scene takes about 30 KB.</summary>
    public const int MaxDataFileBytes = 4 << 20;

    private readonly Lazy<string?> _realRoot;
    private readonly string? _displayFrom;
    private readonly AddOns? _addOns;

    /// <param name="root">The folder.</param>
    /// <param name="displayFrom">The folder problems name its files from (its parent by default: "content/scenes/x.json").</param>
    public ContentFolder(string root, string? displayFrom = null)
        : this(root, displayFrom is null ? null : Path.GetFullPath(displayFrom), null)
    {
    }

    private ContentFolder(string root, string? displayFrom, AddOns? addOns)
    {
        Root = Path.GetFullPath(root);
        _displayFrom = displayFrom;
        _addOns = addOns;
        _realRoot = new Lazy<string?>(() => RealPath.Of(Root));
    }

    public string Root { get; }

    public string ScenesDir => Path.Combine(Root, "scenes");

    public string TemplatesDir => Path.Combine(Root, "templates");

    public string ArtDir => Path.Combine(Root, "art");

    public string SoundsDir => Path.Combine(Root, "sounds");

    public string SoundManifestPath => Path.Combine(SoundsDir, "sounds.json");

    /// <summary>
    /// How problems name a file of the folder: from the folder's own name on ("content/scenes/x.json"), or from the
    /// folder given as <c>displayFrom</c> ("rooms/attic/scenes/attic_scene.json").
    /// </summary>
    public string DisplayName(string path)
    {
        var rel = Path.GetRelativePath(_displayFrom ?? Path.GetDirectoryName(Root) ?? Root, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>
    /// This folder, with the add-ons in <paramref name="addOnsDir"/> too: each folder there is a content folder of its
    /// own (scenes/, art/, sounds/ ...) and its own root, named after its folder. A sprite "NAME/..." whose first part
    /// is no folder of this folder's art is the add-on NAME's (its art/NAME/... file, found inside that add-on's folder
    /// as <see cref="Find"/> finds files here); an add-on folder that a link leads out of <paramref name="addOnsDir"/>
    /// serves nothing.
    /// </summary>
    public ContentFolder WithAddOns(string addOnsDir) => new(Root, _displayFrom, new AddOns(Path.GetFullPath(addOnsDir)));

    /// <summary>The add-on folder named <paramref name="name"/> (problems name its files from the add-ons' parent: "rooms/attic/..."), as checked files are found in it.</summary>
    public static ContentFolder AddOn(string addOnsDir, string name)
    {
        var dir = Path.GetFullPath(addOnsDir);
        return new ContentFolder(Path.Combine(dir, name), Path.GetDirectoryName(dir) ?? dir);
    }

    /// <summary>The SVG file of a sprite name such as "ui/button_play", as named (see <see cref="FindSprite"/> for the checked one).</summary>
    public string SpritePath(string sprite) => ArtOf(sprite) is { } addOn ? addOn.SpritePath(sprite) : Path.Combine(ArtDir, sprite + ".svg");

    /// <summary>The checked SVG file of a sprite name (see <see cref="Find"/>), in this folder or the add-on it names; null with the reason.</summary>
    public string? FindSprite(string sprite, out string? problem)
    {
        if (NameProblem(sprite) is { } bad)
        {
            problem = bad;
            return null;
        }

        return ArtOf(sprite) is { } addOn ? addOn.FindSprite(sprite, out problem) : Find(ArtDir, sprite, ".svg", out problem);
    }

    /// <summary>Whether a sprite name is an add-on's art (see <see cref="WithAddOns"/>) rather than this folder's own.</summary>
    public bool IsAddOnArt(string sprite) => ArtOf(sprite) is not null;

    /// <summary>The add-on whose art a sprite name is, or null for this folder's own (or a name no add-on answers to).</summary>
    private ContentFolder? ArtOf(string sprite)
    {
        var slash = sprite.IndexOf('/', StringComparison.Ordinal);
        return _addOns is null || slash <= 0 ? null : _addOns.Find(this, sprite[..slash]);
    }

    /// <summary>
    /// The file that <paramref name="name"/> (a path inside <paramref name="folder"/> with '/' between its parts, without
    /// <paramref name="extension"/>) leads to, links followed; null with the reason when the name is not such a
    /// path, or the file is missing, outside this content folder, or not a plain file.
    /// </summary>
    public string? Find(string folder, string name, string extension, out string? problem)
    {
        problem = NameProblem(name);
        return problem is null ? FindFile(Path.Combine(folder, name + extension), out problem) : null;
    }

    /// <summary>
    /// The real path of a file of this folder, every link followed; null with the reason when it is missing, leads
    /// outside the folder, or is not a plain file.
    /// </summary>
    public string? FindFile(string path, out string? problem)
    {
        problem = null;
        if (_realRoot.Value is not { } root)
        {
            problem = $"the content folder {Root} does not exist";
            return null;
        }

        var real = RealPath.Of(path);
        if (real is null)
        {
            problem = SafeFile.KindAt(path) == FileKind.Link ? "it is a link to a file that does not exist" : "the file does not exist";
            return null;
        }

        if (!RealPath.IsInside(real, root))
        {
            var folder = _displayFrom is null ? "the content folder" : $"its own folder ({DisplayName(Root)})";
            problem = $"it leads outside {folder} (to {real}); content may use only files inside its own folder";
            return null;
        }

        var kind = SafeFile.KindAt(real);
        if (kind != FileKind.File)
        {
            problem = $"it is {SafeFile.Describe(kind)}, not a plain file";
            return null;
        }

        return real;
    }

    /// <summary>Reads a text file of this folder of at most <paramref name="maxBytes"/> (checked as <see cref="FindFile"/>); null with the reason.</summary>
    public string? ReadText(string path, out string? problem, int maxBytes = MaxDataFileBytes)
    {
        if (FindFile(path, out problem) is not { } real)
        {
            return null;
        }

        var data = SafeFile.ReadAll(real, maxBytes, followLinks: false, out problem);
        if (data is null)
        {
            return null;
        }

        // As File.ReadAllText: UTF-8, with or without a byte order mark.
        return System.Text.Encoding.UTF8.GetString(data.AsSpan().StartsWith("\uFEFF"u8) ? data.AsSpan(3) : data);
    }

    /// <summary>Why a name the content gives is not a path inside its folder, or null when it is one.</summary>
    public static string? NameProblem(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.StartsWith('/') || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            return $"'{name}' is not a name inside the folder: names are relative paths with '/' between their parts, such as 'bathroom/net'";
        }

        foreach (var part in name.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return $"'{name}' is not a name inside the folder: a name may not hold '..', '.' or an empty part";
            }
        }

        return null;
    }

    /// <summary>
    /// The content folder that ships next to the program, or the repository's when running from a build folder:
    /// the first "content" folder with a scenes/ folder found walking up from the program's directory.
    /// </summary>
    public static string? FindDefault()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The add-ons a folder's art reaches into, each found once (from any thread: the art workers ask too).</summary>
    private sealed class AddOns(string dir)
    {
        private readonly ConcurrentDictionary<string, ContentFolder?> _found = new(StringComparer.Ordinal);
        private readonly Lazy<string?> _realDir = new(() => RealPath.Of(dir));

        public string Dir => dir;

        /// <summary>The add-on of that name, or null when the house's art has a folder of that name or no add-on folder does.</summary>
        public ContentFolder? Find(ContentFolder house, string name) => _found.GetOrAdd(name, static (n, s) =>
        {
            var (self, house) = s;
            if (NameProblem(n) is not null || Directory.Exists(Path.Combine(house.ArtDir, n)) || self._realDir.Value is not { } real)
            {
                return null;
            }

            var folder = Path.Combine(self.Dir, n);
            return RealPath.Of(folder) is { } at && at.Length > real.Length && RealPath.IsInside(at, real) && Directory.Exists(at) ? AddOn(self.Dir, n) : null;
        }, (this, house));
    }
}
