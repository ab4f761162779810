namespace Rux.Engine;

/// <summary>
/// Components a system keeps (renderers, colliders, bodies, widgets, cameras) in the order they joined, with O(1)
/// joining and leaving: each member remembers its slot, a leaver leaves a hole, and the next read closes every
/// hole in one pass. A component belongs to at most one registry.
/// </summary>
internal sealed class Registry<T>
    where T : Component
{
    private readonly List<T> _items = [];
    private int _holes;

    public int Count => _items.Count - _holes;

    /// <summary>The members in order, holes closed; do not join or leave while walking it.</summary>
    public List<T> Items
    {
        get
        {
            if (_holes > 0)
            {
                Compact();
            }

            return _items;
        }
    }

    public bool Contains(T item) => item.RegistrySlot >= 0 && item.RegistrySlot < _items.Count && ReferenceEquals(_items[item.RegistrySlot], item);

    /// <summary>False when it is already a member.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
        {
            return false;
        }

        item.RegistrySlot = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>False when it was not a member.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }

        _items[item.RegistrySlot] = null!;
        item.RegistrySlot = -1;
        _holes++;
        return true;
    }

    /// <summary>
    /// Sorts the members by a key when they are out of order (one pass when they are not). Keys are read once each
    /// and sorted beside the members, so the sort compares plain values rather than calling back for every pair.
    /// </summary>
    public bool SortIfNeeded<TKey>(Func<T, TKey> keyOf, ref TKey[] keys)
        where TKey : struct, IComparable<TKey>
    {
        var items = Items;
        if (keys.Length < items.Count)
        {
            keys = new TKey[Math.Max(items.Count, keys.Length * 2)];
        }

        var sorted = true;
        for (var i = 0; i < items.Count; i++)
        {
            keys[i] = keyOf(items[i]);
            sorted &= i == 0 || keys[i - 1].CompareTo(keys[i]) <= 0;
        }

        if (sorted)
        {
            return false;
        }

        keys.AsSpan(0, items.Count).Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items));
        for (var j = 0; j < items.Count; j++)
        {
            items[j].RegistrySlot = j;
        }

        return true;
    }

    public void Sort(Comparison<T> order)
    {
        var items = Items;
        items.Sort(order);
        for (var j = 0; j < items.Count; j++)
        {
            items[j].RegistrySlot = j;
        }
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i] is { } item)
            {
                item.RegistrySlot = kept;
                _items[kept++] = item;
            }
        }

        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
