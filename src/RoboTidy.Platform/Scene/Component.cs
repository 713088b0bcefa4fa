using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Physics;

namespace RoboTidy.Platform.Scene;

/// <summary>The base of everything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public World World => gameObject.World;

    public string name => gameObject.name;

    public string tag => gameObject.tag;

    /// <summary>Whether the component is switched on; a disabled component gets no per-frame or pointer calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                OnEnabledChanged();
            }
        }
    }

    /// <summary>Set once the component was removed; its handlers stop from then on.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>Whether the component is live: attached, not removed, enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _gameObject is not null && !IsRemoved && _enabled && _gameObject.activeInHierarchy;

    internal void Attach(GameObject owner) => _gameObject = owner;

    protected virtual void OnEnabledChanged()
    {
    }

    // ---- Lifecycle, called by the world. ----

    /// <summary>Called once, when the object is created (or first activated, if it starts inactive).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once, before the first per-frame call, in the first frame in which the object is active.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per frame while the component is enabled and its object active.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A press began on this object's contact area.</summary>
    protected internal virtual void OnPointerDown()
    {
    }

    /// <summary>Once per frame while the press that began on this object is held.</summary>
    protected internal virtual void OnPointerDrag()
    {
    }

    /// <summary>The press that began on this object ended.</summary>
    protected internal virtual void OnPointerUp()
    {
    }

    /// <summary>This object's trigger volume first touched another contact area.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    // ---- Services for game code. ----

    /// <summary>Finds an active object by exact name; a miss is logged once per scene and name.</summary>
    public GameObject? Find(string objectName) => World.Find(objectName);

    /// <summary>Finds an active object by name and its component of type T; a miss is logged once.</summary>
    public T? Find<T>(string objectName)
        where T : Component => World.Find<T>(objectName);

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence; its first step runs now, inside this call.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    /// <summary>Starts the timed sequence method of this component with the given name.</summary>
    public SequenceHandle StartSequence(string methodName) => World.Sequences.StartByName(this, methodName);

    /// <summary>Calls the named method of this component after a number of seconds of game time.</summary>
    public void Invoke(string methodName, float seconds) => World.Delayed.Schedule(this, methodName, seconds);

    public RulesLog Log => World.Log.Rules;

    /// <summary>Removes a component at once: its handlers stop from the next frame on.</summary>
    public static void Destroy(Component component) => component.World.RemoveComponent(component);

    /// <summary>Destroys an object and its children at once.</summary>
    public static void Destroy(GameObject obj) => obj.World.DestroyObject(obj);

    public void DontDestroyOnLoad(GameObject obj) => World.Keep(obj);
}
