using System.Text.Json;
using System.Text.Json.Nodes;
using RoboTidy.Platform.Content;

namespace RoboTidy.Game.Tests;

/// <summary>
/// A copy of the game's content folder in a temporary folder ("…/content", so problems name its files as the
/// game's own), to change file by file before reading it as the game does at start. Everything is copied, the art and
/// the sounds too (a few megabytes): a link out of the folder to the game's own would be refused by the start check,
/// as any content that reaches outside its folder is.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _temp;

    public ContentCopy()
    {
        _temp = Path.Combine(Path.GetTempPath(), "robotidy-content-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_temp, "content");
        CopyFolder(GameFixture.Folder.Root, Root);
    }

    public string Root { get; }

    public ContentFolder Folder => new(Root);

    /// <summary>Changes a JSON file of the copy (a path under the content folder, such as "rooms/bathroom.json").</summary>
    public void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(Root, file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(Indented));
    }

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

    public void Delete(string file) => File.Delete(Path.Combine(Root, file));

    /// <summary>Copies every file of a folder into a folder of the copy, keeping their places (a room's own files).</summary>
    public void Add(string folder, string into) => CopyFolder(folder, Path.Combine(Root, into));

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
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
