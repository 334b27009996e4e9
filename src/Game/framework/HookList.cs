namespace Tintaloo.Framework;

/// <summary>
/// A list of callbacks that is run as a whole. A callback may add or remove callbacks while the list runs; the
/// change takes effect from the next run. Running an unchanged list allocates nothing.
/// </summary>
public sealed class HookList<TCallback> where TCallback : Delegate
{
    private readonly List<TCallback> _items = new();
    private TCallback[] _snapshot = Array.Empty<TCallback>();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(TCallback callback)
    {
        _items.Add(callback);
        _dirty = true;
    }

    /// <summary>Removes the first entry equal to the callback; false when there was none.</summary>
    public bool Remove(TCallback callback)
    {
        var removed = _items.Remove(callback);
        if (removed) _dirty = true;
        return removed;
    }

    public bool Contains(TCallback callback) => _items.Contains(callback);

    public void Clear()
    {
        _items.Clear();
        _dirty = true;
    }

    /// <summary>The callbacks as they stand now; the array is shared until the list changes, so never write to it.</summary>
    internal TCallback[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _items.Count == 0 ? Array.Empty<TCallback>() : _items.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}
