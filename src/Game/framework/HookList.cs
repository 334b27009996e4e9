namespace Tintaloo.Framework;

/// <summary>
/// A list of callbacks that is run as a whole. A callback may add or remove callbacks while the list runs; the
/// change takes effect from the next run. Running the list allocates nothing, changed or not, once its copy has
/// room for every callback (list cells add and remove theirs each time they are bound to a row).
/// </summary>
public sealed class HookList<TCallback> where TCallback : Delegate
{
    private readonly List<TCallback> _items = new();
    private TCallback[] _snapshot = Array.Empty<TCallback>();
    private int _snapshotCount;
    private int _runs;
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

    /// <summary>
    /// Starts a run over the callbacks as they stand now; every call is paired with <see cref="EndRun"/>. The copy
    /// is rewritten in place only when no run is going through it; a run nested in another gets a copy of its own.
    /// </summary>
    internal ReadOnlySpan<TCallback> BeginRun()
    {
        if (_dirty)
        {
            var count = _items.Count;
            if (_runs > 0 || count > _snapshot.Length)
                _snapshot = count == 0 ? Array.Empty<TCallback>() : new TCallback[Math.Max(count, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            // Callbacks removed since the last copy are let go, not kept alive by its tail.
            if (_snapshotCount > count && _snapshot.Length >= _snapshotCount) Array.Clear(_snapshot, count, _snapshotCount - count);
            _snapshotCount = count;
            _dirty = false;
        }
        _runs++;
        return new ReadOnlySpan<TCallback>(_snapshot, 0, _snapshotCount);
    }

    internal void EndRun() => _runs--;
}
