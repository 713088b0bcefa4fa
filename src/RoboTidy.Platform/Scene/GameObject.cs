namespace RoboTidy.Platform.Scene;

/// <summary>A scene object: name, tag, active flag, transform, children and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        _name = name;
        transform = new Transform(this);
        Id = world.NextObjectId();
    }

    /// <summary>The world that owns this object.</summary>
    public World World { get; }

    /// <summary>A unique number for the run, stable for the object's life.</summary>
    public int Id { get; }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to; kept objects belong to no scene.</summary>
    public string? SceneName { get; internal set; }

    public bool KeptAcrossLoads { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object has woken (wake runs once, when it is first active).</summary>
    internal bool HasWoken { get; set; }

    /// <summary>Set while the object sits in the name index (active in the hierarchy and alive).</summary>
    internal bool Indexed { get; set; }

    public string name
    {
        get => _name;
        set
        {
            if (value == _name)
            {
                return;
            }

            World.NameIndex.Rename(this, _name, value);
            _name = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => !IsDestroyed && _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        World.OnActiveChanged(this);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                return c;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Attaches a new component; it wakes at once if the object is active, else when it is first activated.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    /// <summary>Sets the active flag during construction, before the object is indexed or woken.</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Attaches a component during construction; the loader wakes the finished tree.</summary>
    internal void AttachComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.RegisterSilently(c);
    }

    internal void DetachRemoved() => _components.RemoveAll(c => c.IsRemoved);

    public override string ToString() => _name;

    /// <summary>The path of the object from its scene root, such as "/bathroom/walls/net".</summary>
    public string Path
    {
        get
        {
            var p = transform.parent;
            return p is null ? "/" + _name : p.gameObject.Path + "/" + _name;
        }
    }
}
