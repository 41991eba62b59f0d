#nullable enable

namespace Haunt.Game;

/// <summary>
/// What stands in a prop's trigger: a set of fixed capacity, filled and emptied from the trigger's callbacks, so
/// that no frame of a working prop allocates. An item that finds the set full is left out.
/// </summary>
public sealed class TriggerSet<T> where T : class
{
    private readonly T?[] _items;

    public TriggerSet(int capacity) => _items = new T?[capacity];

    public int Count { get; private set; }
    public bool IsFull => Count == _items.Length;
    public T this[int index] => _items[index]!;

    public bool Contains(T item) => Array.IndexOf(_items, item, 0, Count) >= 0;

    /// <summary>Adds <paramref name="item"/>; false when it is in already or the set is full.</summary>
    public bool Add(T item)
    {
        if (IsFull || Contains(item)) return false;
        _items[Count++] = item;
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out (the last item takes its place); false when it was not in.</summary>
    public bool Remove(T item)
    {
        int i = Array.IndexOf(_items, item, 0, Count);
        if (i < 0) return false;
        _items[i] = _items[--Count];
        _items[Count] = null;
        return true;
    }
}
