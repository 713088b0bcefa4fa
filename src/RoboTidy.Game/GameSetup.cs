using RoboTidy.Platform.Content;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The game's content, read and checked whole before anything runs: its scenes and its room table.</summary>
public sealed record GameContent(ContentFolder Folder, ContentScenes Scenes, RoomTable Rooms)
{
    /// <summary>
    /// What a world carries for the game's components: the room table, and drop areas of its own (they follow the item
    /// being carried), made afresh each time this is read.
    /// </summary>
    public IReadOnlyList<object> Services => [Rooms, new DropAreas()];
}

/// <summary>What the program needs to know of the game: its component types, its content and its state for automation.</summary>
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

    /// <summary>
    /// Reads and checks the content folder: the room table, every scene (and that every scene the game can load is
    /// there), then the table against the scenes. Null, with every problem in <paramref name="errors"/>, when
    /// anything is wrong.
    /// </summary>
    public static GameContent? LoadContent(ContentFolder folder, ISpriteCatalog? sprites, List<string> errors)
    {
        // The room table is read on another thread while the scenes are read here: at start most of the time goes
        // into compiling the readers' code, and the two halves share little of it. Each keeps its own problems, so
        // they are reported in the same order as if read one after the other (the table's first).
        var registry = CreateRegistry();
        var roomErrors = new List<string>();
        var reading = Task.Run(() => RoomTableReader.Read(folder, registry, roomErrors));
        var sceneErrors = new List<string>();
        var scenes = ContentScenes.Load(folder, registry, sprites, sceneErrors, LoadedScenesOnceRead(reading));
        var rooms = reading.GetAwaiter().GetResult();
        errors.AddRange(roomErrors);
        errors.AddRange(sceneErrors);
        if (rooms is null || scenes is null)
        {
            return null;
        }

        var before = errors.Count;
        RoomTableChecks.Check(rooms, scenes, errors);
        return errors.Count > before ? null : new GameContent(folder, scenes, rooms);
    }

    /// <summary>The scenes the game's code can load, once the room table being read names them all (the scene check asks last).</summary>
    private static IEnumerable<SceneReference> LoadedScenesOnceRead(Task<RoomTable?> rooms)
    {
        foreach (var scene in LoadedScenes(rooms.GetAwaiter().GetResult()))
        {
            yield return scene;
        }
    }

    /// <summary>Every scene the game's code can load, with what loads it; the content is refused at start without one.</summary>
    public static IReadOnlyList<SceneReference> LoadedScenes(RoomTable? rooms)
    {
        var scenes = new List<SceneReference>
        {
            new(FirstScene, "as its first scene"),
            new(MainMenu.NextScene, $"after the loading bar of {nameof(MainMenu)}"),
        };
        foreach (var room in rooms?.Rooms ?? [])
        {
            scenes.Add(new(room.Scene, $"when room {room.Number} is chosen on the selection screen ({nameof(SelectionScene)})"));
        }

        foreach (var room in rooms?.Rooms ?? [])
        {
            scenes.Add(new(room.NextScene, $"after the loading bar of {room.Controller}"));
        }

        return scenes;
    }

    /// <summary>
    /// The shared game state by field name, then the flags and counters of rooms the table adds to the house, then
    /// the current room number.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> GameState(World world)
    {
        var game = GameManager.Instance;
        var fields = new List<KeyValuePair<string, object?>>(game.Fields());
        foreach (var (name, isFlag) in RoomTable.Of(world)?.OtherState() ?? [])
        {
            fields.Add(new(name, isFlag ? game.RoomFlag(name) : game.Counter(name)));
        }

        fields.Add(new("currentLevel", SelectionScene.currentLevel));
        return fields;
    }
}
