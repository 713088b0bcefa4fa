using RoboTidy.Platform.App;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

// The game keeps some state in statics (GameManager, the ad facade, the level chosen), so the tests that run the game
// share one collection and run one after another; tests that only read content name a collection of their own
// (ContentOnly) and run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace RoboTidy.Game.Tests;

/// <summary>The collection of tests that read and check content without running the game, beside the rest.</summary>
internal static class ContentOnly
{
    public const string Name = "content only";
}

/// <summary>The real game content in a headless world, with helpers to drive it frame by frame.</summary>
internal sealed class GameFixture
{
    private static readonly Lazy<GameContent> Content = new(LoadContent);

    /// <param name="store">The progress store (an empty one in memory by default).</param>
    /// <param name="content">Other content than the game's, read and checked (see <c>ContentCopy</c>).</param>
    /// <param name="settings">The player's settings the world carries, as the program's does (none by default).</param>
    public GameFixture(IIntStore? store = null, GameContent? content = null, UserSettings? settings = null)
    {
        content ??= Content.Value;
        GameManager.ResetForNewRun();
        AdsManager.instance = null;
        SelectionScene.currentLevel = 0;
        OrvaneAds.instance = null;
        Log = new DebugLog();
        Urls = new RecordingUrlOpener();
        World = new World(new WorldOptions
        {
            CanvasSize = GameSetup.CanvasSize,
            Scenes = content.Scenes,
            Services = settings is null ? content.Services : [.. content.Services, settings],
            Store = store ?? new MemoryIntStore(),
            Log = Log,
            UrlOpener = Urls,
            Sprites = new SvgSpriteCatalog(content.Folder),
            Settings = content.Scenes.Settings,
            Seed = 7,
        });
        World.Events.Recording = true;
    }

    public World World { get; }

    public DebugLog Log { get; }

    public RecordingUrlOpener Urls { get; }

    public static ContentFolder Folder => Content.Value.Folder;

    public static ContentScenes Scenes => Content.Value.Scenes;

    /// <summary>The game's room table, as the game reads it at start.</summary>
    public static RoomTable Rooms => Content.Value.Rooms;

    private static GameContent LoadContent()
    {
        var root = ContentFolder.FindDefault() ?? throw new InvalidOperationException("content folder not found above the test binaries");
        var folder = new ContentFolder(root);
        var errors = new List<string>();
        var content = GameSetup.LoadContent(folder, new SvgSpriteCatalog(folder), errors);
        Assert.True(content is not null, string.Join("\n", errors));
        return content!;
    }

    public GameFixture Start(string scene = SceneNames.MainMenu)
    {
        World.LoadSceneNow(scene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    /// <summary>Steps until the condition holds; fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, int limit = 2000)
    {
        for (var i = 1; i <= limit; i++)
        {
            World.Step();
            if (condition())
            {
                return i;
            }
        }

        Assert.Fail($"condition not met within {limit} frames (scene {World.SceneName})");
        return -1;
    }

    public GameObject Object(string name) =>
        World.AllObjects().FirstOrDefault(o => o.name == name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' in {World.SceneName}");

    /// <summary>Presses and releases on the centre of an object's hit area, one frame each, as a player's click.</summary>
    public void Click(string name)
    {
        var centre = World.HitCentre(Object(name)) ?? throw new Xunit.Sdk.XunitException($"'{name}' has no hit area");
        var screen = World.MainCamera!.WorldToScreenPoint(centre);
        World.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, screen));
        Step();
        World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, screen));
        Step();
    }

    public void Key(bool down) => World.Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, Platform.Input.Key.Escape));

    public string[] LogTexts() => Log.Drain().Select(l => l.Text).ToArray();
}
