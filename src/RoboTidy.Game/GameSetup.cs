using RoboTidy.Platform.Content;

namespace RoboTidy.Game;

/// <summary>What the program needs to know of the game: its component types and its state for automation.</summary>
public static class GameSetup
{
    /// <summary>The first scene of every run.</summary>
    public const string FirstScene = SceneNames.MainMenu;

    /// <summary>Platform and game component types, by class name, for the scene files.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithPlatformTypes();
        registry.AddAssembly(typeof(GameSetup).Assembly);
        return registry;
    }

    /// <summary>The shared game state by field name, plus the current room number.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> GameState()
    {
        var fields = new List<KeyValuePair<string, object?>>(GameManager.Instance.Fields())
        {
            new("currentLevel", SelectionScene.currentLevel),
        };
        return fields;
    }
}
