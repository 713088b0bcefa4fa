/*
 * Builds a one-room world in code for tests of the controller T, with silent audio and, unless the
 * caller passes a store, a MemoryIntStore. The constructor works in a fixed order: it resets
 * GameManager, loads the room's empty scene, creates the named objects, then adds the controller
 * and fills in its fields. It calls no World.Step itself, so a test can set GameManager flags or
 * add items first, then call Step and read the outcome through Sprite, Button, Events or World.
 * GameManager is reached statically, so building a second fixture resets the state a first one was
 * using.
 */
using System.Numerics;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Rooms;

/// <summary>
/// A small room built in code: the controller of type T with its loading panel, the robot and its hand, the tool
/// panel and buttons, and every named sprite, sound and sparkle the room frame and its jobs look up. It stands in
/// the scene of T's room in the game's room table, so the controller plays that room's row.
/// </summary>
internal sealed class RoomFixture<T>
    where T : RoomController, new()
{
    /// <summary>
    /// Names are matched exactly as spelled. "ultahand" and "OFF" must stay in the list, because
    /// the constructor finds them again to hide them.
    /// </summary>
    private static readonly string[] SpriteNames =
    {
        "net", "net1", "net2", "water_sink", "tap_water", "brok-wall", "water_floor", "water_floor1", "dirt5", "dirt", "dirt1",
        "dirt3", "dirt4", "dirt_floor", "OFF", "ultahand", "mirror_brok", "mirrior_brok",
        "indicator", "indicator1", "indicator2", "indicator3", "indicator4", "indicator6", "indicator7", "indicator8", "indicator9",
        "indicator10", "indicator11",
    };

    private static readonly string[] SoundNames =
    {
        "s_cmpl", "Robot1", "Clik_1", "Spunch_S", "screwdriver", "hammer", "wipersound", "dirtbrush", "vacuum cleaner",
        "its time to clean and repair bathroom",
    };

    private static readonly string[] ParticleNames =
    {
        "Gud", "Gud1", "Gud2", "Gud3", "Gud4", "Gud5", "Gud6", "Gud7", "Gud8", "Liberate_02 Butterfly", "Liberate_02 Butterfly1",
    };

    /// <summary>
    /// Leaves the room built but not yet stepped. Pass a store to start from saved values or to
    /// inspect what was written; null gives a fresh one for this fixture.
    /// </summary>
    public RoomFixture(string controllerName, IIntStore? store = null)
    {
        // Comes first so that counts and flags from an earlier test do not carry over. For the
        // same reason a test sets its flags on GameManager.Instance after building the fixture.
        GameManager.ResetForNewRun();
        // Single throws unless exactly one row of the room table names T's class, so a controller
        // missing from the table fails here and not later in a test.
        var room = GameFixture.Rooms.Rooms.Single(r => r.Controller == typeof(T).Name);
        World = new World(new WorldOptions
        {
            CanvasSize = GameSetup.CanvasSize,
            Store = store ?? new MemoryIntStore(),
            Audio = new SilentAudio(new Dictionary<string, double> { ["clip"] = 1.0 }),
            Scenes = new NextScenes(room.Scene),
            Services = [GameFixture.Rooms, new DropAreas()],
        });
        World.Events.Recording = true;
        World.LoadSceneNow(room.Scene);
        World.CreateObject("Main Camera").AddComponent<Camera>();

        foreach (var n in SpriteNames)
        {
            var sr = World.CreateObject(n).AddComponent<SpriteRenderer>();
            sr.sprite = "fixture/" + n;
            World.Find(n)!.AddComponent<SpriteAnimation>();
        }

        foreach (var n in SoundNames)
        {
            World.CreateObject(n).AddComponent<AudioSource>().clip = "clip";
        }

        foreach (var n in ParticleNames)
        {
            World.CreateObject(n).AddComponent<ParticleEffect>();
        }

        // These two renderers start disabled, so a test can tell when the room shows them.
        World.Find("ultahand")!.GetComponent<SpriteRenderer>()!.enabled = false;
        World.Find("OFF")!.GetComponent<SpriteRenderer>()!.enabled = false;
        World.CreateObject("3");
        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = World.CreateObject("Panel", canvas);
        Panel = World.CreateObject("tools", panel);
        foreach (var tool in RoomController.ToolButtons)
        {
            var b = World.CreateObject(tool, Panel);
            b.AddComponent<Image>().size = new Vector2(100, 100);
            b.AddComponent<Button>();
        }

        foreach (var n in new[] { "sceneri", "lamp" })
        {
            var b = World.CreateObject(n, canvas);
            b.AddComponent<Image>().size = new Vector2(10, 10);
            b.AddComponent<Button>();
        }

        var space = World.CreateObject("robot space");
        // Scales the robot's canvas-sized units down to world units: 9.6 / 1350 is about 0.0071,
        // so the local x of 812 set below becomes about 5.77 in the world.
        space.transform.localScale = new Vector3(9.6f / 1350f, 9.6f / 1350f, 1f);
        Robot = World.CreateObject("rebort", space);
        Robot.transform.localPosition = new Vector3(812, 5, 0);
        Hand = World.CreateObject("robort_hand", Robot);
        On = World.CreateObject("ON", Robot);
        On.AddComponent<Image>().size = new Vector2(90, 90);
        On.AddComponent<Button>();
        var carried = new GameObject[5];
        // The five carried tools start inactive under the hand. Their index matters: the tuple
        // assignment below hands them out as broom, plas, wiper, brush and vacuum cleaner, in that
        // order.
        for (var i = 0; i < 5; i++)
        {
            carried[i] = World.CreateObject("big" + i, Hand, active: false);
        }

        var controllerObj = World.CreateObject(controllerName);
        // Created before the loading panel so that the panel is the controller's second child.
        World.CreateObject("first child", controllerObj);
        LoadingPanel = World.CreateObject("LoadingPanel", controllerObj);
        LoadingPanel.AddComponent<loading>();
        World.CreateObject("bar", LoadingPanel).AddComponent<Image>().fillAmount = 0f;
        // Added once the panel, its bar and the robot exist. The fields below are filled before
        // any frame is stepped, so the controller's first frame finds them set.
        Room = controllerObj.AddComponent<T>();
        Room.gamerebort = Robot;
        Room.reborthandworking = Hand;
        Room.rebort_objects_panal = Panel;
        Room.onbutton = On;
        (Room.broombig, Room.plasbig, Room.wiperbig, Room.brushbig, Room.vicumecleanerbig) = (carried[0], carried[1], carried[2], carried[3], carried[4]);
        // Throws away the events of the set-up, so a test's first call to Events holds only what
        // happened after construction.
        World.Events.Drain();
    }

    public World World { get; }

    public T Room { get; }

    public GameObject Robot { get; }

    public GameObject Hand { get; }

    public GameObject On { get; }

    public GameObject Panel { get; }

    public GameObject LoadingPanel { get; }

    public SpriteRenderer Sprite(string name) => World.Find(name)!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Takes the first object of that name when several share it, and throws when there is none.
    /// </summary>
    public Button Button(string name) => World.AllObjects().First(o => o.name == name).GetComponent<Button>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    /// <summary>The events of the frames run so far, and forgets them.</summary>
    public List<Platform.App.PlatformEvent> Events() => World.Events.Drain().ToList();

    /// <summary>
    /// Gives null when the event has no such key. Other values come back as text, which suits names
    /// but not arrays: a tween's "to" is a float[] and has to be cast from the field itself.
    /// </summary>
    public static string? Field(Platform.App.PlatformEvent e, string key) =>
        e.Fields.FirstOrDefault(f => f.Key == key).Value?.ToString();

    /// <summary>The room's own scene, empty (the fixture builds its objects), and the scenes a room leads to, empty too.</summary>
    private sealed class NextScenes(string room) : ISceneSource
    {
        /// <summary>
        /// Accepts the selection, the main menu and the room under test; another room's name is
        /// refused.
        /// </summary>
        public bool HasScene(string sceneName) => sceneName is SceneNames.Selection or SceneNames.MainMenu || sceneName == room;

        public IReadOnlyList<GameObject> Build(World world, string sceneName) => Array.Empty<GameObject>();
    }
}
