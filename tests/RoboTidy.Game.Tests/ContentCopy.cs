using System.Text.Json;
using System.Text.Json.Nodes;
using RoboTidy.Platform.Content;

namespace RoboTidy.Game.Tests;

/// <summary>
/// A copy of the game's content folder in a temporary folder ("…/content", so problems name its files as the
/// game's own), to change file by file before reading it as the game does at start. The data files are copied; the
/// art's and the sounds' folders, which are many files the tests only read, are links to the game's own where the
/// system allows, and become real copies before anything in them is changed.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Folders of the content (and of its art) that are linked rather than copied.</summary>
    private static readonly string[] Linked = ["sounds", "art/*"];

    private readonly string _temp;
    private readonly List<string> _links = new();

    public ContentCopy()
    {
        _temp = Path.Combine(Path.GetTempPath(), "robotidy-content-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_temp, "content");
        var from = GameFixture.Folder.Root;
        var linked = LinkFolders(from);
        CopyFolder(from, Root, skip: linked);
    }

    public string Root { get; }

    public ContentFolder Folder => new(Root);

    /// <summary>Changes a JSON file of the copy (a path under the content folder, such as "rooms/bathroom.json").</summary>
    public void Edit(string file, Action<JsonNode> change)
    {
        var path = Own(file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(Indented));
    }

    public void Write(string file, string text) => File.WriteAllText(Own(file), text);

    public void Delete(string file) => File.Delete(Own(file));

    /// <summary>Copies every file of a folder into a folder of the copy, keeping their places (a room's own files).</summary>
    public void Add(string folder, string into)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            Own(Path.Combine(into, Path.GetRelativePath(folder, file)));
        }

        CopyFolder(folder, Path.Combine(Root, into));
    }

    /// <summary>Reads and checks the copy as the game does at start.</summary>
    public (GameContent? Content, List<string> Errors) Load()
    {
        var errors = new List<string>();
        var content = GameSetup.LoadContent(Folder, new SvgSpriteCatalog(Folder), errors);
        return (content, errors);
    }

    /// <summary>The top-level object of a scene file of the copy with that name.</summary>
    public static JsonObject SceneObject(JsonNode scene, string name) =>
        scene["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string?)o["name"] == name);

    public void Dispose()
    {
        try
        {
            // The links go first, on their own, so that nothing of the game's own content can be reached.
            foreach (var link in _links)
            {
                if (new DirectoryInfo(link).LinkTarget is not null)
                {
                    Directory.Delete(link);
                }
            }

            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Links the copy's read-only folders to the game's; returns the relative paths linked (none where the system
    /// does not allow links: then everything is copied).
    /// </summary>
    private HashSet<string> LinkFolders(string from)
    {
        var linked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pattern in Linked)
        {
            var parent = Path.GetDirectoryName(pattern) ?? "";
            var folders = pattern.EndsWith("/*", StringComparison.Ordinal)
                ? Directory.EnumerateDirectories(Path.Combine(from, parent)).Select(d => Path.GetRelativePath(from, d))
                : [pattern];
            foreach (var folder in folders)
            {
                var link = Path.Combine(Root, folder);
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(link)!);
                    Directory.CreateSymbolicLink(link, Path.Combine(from, folder));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return linked; // no links here: the rest is copied
                }

                _links.Add(link);
                linked.Add(folder);
            }
        }

        return linked;
    }

    /// <summary>The path of a file of the copy, its folder made a real copy first if it was linked to the game's.</summary>
    private string Own(string file)
    {
        var path = Path.Combine(Root, file);
        foreach (var link in _links)
        {
            if (path.StartsWith(link + Path.DirectorySeparatorChar, StringComparison.Ordinal) && new DirectoryInfo(link).LinkTarget is { } target)
            {
                Directory.Delete(link);
                CopyFolder(target, link);
            }
        }

        return path;
    }

    private static void CopyFolder(string from, string to, IReadOnlySet<string>? skip = null)
    {
        bool Skipped(string path) => skip is not null && skip.Any(s => path == s || path.StartsWith(s + Path.DirectorySeparatorChar, StringComparison.Ordinal));

        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, dir);
            if (!Skipped(relative))
            {
                Directory.CreateDirectory(Path.Combine(to, relative));
            }
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (!Skipped(relative))
            {
                File.Copy(file, Path.Combine(to, relative), overwrite: true);
            }
        }
    }
}
