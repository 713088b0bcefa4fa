using System.Numerics;
using System.Runtime.CompilerServices;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>
/// What happened in one world, in order, each entry stamped with the frame it happened in. Components reach it
/// through their world, so even Awake (which runs inside AddComponent) can write to it.
/// </summary>
public sealed class Trace
{
    private static readonly ConditionalWeakTable<World, Trace> Traces = new();
    private readonly World _world;
    private readonly List<(long Frame, string What)> _entries = new();

    private Trace(World world) => _world = world;

    public static Trace Of(World world) => Traces.GetValue(world, static w => new Trace(w));

    public IReadOnlyList<(long Frame, string What)> Entries => _entries;

    public void Add(string what) => _entries.Add((_world.Frame, what));

    /// <summary>Every entry as "frame: what", for whole-history comparisons.</summary>
    public string[] Lines() => _entries.Select(e => $"{e.Frame}: {e.What}").ToArray();

    /// <summary>What happened in one frame, in order.</summary>
    public string[] At(long frame) => _entries.Where(e => e.Frame == frame).Select(e => e.What).ToArray();

    /// <summary>The frames in which this exact entry was written.</summary>
    public long[] FramesOf(string what) => _entries.Where(e => e.What == what).Select(e => e.Frame).ToArray();
}

/// <summary>Runs scripted actions from its per-frame handler, in chosen frames: game code acting in the update phase.</summary>
public sealed class FramePlan : Component
{
    private readonly Dictionary<long, List<Action>> _plan = new();
    private readonly List<(long From, long To, Action Action)> _every = new();

    public FramePlan At(long frame, Action action)
    {
        if (!_plan.TryGetValue(frame, out var list))
        {
            list = new List<Action>();
            _plan[frame] = list;
        }

        list.Add(action);
        return this;
    }

    /// <summary>Runs the action in every frame from one to another, both included.</summary>
    public FramePlan Every(long from, long to, Action action)
    {
        _every.Add((from, to, action));
        return this;
    }

    protected internal override void Update()
    {
        var frame = World.Frame;
        foreach (var (from, to, action) in _every)
        {
            if (frame >= from && frame <= to)
            {
                action();
            }
        }

        if (_plan.TryGetValue(frame, out var list))
        {
            foreach (var action in list)
            {
                action();
            }
        }
    }
}

/// <summary>Writes its pointer handlers to the trace as "name down", "name drag", "name up".</summary>
public sealed class PointerProbe : Component
{
    public string Label { get; set; } = "";

    /// <summary>Removes this component from inside its own press handler.</summary>
    public bool RemoveSelfOnDown { get; set; }

    private string Who => Label.Length > 0 ? Label : name;

    protected internal override void OnPointerDown()
    {
        Trace.Of(World).Add(Who + " down");
        if (RemoveSelfOnDown)
        {
            Destroy(this);
        }
    }

    protected internal override void OnPointerDrag() => Trace.Of(World).Add(Who + " drag");

    protected internal override void OnPointerUp() => Trace.Of(World).Add(Who + " up");
}

/// <summary>A button's handler: writes "clicked name" to the trace.</summary>
public sealed class ClickSink : Component
{
    public void Clicked() => Trace.Of(World).Add("clicked " + name);
}

/// <summary>Writes "name touched other" to the trace for every trigger contact its object reports.</summary>
public sealed class TouchProbe : Component
{
    protected internal override void OnTriggerEnter(Collider other) => Trace.Of(World).Add($"{name} touched {other.name}");
}

/// <summary>Scenes built by hand: loading one writes "loaded name" to the trace and creates one root object.</summary>
public sealed class HandScenes : ISceneSource
{
    private readonly HashSet<string> _names;

    public HandScenes(params string[] names) => _names = new HashSet<string>(names, StringComparer.Ordinal);

    public bool HasScene(string sceneName) => _names.Contains(sceneName);

    public IReadOnlyList<GameObject> Build(World world, string sceneName)
    {
        Trace.Of(world).Add("loaded " + sceneName);
        return [world.CreateObject(sceneName + " root")];
    }
}

/// <summary>Small builders for hand-made worlds: camera, canvas, buttons, contact areas, pointer presses.</summary>
public static class Stage
{
    /// <summary>The canvas size of the test worlds: 1350 x 900 reference pixels over the 9.6 x 6.4 view.</summary>
    public static readonly Vector2 CanvasSize = new(1350, 900);

    public static World NewWorld(ISceneSource? scenes = null) => new(new WorldOptions { CanvasSize = CanvasSize, Scenes = scenes });

    /// <summary>The main camera at the origin: world (0, 0) is screen (675, 450), 140.625 pixels per unit.</summary>
    public static Camera AddCamera(this World world)
    {
        var obj = world.CreateObject("Main Camera");
        obj.tag = "MainCamera";
        return obj.AddComponent<Camera>();
    }

    public static GameObject AddCanvas(this World world, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>An image of a size in reference pixels, placed in reference pixels under a canvas object.</summary>
    public static Image AddImage(this GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<Image>();
        image.size = size;
        return image;
    }

    /// <summary>A 200 x 80 button whose click writes "clicked name" to the trace.</summary>
    public static Button AddButton(this GameObject parent, string name, Vector2 at)
    {
        var obj = parent.AddImage(name, at, new Vector2(200f, 80f)).gameObject;
        obj.AddComponent<ClickSink>();
        var button = obj.AddComponent<Button>();
        button.AddBinding(new ButtonBinding(obj, nameof(ClickSink), nameof(ClickSink.Clicked), null));
        return button;
    }

    /// <summary>A world object with a contact area (and its sorting, for presses), at a world point.</summary>
    public static Collider AddArea(this World world, string name, Vector2 at, Vector2? size = null, GameObject? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0f);
        var col = obj.AddComponent<Collider>();
        col.size = size ?? Vector2.One;
        return col;
    }

    /// <summary>The screen point over an object's hit area.</summary>
    public static Vector2 ScreenOf(this World world, GameObject obj) =>
        world.MainCamera!.WorldToScreenPoint(world.HitCentre(obj) ?? throw new InvalidOperationException(obj.name + " has no hit area"));

    public static Vector2 ScreenOf(this World world, Vector2 worldPoint) => world.MainCamera!.WorldToScreenPoint(worldPoint);

    public static void Down(this World world, Vector2 screen) => world.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, screen));

    public static void Move(this World world, Vector2 screen) => world.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, screen));

    public static void Up(this World world, Vector2 screen) => world.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, screen));

    public static void Steps(this World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step();
        }
    }

    /// <summary>Steps until the given frame has run.</summary>
    public static void StepTo(this World world, long frame)
    {
        while (world.Frame < frame)
        {
            world.Step();
        }
    }

    public static FramePlan Plan(this World world) => world.CreateObject("plan").AddComponent<FramePlan>();
}
