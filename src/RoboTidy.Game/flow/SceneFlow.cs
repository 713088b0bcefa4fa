namespace RoboTidy.Game;

/// <summary>
/// Where the player most likely goes from each scene, so the window can prepare that scene's art while this one
/// shows: the menu leads to the room selection, the selection to the first room not completed yet, and a room to
/// the scene after its loading bar.
/// </summary>
public static class SceneFlow
{
    /// <summary>The likely next scenes after <paramref name="scene"/>, most likely first, given the stored "LevelCompleted".</summary>
    public static IReadOnlyList<string> LikelyNext(string scene, int levelCompleted, RoomTable rooms)
    {
        switch (scene)
        {
            case SceneNames.MainMenu:
                return [MainMenu.NextScene];
            case SceneNames.Selection:
                // The selection unlocks rooms 1 to LevelCompleted + 1; the newest is the one to play.
                return rooms.Rooms.Count == 0 ? [] : [rooms.Rooms[Math.Clamp(levelCompleted, 0, rooms.Rooms.Count - 1)].Scene];
        }

        return rooms.InScene(scene) is { } room ? [room.NextScene] : [];
    }
}
