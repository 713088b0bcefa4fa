using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// How far the player has come, as the room selection, the room frame and the guidance read it. A room of the house
/// opens once the stored progress reaches the room before it, and is restored once the progress reaches it or the
/// player's settings say it was finished (the house's last room stores no progress). A player's room opens once the
/// house is restored, and is restored once the progress store holds its own key ("restored:attic"), which finishing
/// it sets: its number depends on the rooms installed beside it, its name does not.
/// </summary>
/// <param name="store">The progress store.</param>
/// <param name="settings">The player's settings (the rooms restored), or null where there are none (the house then counts by its progress alone).</param>
/// <param name="table">The room table.</param>
public readonly struct RoomProgress(IIntStore store, UserSettings? settings, RoomTable table)
{
    /// <summary>The progress of the world's game: its store, the player's settings it carries and its room table.</summary>
    public static RoomProgress? Of(World world) =>
        RoomTable.Of(world) is { } table ? new RoomProgress(world.Store, world.Service<UserSettings>(), table) : null;

    /// <summary>Whether every room of the house is restored (the TV lounge finished): the players' rooms open then.</summary>
    public bool HouseRestored => table.HouseCount == 0 || IsRestored(table.Rooms[table.HouseCount - 1]);

    /// <summary>Whether the room has been restored.</summary>
    public bool IsRestored(RoomDefinition room) => room.Player is null
        ? room.Number >= 1 && (Stored >= room.Number || (settings?.Number(ShellSettings.RoomsRestored) ?? 0) >= room.Number)
        : store.GetInt(room.Player.RestoredKey) > 0;

    /// <summary>Whether the room can be chosen now.</summary>
    public bool IsOpen(RoomDefinition room) => room.Player is null ? room.Number <= Stored + 1 : HouseRestored;

    /// <summary>
    /// Writes what finishing the room (played as room number <paramref name="number"/>) earns: a player's room its own
    /// key; a house's room its number as the progress, when its progress rule says so.
    /// </summary>
    public void Finished(RoomDefinition room, int number)
    {
        if (room.Player is { } player)
        {
            store.SetInt(player.RestoredKey, 1);
        }
        else if (room.ShouldStoreProgress(Stored, number))
        {
            store.SetInt(ProgressKeys.LevelCompleted, number);
        }
    }

    /// <summary>Forgets every player's room restored, for a new game.</summary>
    public static void ForgetPlayersRooms(IIntStore store)
    {
        foreach (var (key, value) in store.Snapshot())
        {
            if (value != 0 && key.StartsWith(ProgressKeys.RestoredPrefix, StringComparison.Ordinal))
            {
                store.SetInt(key, 0);
            }
        }
    }

    private int Stored => store.GetInt(ProgressKeys.LevelCompleted);
}
