using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// The rooms of the house in room order, read from content/rooms.json and each room's own file at start, then the
/// players' rooms (from the rooms folder of the player's data folder) that passed their checks, numbered on after
/// the house's, and the players' rooms that did not, each with its problem; and the drop rules: the dustbin's first,
/// then every room's own. The world carries the table; the room controllers, the selection screen and the draggable
/// items find it there.
/// </summary>
public sealed class RoomTable
{
    /// <summary>The table's own file: the list of rooms and the dustbin rule.</summary>
    public const string FileName = "rooms.json";

    /// <summary>The folder of the rooms' own files, named after each room.</summary>
    public const string RoomsFolder = "rooms";

    private readonly Dictionary<string, RoomDefinition> _byScene;

    /// <summary>The house's rooms alone.</summary>
    public RoomTable(IReadOnlyList<RoomDefinition> rooms, DropRule dustbin)
        : this(rooms, dustbin, rooms.Count, [])
    {
    }

    private RoomTable(IReadOnlyList<RoomDefinition> rooms, DropRule dustbin, int houseCount, IReadOnlyList<BrokenRoom> broken)
    {
        Rooms = rooms;
        Dustbin = dustbin;
        HouseCount = houseCount;
        Broken = broken;
        Rules = [dustbin, .. rooms.SelectMany(r => r.Drops)];
        House = rooms.Take(houseCount).ToArray();
        Players = rooms.Skip(houseCount).ToArray();
        _byScene = rooms.ToDictionary(r => r.Scene, StringComparer.Ordinal);
    }

    /// <summary>Every room that can be played, in room order: the house's, then the players'.</summary>
    public IReadOnlyList<RoomDefinition> Rooms { get; }

    /// <summary>How many of <see cref="Rooms"/> are the house's own (the first ones).</summary>
    public int HouseCount { get; }

    /// <summary>The house's own rooms.</summary>
    public IReadOnlyList<RoomDefinition> House { get; }

    /// <summary>The players' rooms that can be played, in room order.</summary>
    public IReadOnlyList<RoomDefinition> Players { get; }

    /// <summary>The players' room folders that cannot be played, in folder order, each with what is wrong.</summary>
    public IReadOnlyList<BrokenRoom> Broken { get; }

    /// <summary>This table with the players' rooms: those to play (numbered on after the house's) and those that cannot be.</summary>
    public RoomTable WithPlayersRooms(IReadOnlyList<RoomDefinition> players, IReadOnlyList<BrokenRoom> broken) =>
        new([.. Rooms.Take(HouseCount), .. players], Dustbin, HouseCount, broken);

    /// <summary>The house's dustbin rule.</summary>
    public DropRule Dustbin { get; }

    /// <summary>Every drop rule, in the order a held item is tested against them.</summary>
    public DropRule[] Rules { get; }

    /// <summary>The table of a world, or null in a world that has none.</summary>
    public static RoomTable? Of(World world) => world.Service<RoomTable>();

    /// <summary>The room of that number, or null.</summary>
    public RoomDefinition? Number(int number) => number >= 1 && number <= Rooms.Count ? Rooms[number - 1] : null;

    /// <summary>The room played in that scene, or null when the scene is not a room's.</summary>
    public RoomDefinition? InScene(string scene) => _byScene.GetValueOrDefault(scene);

    /// <summary>
    /// The flags and counters of the shared game state that the table names besides the fields of
    /// <see cref="GameManager"/> (a room added to the house keeps its own), each once, in table order.
    /// </summary>
    public IReadOnlyList<(string Name, bool IsFlag)> OtherState()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<(string, bool)>();
        void Add(string? name, bool isFlag)
        {
            if (name is not null && GameManager.FieldType(name) is null && seen.Add(name))
            {
                names.Add((name, isFlag));
            }
        }

        foreach (var room in Rooms)
        {
            Add(room.Flag, true);
            Add(room.Dustbin?.Counter, false);
            foreach (var counter in room.ResetAtStart)
            {
                Add(counter, false);
            }

            foreach (var rule in room.Drops)
            {
                Add(rule.Counter, false);
            }
        }

        return names;
    }
}
