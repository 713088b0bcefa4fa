namespace RoboTidy.Game;

/// <summary>The keys of the progress store; an absent key reads as 0.</summary>
public static class ProgressKeys
{
    /// <summary>1 once a loading bar is full and its scene should move on; 0 when idle.</summary>
    public const string Load = "load";

    /// <summary>The highest room number completed so far.</summary>
    public const string LevelCompleted = "LevelCompleted";

    /// <summary>The start of a player's room's key, "restored:attic", 1 once that room has been restored (see <see cref="RoomProgress"/>).</summary>
    public const string RestoredPrefix = "restored:";
}

/// <summary>The scene names of the game.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string Selection = "Selection_scene";
    public const string Bathroom = "bathroom_scene";
    public const string Bedroom = "bedroom_scene";
    public const string Kitchen = "kitchen_scene";
    public const string TvLounge = "tv_lounge_scene";
}
