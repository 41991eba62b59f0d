namespace Haunt.Engine.Core;

/// <summary>
/// A dense, ordered list of behaviours for one callback. Changes made while it is walked wait in
/// pending lists and are applied when the walk ends, so that a walk never sees the list move.
/// </summary>
internal sealed class DispatchList
{
    // Sized for a busy level, so behaviours switched on in play do not grow the lists.
    private readonly List<Behaviour?> _items = new(256);   // null: removed during a walk
    private readonly List<Behaviour> _pendingAdd = new(32);
    private int _walking;
    private bool _hasRemovals;

    public int Count => _items.Count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (_walking > 0) _pendingAdd.Add(b); else _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (_walking > 0)
        {
            int i = _items.IndexOf(b);
            if (i >= 0) { _items[i] = null; _hasRemovals = true; }
            else _pendingAdd.Remove(b);
        }
        else _items.Remove(b);
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_hasRemovals) { _items.RemoveAll(static b => b == null); _hasRemovals = false; }
        if (_pendingAdd.Count > 0) { _items.AddRange(_pendingAdd); _pendingAdd.Clear(); }
    }

    /// <summary>Ends a walk of the start queue: walked entries are done, pending ones remain.</summary>
    public void EndWalkAndClear()
    {
        _walking--;
        _items.Clear();
        _hasRemovals = false;
        if (_pendingAdd.Count > 0) { _items.AddRange(_pendingAdd); _pendingAdd.Clear(); }
    }
}
