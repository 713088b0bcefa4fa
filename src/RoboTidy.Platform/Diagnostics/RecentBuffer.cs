using System.Collections;

namespace RoboTidy.Platform.Diagnostics;

/// <summary>
/// The newest entries up to a capacity, oldest first. Past the capacity each new entry pushes out the oldest and is
/// counted as dropped, so a reader that never comes costs a fixed amount of memory and one that comes late learns
/// how much it missed. The storage grows with use, up to the capacity.
/// </summary>
public sealed class RecentBuffer<T> : IReadOnlyList<T>
{
    private const int FirstSize = 16;

    private T[] _items = Array.Empty<T>();
    private int _head;
    private int _count;

    public RecentBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>The most entries kept.</summary>
    public int Capacity { get; }

    /// <summary>Entries kept now.</summary>
    public int Count => _count;

    /// <summary>Entries pushed out since the last <see cref="Drain"/>.</summary>
    public long Dropped { get; private set; }

    /// <summary>The entry at an index, 0 being the oldest kept.</summary>
    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _items[(_head + index) % _items.Length];
        }
    }

    public void Add(T item)
    {
        if (_count == _items.Length && _items.Length < Capacity)
        {
            Grow();
        }

        if (_count < _items.Length)
        {
            _items[(_head + _count) % _items.Length] = item;
            _count++;
            return;
        }

        _items[_head] = item;
        _head = (_head + 1) % _items.Length;
        Dropped++;
    }

    /// <summary>Returns the kept entries, oldest first, and forgets them and the count of dropped ones.</summary>
    public T[] Drain()
    {
        var all = new T[_count];
        for (var i = 0; i < _count; i++)
        {
            all[i] = _items[(_head + i) % _items.Length];
        }

        Array.Clear(_items);
        _head = 0;
        _count = 0;
        Dropped = 0;
        return all;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return _items[(_head + i) % _items.Length];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Grow()
    {
        var bigger = new T[Math.Min(Capacity, Math.Max(FirstSize, _items.Length * 2))];
        for (var i = 0; i < _count; i++)
        {
            bigger[i] = _items[(_head + i) % _items.Length];
        }

        _items = bigger;
        _head = 0;
    }
}
