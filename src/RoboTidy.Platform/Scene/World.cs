using System.Numerics;
using System.Reflection;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Scene;

/// <summary>Everything the world needs from outside: the canvas size, content, store, sound, web opener, log, random seed.</summary>
public sealed record WorldOptions
{
    /// <summary>
    /// The reference size in pixels of the user-interface canvases (origin at the centre, y up), which they scale
    /// onto the camera's view; also the screen size of a world without a window.
    /// </summary>
    public required Vector2 CanvasSize { get; init; }

    public ISceneSource? Scenes { get; init; }

    public IIntStore? Store { get; init; }

    public IAudioDevice? Audio { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public DebugLog? Log { get; init; }

    public ISpriteCatalog? Sprites { get; init; }

    public int? Seed { get; init; }

    /// <summary>Content settings (page addresses and the like) by key.</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>Objects of the game that its components reach through the world (its own tables), found by type.</summary>
    public IReadOnlyList<object> Services { get; init; } = [];
}

/// <summary>
/// The scene system and frame loop. One frame, in this order: input events; scene start then per-frame handlers of
/// live components; timed sequences and delayed calls that are due; tweens and their callbacks; trigger contacts;
/// animations and particles; end of frame (a requested scene load, then the store's write if a value changed).
/// Game time advances by exactly 1/60 s per frame.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _keptRoots = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _animated = new();
    private readonly HashSet<(string, string)> _missingReported = new();
    private readonly ISceneSource? _scenes;
    private readonly object[] _services;
    private readonly PointerRouter _pointer;
    private string? _pendingScene;
    private int _nextId;
    private bool _componentsRemoved;

    public World(WorldOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CanvasSize.X <= 0f || options.CanvasSize.Y <= 0f)
        {
            throw new ArgumentException($"the canvas size must be positive, not {options.CanvasSize}", nameof(options));
        }

        CanvasSize = options.CanvasSize;
        ScreenSize = options.CanvasSize;
        Log = options.Log ?? new DebugLog();
        Events = new PlatformEvents(this);
        Store = options.Store ?? new MemoryIntStore();
        Audio = options.Audio ?? new SilentAudio();
        Sprites = options.Sprites ?? new FixedSpriteCatalog();
        App = new AppServices(Log, Events, options.UrlOpener ?? new RecordingUrlOpener());
        Random = new RandomSource(options.Seed);
        Input = new PointerInput { CursorChanged = visible => Events.Cursor(visible) };
        Sequences = new SequenceRunner(this);
        Delayed = new DelayedCalls(this);
        Tweens = new TweenService(this);
        Contacts = new ContactSystem();
        NameIndex = new NameIndex();
        _scenes = options.Scenes;
        Settings = options.Settings ?? new Dictionary<string, string>();
        _services = options.Services.ToArray();
        _pointer = new PointerRouter(this);
    }

    /// <summary>Whether this world still runs (false once it has been shut down).</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the world's run: kept statics of the game that point into it stop counting as alive.</summary>
    public void Shutdown()
    {
        IsRunning = false;
        Store.Flush();
    }

    /// <summary>Frames run so far; frame 1 is the first stepped frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Game time in seconds: frames times the fixed step.</summary>
    public double Time => Frame * (double)FrameClock.DeltaTime;

    /// <summary>The reference size of the user-interface canvases in pixels.</summary>
    public Vector2 CanvasSize { get; }

    /// <summary>The size of the screen in pixels (the window, or the canvas size headless).</summary>
    public Vector2 ScreenSize { get; set; }

    public string SceneName { get; private set; } = "";

    public DebugLog Log { get; }

    public PlatformEvents Events { get; }

    public IIntStore Store { get; }

    public IAudioDevice Audio { get; set; }

    /// <summary>Follows the play for a backend (the desktop's sound); null when nothing listens.</summary>
    public IPlayListener? PlayListener { get; set; }

    /// <summary>The part of the frame running now; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    public ISpriteCatalog Sprites { get; }

    public AppServices App { get; }

    public RandomSource Random { get; }

    public PointerInput Input { get; }

    public SequenceRunner Sequences { get; }

    public DelayedCalls Delayed { get; }

    public TweenService Tweens { get; }

    public ContactSystem Contacts { get; }

    public NameIndex NameIndex { get; }

    /// <summary>Content settings by key.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }

    /// <summary>The first of the world's services of type T, or null when it has none.</summary>
    public T? Service<T>()
        where T : class
    {
        for (var i = 0; i < _services.Length; i++)
        {
            if (_services[i] is T service)
            {
                return service;
            }
        }

        return null;
    }

    /// <summary>A content setting; a missing one is reported once and reads as an empty string.</summary>
    public string Setting(string key)
    {
        if (Settings.TryGetValue(key, out var value))
        {
            return value;
        }

        Log.WriteOnce($"content/settings.json has no setting '{key}'");
        return "";
    }

    /// <summary>The main camera: the live camera on the object tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_camera is { isActiveAndEnabled: true })
            {
                return _camera;
            }

            _camera = FindCamera();
            return _camera;
        }
    }

    private Camera? _camera;

    /// <summary>The scene just loaded, then the objects kept across loads: the hierarchy's roots in order.</summary>
    public IEnumerable<GameObject> Roots => _sceneRoots.Concat(_keptRoots);

    /// <summary>The roots of the objects kept across scene loads.</summary>
    public IReadOnlyList<GameObject> KeptObjects => _keptRoots;

    internal List<GameObject> SceneRoots => _sceneRoots;

    internal List<GameObject> KeptRoots => _keptRoots;

    internal int NextObjectId() => ++_nextId;

    /// <summary>What a press at a screen point would reach, without pressing.</summary>
    internal PointerRouter.Hit HitTest(Vector2 screen) => _pointer.HitTest(screen);

    /// <summary>The world object the pointer is dragging now, if any (it is drawn above the rest of the world).</summary>
    public GameObject? Dragged => _pointer.Dragged;

    /// <summary>The world centre of an object's hit area, or null when it has none.</summary>
    public Vector2? HitCentre(GameObject obj) => _pointer.HitCentre(obj);

    /// <summary>The world-space box a press on a user-interface object lands in, or null when it has none.</summary>
    public (Vector2 Centre, Vector2 Size)? HitBox(GameObject obj) => _pointer.HitBox(obj);

    /// <summary>The name of the object a press at a screen point would reach, or null.</summary>
    public GameObject? PressTarget(Vector2 screen) => _pointer.HitTest(screen).Target;

    /// <summary>The button a press at a screen point would reach (null when it would reach something else), without allocating.</summary>
    public Button? ButtonAt(Vector2 screen) => _pointer.ButtonAt(screen);

    // ---- Scenes ----

    /// <summary>Asks for a scene load at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(string sceneName) => _pendingScene = sceneName;

    /// <summary>Loads a scene now, replacing everything that is not kept across loads.</summary>
    public void LoadSceneNow(string sceneName)
    {
        if (_scenes is null || !_scenes.HasScene(sceneName))
        {
            Log.Write($"there is no scene named '{sceneName}'; staying in '{SceneName}'");
            return;
        }

        foreach (var root in _sceneRoots.ToArray())
        {
            DestroyObject(root);
        }

        _sceneRoots.Clear();
        _missingReported.Clear();
        Sequences.Prune();
        Tweens.Prune();
        CompactComponents();
        _pointer.Reset();

        SceneName = sceneName;
        Events.SceneLoad(sceneName);
        var roots = _scenes.Build(this, sceneName);
        foreach (var root in roots)
        {
            WakeTree(root);
        }
    }

    /// <summary>Creates an object at the root of the current scene, or under a parent.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null, bool active = true)
    {
        var obj = new GameObject(this, name);
        if (!active)
        {
            obj.SetActiveSilently(false);
        }

        if (parent is null)
        {
            obj.SceneName = SceneName;
            _sceneRoots.Add(obj);
        }
        else
        {
            obj.transform.SetParentRaw(parent.transform);
            obj.SceneName = parent.SceneName;
            obj.KeptAcrossLoads = parent.KeptAcrossLoads;
        }

        NameIndex.Sync(obj);
        return obj;
    }

    /// <summary>Wakes every component of a freshly built tree that is active (the loader calls this once the tree is complete).</summary>
    public void WakeTree(GameObject root)
    {
        if (!root.activeInHierarchy)
        {
            return;
        }

        root.HasWoken = true;
        foreach (var c in root.Components.ToArray())
        {
            WakeComponent(c);
            if (root.IsDestroyed)
            {
                return;
            }
        }

        foreach (var child in root.transform.Children.ToArray())
        {
            WakeTree(child.gameObject);
            if (root.IsDestroyed)
            {
                return;
            }
        }
    }

    /// <summary>Copies a template object (its subtree and components' settings) under a parent or at the root.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var copy = CopyTree(template, parent);
        WakeTree(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent)
    {
        var copy = CreateObject(source.name, parent, source.activeSelf);
        copy.tag = source.tag;
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localEulerAngles = source.transform.localEulerAngles;
        copy.transform.localScale = source.transform.localScale;
        foreach (var c in source.Components)
        {
            if (c.IsRemoved)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            CopySettings(c, clone);
            copy.AttachComponentSilently(clone);
        }

        foreach (var child in source.transform.Children)
        {
            CopyTree(child.gameObject, copy);
        }

        return copy;
    }

    private static void CopySettings(Component from, Component to)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in from.GetType().GetFields(flags))
        {
            f.SetValue(to, f.GetValue(from));
        }

        foreach (var p in from.GetType().GetProperties(flags))
        {
            if (p.CanRead && p.CanWrite && p.DeclaringType != typeof(Component) && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(to, p.GetValue(from));
            }
        }

        to.enabled = from.enabled;
    }

    /// <summary>Marks an object (a root or inside a tree) to survive scene loads; it moves to the kept roots.</summary>
    public void Keep(GameObject obj)
    {
        var root = obj;
        while (root.transform.parent is not null)
        {
            root = root.transform.parent.gameObject;
        }

        if (root.KeptAcrossLoads || root.IsDestroyed)
        {
            return;
        }

        _sceneRoots.Remove(root);
        _keptRoots.Add(root);
        MarkKept(root);
    }

    private static void MarkKept(GameObject obj)
    {
        obj.KeptAcrossLoads = true;
        obj.SceneName = null;
        foreach (var child in obj.transform.Children)
        {
            MarkKept(child.gameObject);
        }
    }

    /// <summary>Destroys an object and its subtree at once.</summary>
    public void DestroyObject(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var child in obj.transform.Children.ToArray())
        {
            DestroyObject(child.gameObject);
        }

        foreach (var c in obj.Components)
        {
            if (!c.IsRemoved)
            {
                c.IsRemoved = true;
                _componentsRemoved = true;
                if (c.HasAwoken)
                {
                    SafeCall(c, static x => x.OnDestroy());
                }
            }
        }

        NameIndex.Remove(obj);
        obj.IsDestroyed = true;
        if (obj.transform.parent is not null)
        {
            obj.transform.SetParentRaw(null);
        }
        else
        {
            _sceneRoots.Remove(obj);
            _keptRoots.Remove(obj);
        }
    }

    /// <summary>Removes one component at once; its handlers stop from the next frame on.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        c.IsRemoved = true;
        _componentsRemoved = true;
        if (c.HasAwoken)
        {
            SafeCall(c, static x => x.OnDestroy());
        }
    }

    // ---- Lookup ----

    /// <summary>Finds an active object by exact name through the index; a miss is logged once per scene and name.</summary>
    public GameObject? Find(string name)
    {
        var found = NameIndex.First(name);
        if (found is null && _missingReported.Add((SceneName, name)))
        {
            Log.Write($"no active object named '{name}' in scene '{SceneName}'");
        }

        return found;
    }

    /// <summary>Finds an active object by name and its component of type T; a miss of either is logged once.</summary>
    public T? Find<T>(string name)
        where T : Component
    {
        var obj = Find(name);
        if (obj is null)
        {
            return null;
        }

        var c = obj.GetComponent<T>();
        if (c is null && _missingReported.Add((SceneName, name + "#" + typeof(T).Name)))
        {
            Log.Write($"object '{name}' in scene '{SceneName}' has no {typeof(T).Name}");
        }

        return c;
    }

    /// <summary>Every object in hierarchy order, active or not (for automation and tools, not for game code).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in Roots)
        {
            foreach (var o in Walk(root))
            {
                yield return o;
            }
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject obj)
    {
        yield return obj;
        foreach (var child in obj.transform.Children)
        {
            foreach (var o in Walk(child.gameObject))
            {
                yield return o;
            }
        }
    }

    private Camera? FindCamera()
    {
        Camera? any = null;
        foreach (var obj in AllObjects())
        {
            if (obj.activeInHierarchy && obj.GetComponent<Camera>() is { isActiveAndEnabled: true } cam)
            {
                if (obj.tag == "MainCamera")
                {
                    return cam;
                }

                any ??= cam;
            }
        }

        return any;
    }

    // ---- Calls by name ----

    /// <summary>
    /// Calls the named method, with no arguments, on every component of the target that has one; a timed sequence
    /// is started. An unknown name logs one line and does nothing.
    /// </summary>
    public void CallByName(GameObject target, string method)
    {
        var any = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved)
            {
                continue;
            }

            var m = MethodCache.Resolve(c.GetType(), method);
            switch (m.Shape)
            {
                case MethodShape.Action:
                    any = true;
                    SafeInvoke(c, m.Action!);
                    break;
                case MethodShape.Sequence:
                    any = true;
                    Sequences.Start(c, m.Sequence!(c));
                    break;
            }
        }

        if (!any)
        {
            Log.WriteOnce($"no component on '{target.name}' has a method named '{method}'");
        }

        PlayListener?.CalledByName(target, method);
    }

    /// <summary>Runs one button binding, as a click does.</summary>
    public void InvokeBinding(ButtonBinding b)
    {
        if (b.Target.IsDestroyed)
        {
            return;
        }

        foreach (var c in b.Target.Components)
        {
            if (c.IsRemoved || c.GetType().Name != b.ComponentType)
            {
                continue;
            }

            var m = MethodCache.Resolve(c.GetType(), b.Method);
            try
            {
                if (m.Shape == MethodShape.ActionInt && b.Argument is { } arg)
                {
                    m.ActionInt!(c, arg);
                }
                else if (m.Shape == MethodShape.Action)
                {
                    m.Action!(c);
                }
                else if (m.Shape == MethodShape.Sequence)
                {
                    Sequences.Start(c, m.Sequence!(c));
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportFault(c, e); // a faulty handler is reported once; the frame and the store's write go on
            }

            return;
        }
    }

    // ---- Frame loop ----

    /// <summary>Runs one frame of the fixed step.</summary>
    public void Step()
    {
        Frame++;
        Log.Frame = Frame;
        Phase = FramePhase.Input;
        _pointer.ProcessInput();
        Phase = FramePhase.Updates;
        RunStartsAndUpdates();
        Phase = FramePhase.Sequences;
        Sequences.RunDue(Frame);
        Delayed.RunDue(Frame);
        Phase = FramePhase.Tweens;
        Tweens.Run(Frame);
        Phase = FramePhase.Contacts;
        Contacts.Run(this);
        Phase = FramePhase.Animations;
        StepAnimations();
        Phase = FramePhase.EndOfFrame;
        EndOfFrame();
        Phase = FramePhase.None;
    }

    private void RunStartsAndUpdates()
    {
        if (_startQueue.Count > 0)
        {
            // Components woken during these starts join the queue and start in the next frame.
            var count = _startQueue.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _startQueue[i];
                if (!c.HasStarted && c.isActiveAndEnabled)
                {
                    c.HasStarted = true;
                    SafeCall(c, static x => x.Start());
                }
            }

            var kept = 0;
            for (var i = 0; i < _startQueue.Count; i++)
            {
                var c = _startQueue[i];
                if (!c.HasStarted && !c.IsRemoved)
                {
                    _startQueue[kept++] = c;
                }
            }

            _startQueue.RemoveRange(kept, _startQueue.Count - kept);
        }

        var n = _updatables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c.HasStarted && c.isActiveAndEnabled)
            {
                SafeCall(c, static x => x.Update());
            }
        }
    }

    private void StepAnimations()
    {
        for (var i = 0; i < _animated.Count; i++)
        {
            if (_animated[i] is ParticleEffect p && !p.IsRemoved)
            {
                p.Step(FrameClock.DeltaTime);
            }
        }
    }

    private void EndOfFrame()
    {
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            LoadSceneNow(next);
        }

        if (_componentsRemoved)
        {
            CompactComponents();
        }

        Store.EndOfFrame();
    }

    private void CompactComponents()
    {
        _componentsRemoved = false;
        _updatables.RemoveAll(static c => c.IsRemoved);
        _animated.RemoveAll(static c => c.IsRemoved);
        _startQueue.RemoveAll(static c => c.IsRemoved);
        _registered.RemoveWhere(static c => c.IsRemoved); // else every removed component stays reachable for the run
        foreach (var root in Roots)
        {
            DetachRemovedTree(root);
        }
    }

    private static void DetachRemovedTree(GameObject obj)
    {
        obj.DetachRemoved();
        foreach (var child in obj.transform.Children)
        {
            DetachRemovedTree(child.gameObject);
        }
    }

    // ---- Bookkeeping called by objects ----

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.gameObject.activeInHierarchy)
        {
            WakeComponent(c);
        }
    }

    private readonly HashSet<Component> _registered = new(ReferenceEqualityComparer.Instance);

    private void Register(Component c)
    {
        if (!_registered.Add(c))
        {
            return;
        }

        if (TypeTraits.Of(c.GetType()).HasUpdate)
        {
            _updatables.Add(c);
        }

        if (c is ParticleEffect)
        {
            _animated.Add(c);
        }
    }

    internal void RegisterSilently(Component c) => Register(c);

    private void WakeComponent(Component c)
    {
        if (c.HasAwoken || c.IsRemoved)
        {
            return;
        }

        Register(c);
        c.HasAwoken = true;
        SafeCall(c, static x => x.Awake());
        if (!c.IsRemoved)
        {
            _startQueue.Add(c);
        }
    }

    internal void OnActiveChanged(GameObject obj)
    {
        SyncTree(obj);
        if (obj.activeInHierarchy)
        {
            WakeActivated(obj);
        }
    }

    private void SyncTree(GameObject obj)
    {
        NameIndex.Sync(obj);
        foreach (var child in obj.transform.Children)
        {
            SyncTree(child.gameObject);
        }
    }

    private void WakeActivated(GameObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        foreach (var c in obj.Components.ToArray())
        {
            WakeComponent(c);
        }

        foreach (var child in obj.transform.Children.ToArray())
        {
            WakeActivated(child.gameObject);
        }
    }

    internal void CollectColliders(List<Collider> triggers, List<Collider> all)
    {
        triggers.Clear();
        all.Clear();
        foreach (var root in _sceneRoots)
        {
            CollectColliders(root, triggers, all);
        }

        foreach (var root in _keptRoots)
        {
            CollectColliders(root, triggers, all);
        }
    }

    private static void CollectColliders(GameObject obj, List<Collider> triggers, List<Collider> all)
    {
        if (obj.IsDestroyed || !obj.activeSelf) // the walk only enters children of active objects: no need to climb to the root
        {
            return;
        }

        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider col && col.enabled && !col.IsRemoved)
            {
                all.Add(col);
                if (col.isTrigger && TypeTraits.HasTriggerHandler(obj))
                {
                    triggers.Add(col);
                }
            }
        }

        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectColliders(children[i].gameObject, triggers, all);
        }
    }

    private void SafeInvoke(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(c, e);
        }
    }

    private void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(c, e);
        }
    }

    /// <summary>A fault inside one component's handler is logged once and the frame carries on.</summary>
    internal void ReportFault(Component c, Exception e) =>
        Log.WriteOnce($"error in {c.GetType().Name} on '{c.gameObject.name}' in scene '{SceneName}': {e.GetType().Name}: {e.Message}");
}
