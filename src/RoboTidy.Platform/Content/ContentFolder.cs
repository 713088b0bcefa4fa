using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Content;

/// <summary>
/// The content folder's layout (scenes/, templates/, art/, sounds/ and settings.json), and the one way its files are
/// found and read: every name the content gives (a sprite, a scene, a template, a sound, a card) must lead to a plain
/// file inside the folder once every link on the way is followed, so neither "../", an absolute path nor a link that
/// points out of the folder reaches anything else, and a pipe or a device is never opened.
/// </summary>
public sealed class ContentFolder
{
    /// <summary>The largest data file (a scene, a table) read: the game's largest scene takes about 30 KB.</summary>
    public const int MaxDataFileBytes = 4 << 20;

    private readonly Lazy<string?> _realRoot;

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        _realRoot = new Lazy<string?>(() => RealPath.Of(Root));
    }

    public string Root { get; }

    public string ScenesDir => Path.Combine(Root, "scenes");

    public string TemplatesDir => Path.Combine(Root, "templates");

    public string ArtDir => Path.Combine(Root, "art");

    public string SoundsDir => Path.Combine(Root, "sounds");

    public string SoundManifestPath => Path.Combine(SoundsDir, "sounds.json");

    /// <summary>How problems name a file of the folder: from the folder's own name on ("content/scenes/x.json").</summary>
    public string DisplayName(string path)
    {
        var rel = Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel;
    }

    /// <summary>The SVG file of a sprite name such as "ui/button_play", as named (see <see cref="FindSprite"/> for the checked one).</summary>
    public string SpritePath(string sprite) => Path.Combine(ArtDir, sprite + ".svg");

    /// <summary>The checked SVG file of a sprite name (see <see cref="Find"/>); null with the reason.</summary>
    public string? FindSprite(string sprite, out string? problem) => Find(ArtDir, sprite, ".svg", out problem);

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
            problem = $"it leads outside the content folder (to {real}); content may use only files inside its own folder";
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
}
