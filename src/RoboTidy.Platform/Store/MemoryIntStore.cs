namespace RoboTidy.Platform.Store;

/// <summary>An in-memory store for tests and headless runs: nothing is saved, so EndOfFrame and Flush do nothing.</summary>
public sealed class MemoryIntStore : IIntStore
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : 0;
    }

    public void SetInt(string key, int value)
    {
        StoreKey.Validate(key);
        _values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => _values.ToArray();

    public void EndOfFrame()
    {
    }

    public void Flush()
    {
    }
}
