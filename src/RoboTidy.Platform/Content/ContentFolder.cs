namespace RoboTidy.Platform.Content;

/// <summary>The content folder's layout: scenes/, templates/, art/, sounds/ and settings.json.</summary>
public sealed class ContentFolder
{
    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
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

    /// <summary>The SVG file of a sprite name such as "ui/button_play".</summary>
    public string SpritePath(string sprite) => Path.Combine(ArtDir, sprite + ".svg");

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
