using RoboTidy.Platform.Content;

namespace RoboTidy.Game.Tests.PlayersRooms;

/// <summary>
/// A data folder's rooms folder in a temporary folder, with players' rooms installed in it: the tests' attic (its
/// files from FifthRoom/, laid out as a room folder: rooms/, scenes/, art/), or a copy of it under another name with
/// every "attic" in its paths and files renamed. Read as the game reads it at start, on top of the game's own content.
/// </summary>
internal sealed class RoomsFolder : IDisposable
{
    private static readonly string Attic = Path.Combine(AppContext.BaseDirectory, "FifthRoom");
    private static readonly Lazy<IReadOnlyCollection<string>> HouseClips =
        new(() => SoundManifest.Load(GameFixture.Folder, new List<string>()).Clips.Keys.ToArray());

    private readonly string _temp = Directory.CreateTempSubdirectory("robotidy-rooms-").FullName;

    public RoomsFolder() => Directory.CreateDirectory(Dir);

    /// <summary>The data folder.</summary>
    public string DataDir => _temp;

    /// <summary>Its rooms folder.</summary>
    public string Dir => Path.Combine(_temp, Game.PlayersRooms.FolderName);

    /// <summary>Installs the attic as the room <paramref name="name"/> (its folder, art, scene, flag, counters and tags renamed); its folder.</summary>
    public string Install(string name = "attic", string? folder = null)
    {
        var into = Path.Combine(Dir, folder ?? name);
        foreach (var part in new[] { "rooms", "scenes", "art" })
        {
            var from = Path.Combine(Attic, part);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(into, part, Path.GetRelativePath(from, file).Replace("attic", name, StringComparison.Ordinal));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllText(to, File.ReadAllText(file).Replace("attic", name, StringComparison.Ordinal));
            }
        }

        return into;
    }

    /// <summary>Changes a text file of a room folder (a path inside it, such as "scenes/attic_scene.json").</summary>
    public void Edit(string room, string file, Func<string, string> change)
    {
        var path = Path.Combine(Dir, room, file);
        File.WriteAllText(path, change(File.ReadAllText(path)));
    }

    /// <summary>Reads the rooms folder on top of the game's content, as the game does at start.</summary>
    public PlayersRoomsRead Read()
    {
        var house = new GameContent(GameFixture.Folder, GameFixture.Scenes, GameFixture.Rooms);
        return Game.PlayersRooms.Add(house, new SvgSpriteCatalog(GameFixture.Folder), Dir, HouseClips.Value);
    }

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
}
