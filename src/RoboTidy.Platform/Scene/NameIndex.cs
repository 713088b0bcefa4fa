namespace RoboTidy.Platform.Scene;

/// <summary>
/// The index behind named lookup: every object that is alive and active in the hierarchy, by exact name. It is kept
/// up to date as objects are created, renamed, activated, deactivated and destroyed, so a lookup never scans.
/// </summary>
public sealed class NameIndex
{
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? First(string name) =>
        _byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    internal void Add(GameObject obj)
    {
        if (obj.Indexed)
        {
            return;
        }

        if (!_byName.TryGetValue(obj.name, out var list))
        {
            list = new List<GameObject>(1);
            _byName[obj.name] = list;
        }

        list.Add(obj);
        obj.Indexed = true;
        Count++;
    }

    internal void Remove(GameObject obj)
    {
        if (!obj.Indexed)
        {
            return;
        }

        if (_byName.TryGetValue(obj.name, out var list))
        {
            list.Remove(obj);
        }

        obj.Indexed = false;
        Count--;
    }

    internal void Rename(GameObject obj, string oldName, string newName)
    {
        if (!obj.Indexed)
        {
            return;
        }

        if (_byName.TryGetValue(oldName, out var list))
        {
            list.Remove(obj);
        }

        if (!_byName.TryGetValue(newName, out var target))
        {
            target = new List<GameObject>(1);
            _byName[newName] = target;
        }

        target.Add(obj);
    }

    /// <summary>Brings one object's entry in line with its state.</summary>
    internal void Sync(GameObject obj)
    {
        if (obj.activeInHierarchy)
        {
            Add(obj);
        }
        else
        {
            Remove(obj);
        }
    }
}
