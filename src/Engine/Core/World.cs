/*
 * Drives component callbacks and object destruction for a host. Register sorts a component into
 * lists by its Kinds, and the Run methods walk those lists, calling only components that are
 * started, active and enabled. Callbacks may register or unregister components during a walk, so
 * each pass fixes its length beforehand, skips the holes left by removals and compacts only at its
 * end. Destroys are queued and carried out by FlushDestroys, with delayed ones held back until
 * their scaled time has come.
 */
namespace Tintaloo.Engine;

/// <summary>The live components of a host, in the order they came live, and the end-of-frame destroy queue.</summary>
public sealed class World
{
    private readonly CompactingList<Component> _updates = new();
    private readonly CompactingList<Component> _lateUpdates = new();
    private readonly CompactingList<Component> _fixedUpdates = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();

    internal void Register(Component c)
    {
        // A component without a Start callback counts as started at once; otherwise the run loops
        // would skip it.
        if (!c.Started && (c.Kinds & ComponentKinds.Start) != 0) _pendingStart.Add(c);
        else c.Started = true;
        if ((c.Kinds & ComponentKinds.Update) != 0) _updates.Add(c);
        if ((c.Kinds & ComponentKinds.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((c.Kinds & ComponentKinds.FixedUpdate) != 0) _fixedUpdates.Add(c);
    }

    internal void Unregister(Component c)
    {
        if ((c.Kinds & ComponentKinds.Update) != 0) _updates.Remove(c);
        if ((c.Kinds & ComponentKinds.LateUpdate) != 0) _lateUpdates.Remove(c);
        if ((c.Kinds & ComponentKinds.FixedUpdate) != 0) _fixedUpdates.Remove(c);
    }

    /// <summary>
    /// Includes holes left by removals until the next compaction.
    /// </summary>
    public int LiveUpdateCount => _updates.Count;

    internal void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Start callbacks can register more components, so the pending list is copied and
            // emptied first, and the outer loop then starts the newcomers in the same call.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // Drops duplicates and components switched off while waiting; the latter must be
                // registered again to get their Start.
                if (c.Started || !c.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not run again.
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
            _startBatch.Clear();
        }
    }

    /// <summary>The fixed steps the frame owes, each calling every live component's FixedUpdate.</summary>
    internal void RunFixedUpdates()
    {
        // With an empty accumulator and 0.02 s steps, a 0.05 s frame owes two steps and carries
        // 0.01 s over.
        var steps = Time.TakeFixedSteps();
        if (steps == 0) return;
        RunStarts();
        // Makes Time.DeltaTime report the fixed step's length to the callbacks; the finally block
        // restores it.
        Time.InFixedStep = true;
        try
        {
            for (var s = 0; s < steps; s++)
            {
                var n = _fixedUpdates.Count;
                for (var i = 0; i < n; i++)
                {
                    var c = _fixedUpdates[i];
                    if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
                    Invoke(c, static x => x.FixedUpdate(), "FixedUpdate");
                }
                Time.CountFixedStep();
            }
        }
        finally { Time.InFixedStep = false; }
        _fixedUpdates.Compact();
    }

    internal void RunUpdates()
    {
        RunStarts();
        // Components added during the pass land beyond n and wait for the next one, as does one
        // removed and added again, so none is updated twice in a pass.
        var n = _updates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updates[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            Invoke(c, static x => x.Update(), "Update");
        }
        _updates.Compact();
    }

    internal void RunLateUpdates()
    {
        var n = _lateUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _lateUpdates[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            Invoke(c, static x => x.LateUpdate(), "LateUpdate");
        }
        _lateUpdates.Compact();
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            // Due by scaled time: a delay of 1 set at 10 s falls due at 11 s, and a time scale of
            // 0 holds it back. The target is not marked as destroying until then.
            _delayedDestroys.Add((target, Time.ElapsedSeconds + delay));
            return;
        }
        target.IsDestroying = true;
        _destroyQueue.Add(target);
    }

    internal void FlushDestroys()
    {
        // Walking backwards keeps the remaining indices valid after RemoveAt; targets due together
        // are therefore queued latest first.
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (Time.ElapsedSeconds < at) continue;
            _delayedDestroys.RemoveAt(i);
            target.IsDestroying = true;
            _destroyQueue.Add(target);
        }
        // Destroying can queue more destroys (OnDestroy destroying a sibling); drain until empty.
        var guard = 0;
        // At most 64 batches run per call, so destroys that keep queuing others cannot hang the
        // frame; what is left stays queued for the next call.
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                o.IsDestroying = false; // let DestroyNow run its full teardown
                // A target queued twice is torn down once.
                if (!o.IsDestroyed) o.DestroyNow();
            }
        }
    }

    /// <summary>Calls a component callback; an exception is logged with the object's name and the frame goes on.</summary>
    internal static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {c.GetType().Name} on '{c.SceneObject?.Name}'");
        }
    }

    internal void BroadcastAppEvent(Action<Component> call, string what)
    {
        var host = GameHost.Current;
        if (host == null) return;
        // Receivers are gathered before any is called, so a callback can change scenes or children
        // without disturbing the walk.
        var all = new List<Component>();
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if ((c.Kinds & ComponentKinds.AppEvents) != 0 && c.IsActiveAndEnabled) all.Add(c);
        foreach (var c in all) Invoke(c, call, what);
    }
}

/// <summary>A list whose removals leave holes until <see cref="Compact"/>, so it can change while being walked.</summary>
internal sealed class CompactingList<T> where T : class
{
    private T?[] _items = new T?[16];
    /// <summary>
    /// Maps each item to its slot by reference, so Remove needs no search and an overridden Equals
    /// has no effect.
    /// </summary>
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _count;
    private bool _holes;

    public int Count => _count;
    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        // Adding an item already present does nothing and keeps its place in the order.
        if (_index.ContainsKey(item)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _index[item] = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return;
        _items[i] = null;
        _holes = true;
    }

    /// <summary>
    /// Closes the holes while keeping the order: A, hole, C becomes A, C, with C's index going from
    /// 2 to 1 and the count from 3 to 2. Slots shift, so it must not run during a walk.
    /// </summary>
    public void Compact()
    {
        if (!_holes) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _index[item] = w;
            w++;
        }
        // Clears the leftover tail so it holds no references to items that have moved or gone.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
