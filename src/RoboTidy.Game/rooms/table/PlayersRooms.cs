using RoboTidy.Platform.Content;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// The players' rooms: the folder "rooms" of the player's data folder, where each folder is a room of its own (see
/// <see cref="PlayersRoomReader"/> for what it holds). They are read at start once the house's content has passed its
/// checks, in the order of their folders' names, and numbered on after the house's rooms. A room folder with any
/// problem becomes a card on the room selection that names the file and the problem; it never stops the game, and
/// never keeps another room from being read.
/// </summary>
public static class PlayersRooms
{
    /// <summary>The folder of the players' rooms in the data folder.</summary>
    public const string FolderName = "rooms";

    /// <summary>The most room folders read (the first by name): each is checked whole at start.</summary>
    public const int MaxRooms = 64;

    /// <summary>The players' rooms folder of a data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>
    /// The house's content (read and checked with <paramref name="houseSprites"/>, on its own: the house's scenes never
    /// reach a player's art) with the players' rooms of <paramref name="roomsDir"/>: those to play in its room table
    /// and their scenes among its scenes, and those that cannot be played as cards with their problems. Its folder
    /// and sprites then take in the rooms folder as add-ons (<see cref="ContentFolder.WithAddOns"/>), so that the
    /// players' art is found. <paramref name="houseClips"/> are the house's sound clips (null: not known, and not
    /// checked).
    /// </summary>
    public static PlayersRoomsRead Add(GameContent house, SvgSpriteCatalog houseSprites, string roomsDir, IReadOnlyCollection<string>? houseClips)
    {
        var report = new List<string>();
        var folder = house.Folder.WithAddOns(roomsDir);
        var sprites = new SvgSpriteCatalog(folder, houseSprites);
        var names = Folders(roomsDir, report);
        if (names.Count == 0)
        {
            return new PlayersRoomsRead(house with { Folder = folder }, sprites, [], report);
        }

        var registry = GameSetup.CreateRegistry();
        var taken = new RoomNamesTaken(house.Rooms, house.Scenes.SceneNames);
        var rooms = new List<RoomDefinition>();
        var broken = new List<BrokenRoom>();
        var scenes = house.Scenes;
        var clips = new List<SoundClip>();
        foreach (var name in names)
        {
            var read = PlayersRoomReader.Read(house with { Folder = folder }, sprites, registry, houseClips, roomsDir, name, house.Rooms.Rooms.Count + rooms.Count + 1, taken);
            if (read.Room is { } room && read.Scenes is { } scene)
            {
                rooms.Add(room);
                scenes = scenes.With(scene);
                clips.AddRange(read.Clips);
                report.Add($"{room.Player!.Folder}: a player's room, number {room.Number}");
            }
            else if (read.Broken is { } b)
            {
                broken.Add(b);
                report.Add($"{FolderName}/{b.Name}: the room cannot be played; its card on the room selection says why:");
                report.AddRange(b.Problems.Select(p => "  " + p));
            }
        }

        var content = new GameContent(folder, scenes, house.Rooms.WithPlayersRooms(rooms, broken));
        return new PlayersRoomsRead(content, sprites, clips, report);
    }

    /// <summary>The names of the room folders to read, in order; hidden ones (".name") are passed over.</summary>
    private static IReadOnlyList<string> Folders(string roomsDir, List<string> report)
    {
        var kind = SafeFile.KindAt(roomsDir, followLinks: true);
        if (kind == FileKind.Missing)
        {
            return [];
        }

        if (kind != FileKind.Folder)
        {
            report.Add($"{roomsDir}: is {SafeFile.Describe(kind)}, not a folder; players' rooms go in a folder named {FolderName} in the data folder");
            return [];
        }

        string[] names;
        try
        {
            names = Directory.EnumerateFileSystemEntries(roomsDir).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Add($"{roomsDir}: the players' rooms cannot be read ({e.Message})");
            return [];
        }

        if (names.Length > MaxRooms)
        {
            report.Add($"{roomsDir}: holds {names.Length} room folders; the game reads the first {MaxRooms} by name ({names[MaxRooms - 1]} is the last)");
        }

        return names.Take(MaxRooms).ToArray();
    }
}

/// <summary>
/// The game's content with the players' rooms, the sprites of both (what the world is given), the players' own sound
/// clips, and what the log says of them.
/// </summary>
public sealed record PlayersRoomsRead(GameContent Content, SvgSpriteCatalog Sprites, IReadOnlyList<SoundClip> Sounds, IReadOnlyList<string> Report);
