using RoboTidy.Platform.Content;

namespace RoboTidy.Game;

/// <summary>What the program needs to know of the game: its component types and its state for automation.</summary>
public static class GameSetup
{
    /// <summary>The first scene of every run.</summary>
    public const string FirstScene = SceneNames.MainMenu;

    /// <summary>The reference size of the game's canvases: the screens and the robot's space are laid out in these pixels.</summary>
    public static readonly System.Numerics.Vector2 CanvasSize = new(1350, 900);

    /// <summary>Platform and game component types, by class name, for the scene files.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithPlatformTypes();
        registry.AddAssembly(typeof(GameSetup).Assembly);
        return registry;
    }

    /// <summary>Every scene the game's code can load, with what loads it; the content is refused at start without one.</summary>
    public static IReadOnlyList<SceneReference> LoadedScenes()
    {
        var scenes = new List<SceneReference>
        {
            new(FirstScene, "as its first scene"),
            new(MainMenu.NextScene, $"after the loading bar of {nameof(MainMenu)}"),
        };
        foreach (var room in Rooms.All)
        {
            scenes.Add(new(room.Scene, $"when room {room.Number} is chosen on the selection screen ({nameof(SelectionScene)})"));
        }

        foreach (var (controller, profile) in RoomTables)
        {
            scenes.Add(new(profile.NextScene, $"after the loading bar of {controller}"));
        }

        return scenes;
    }

    private static readonly (string Controller, RoomProfile Profile)[] RoomTables =
    {
        (nameof(washroom), BathroomProfile.Instance),
        (nameof(bedroom), BedroomProfile.Instance),
        (nameof(kitchen), KitchenProfile.Instance),
        (nameof(tv_lounge), TvLoungeProfile.Instance),
    };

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
