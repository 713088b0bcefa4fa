using System.Numerics;
using System.Text.Json;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>An enum field, reported by name.</summary>
public enum Mood
{
    Calm,
    Busy,
}

/// <summary>A game base class, so field reporting has to walk up the hierarchy (and stop at Component).</summary>
public class GadgetBase : Component
{
    protected int baseLevel = 5;
}

/// <summary>A game component with a field of every kind the object state reports, and methods to call.</summary>
public sealed class Gadget : GadgetBase
{
    public bool plas_value;
    public int count = 3;
    public float speed = 0.1f;
    public string gamerebort = "rebort";
    private string? _note;
    public Vector3 spot = new(1f, 2f, 3f);
    public Vector2 flat = new(0.5f, -1f);
    public int[] levels = [1, 2];
    public List<string> names = ["a", "b"];
    public GameObject? partner;
    public GameObject? spare;
    public SpriteRenderer? look;
    public Mood mood = Mood.Busy;
    public TimeSpan wait = TimeSpan.FromSeconds(1.5);

    public int Lives { get; set; } = 7;

    public string? Note => _note;

    public bool Resumed { get; private set; }

    public string Describe(int level, string who, bool loud) => $"{level} {who} {loud}";

    public float Half(float value) => value / 2f;

    public double Twice(double value) => value * 2.0;

    public string Pick(int n) => "int " + n;

    public string Pick(string s) => "string " + s;

    public int Add(int a, int b = 10) => a + b;

    public void SetCount(int n) => count = n;

    public void SetNote(string note) => _note = note;

    public Vector3 Where() => spot;

    public void Explode() => throw new InvalidOperationException("the gadget broke");

    public void QuitGame() => World.App.Quit();

    public IEnumerator<Wait> WaitASecond()
    {
        _note = "waiting";
        yield return Wait.Seconds(1f);
        Resumed = true;
    }

    // Not callable from automation: only public methods are.
    private void Secret() => count = -1;

    internal void CallSecret() => Secret();
}

/// <summary>Counts pointer handlers on a world object with a contact area.</summary>
public sealed class Pokeable : Component
{
    public int downs;
    public int ups;

    protected internal override void OnPointerDown() => downs++;

    protected internal override void OnPointerUp() => ups++;
}

/// <summary>The handler a button is bound to.</summary>
public sealed class Recorder : Component
{
    public int clicks;

    public void Clicked() => clicks++;
}

/// <summary>Quits the application in a chosen frame, as the game's quit button would.</summary>
public sealed class QuitAt : Component
{
    public long frame = 5;

    protected internal override void Update()
    {
        if (World.Frame == frame)
        {
            World.App.Quit();
        }
    }
}

/// <summary>Writes a log line in a chosen frame.</summary>
public sealed class LogAt : Component
{
    public long frame = 2;

    protected internal override void Update()
    {
        if (World.Frame == frame)
        {
            Log.Write("tidied the shelf");
        }
    }
}

/// <summary>An in-memory store that counts writes and flushes, to see what the driver does to it.</summary>
public sealed class CountingStore : IIntStore
{
    private readonly MemoryIntStore _inner = new();

    public int Flushes { get; private set; }

    public int Writes { get; private set; }

    public int GetInt(string key) => _inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        Writes++;
        _inner.SetInt(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => _inner.Snapshot();

    public void EndOfFrame()
    {
    }

    public void Flush() => Flushes++;
}

/// <summary>
/// A small hand-built scene and a driver on it. The camera sits at the origin of a 1350 x 900 screen, so world
/// (0, 0) is screen (675, 450) and one world unit is 140.625 pixels; a driver that skipped the conversion would
/// press far from anything.
/// </summary>
public sealed class AutomationFixture
{
    public AutomationFixture(AutomationHooks? hooks = null)
    {
        World = new World(new WorldOptions { CanvasSize = Semantics.Stage.CanvasSize, Store = Store });

        var cameraObj = World.CreateObject("MainCamera");
        cameraObj.tag = "MainCamera";
        cameraObj.AddComponent<Camera>();

        Room = World.CreateObject("room");
        Room.transform.localPosition = new Vector3(1f, 2f, 0f);
        Room.transform.localScale = new Vector3(2f, 1f, 1f);
        Recorder = Room.AddComponent<Recorder>();

        Shelf = World.CreateObject("shelf", Room);
        Shelf.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        Shelf.transform.localEulerAngles = new Vector3(0f, 0f, -90f);
        Shelf.transform.localScale = new Vector3(2f, 2f, 1f);
        var look = Shelf.AddComponent<SpriteRenderer>();
        look.sprite = "room/shelf";
        look.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        Gadget = Shelf.AddComponent<Gadget>();
        Gadget.partner = Room;
        Gadget.look = look;

        Crate = World.CreateObject("crate");
        Crate.transform.localPosition = new Vector3(-2f, -1f, 0f);
        var col = Crate.AddComponent<Collider>();
        col.offset = new Vector2(0.5f, 0f);
        Pokeable = Crate.AddComponent<Pokeable>();

        World.CreateObject("plain");

        var ui = World.CreateObject("ui");
        ui.AddComponent<Canvas>();
        OkButton = World.CreateObject("okButton", ui);
        OkButton.transform.localPosition = new Vector3(300f, 200f, 0f);
        OkButton.AddComponent<Image>().size = new Vector2(100f, 100f);
        var button = OkButton.AddComponent<Button>();
        button.AddBinding(new ButtonBinding(Room, "Recorder", "Clicked", null));

        Driver = new AutomationDriver(World, hooks ?? new AutomationHooks());
    }

    public CountingStore Store { get; } = new();

    public World World { get; }

    public AutomationDriver Driver { get; }

    public GameObject Room { get; }

    public GameObject Shelf { get; }

    public GameObject Crate { get; }

    public GameObject OkButton { get; }

    public Gadget Gadget { get; }

    public Recorder Recorder { get; }

    public Pokeable Pokeable { get; }

    /// <summary>Sends one request; the answer must be exactly one line of JSON.</summary>
    public JsonElement Ask(string request)
    {
        var answer = Driver.Handle(request);
        Assert.DoesNotContain('\n', answer);
        using var doc = JsonDocument.Parse(answer);
        return doc.RootElement.Clone();
    }

    /// <summary>Sends one request that must succeed.</summary>
    public JsonElement AskOk(string request)
    {
        var answer = Ask(request);
        Assert.True(answer.GetProperty("ok").GetBoolean(), $"{request} -> {answer}");
        return answer;
    }

    /// <summary>The raw answer text, for checks on the exact shape.</summary>
    public string AskRaw(string request) => Driver.Handle(request);
}
