using System.Runtime.CompilerServices;

namespace Tintaloo.Engine;

/// <summary>
/// Loaded assets of one source (the resource store, a bundle), by identity and type, with the path each was
/// loaded by and what frees its device side. Held strongly, so an asset stays loaded until it is released
/// or found unused (see <see cref="UnusedAssets"/>).
/// </summary>
public sealed class AssetCache
{
    private sealed class Slot
    {
        public object? Strong;
        public WeakReference? Weak;
        public Action? Release;
        public bool Pinned;
        public object? Target => Strong ?? Weak?.Target;
    }

    private readonly Dictionary<(string Key, Type Type), Slot> _slots = new();
    private readonly ConditionalWeakTable<object, string> _paths = new();

    public int Count => _slots.Count;

    public object? Get(string key, Type type)
    {
        if (!_slots.TryGetValue((key, type), out var slot)) return null;
        var target = slot.Target;
        // An asset whose destruction was asked for goes at the end of the frame: whoever asks for it now gets a fresh one.
        if (target == null || target is EngineObject eo && !eo.Exists())
        {
            _slots.Remove((key, type));
            return null;
        }
        return target;
    }

    /// <summary>Remembers an asset. <paramref name="release"/> must not hold the asset itself (it runs after the asset is gone).</summary>
    public void Add(string key, Type type, object asset, string path, Action? release)
    {
        _slots[(key, type)] = new Slot { Strong = asset, Release = release };
        _paths.AddOrUpdate(asset, path);
    }

    public string? PathOf(object asset) => _paths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>Keeps an asset loaded for the rest of the run, referenced or not (it is dropped only by an explicit release).</summary>
    public void Pin(object asset)
    {
        foreach (var slot in _slots.Values)
            if (ReferenceEquals(slot.Target, asset)) slot.Pinned = true;
    }

    public bool Contains(object asset) => _slots.Values.Any(s => ReferenceEquals(s.Target, asset));

    public IEnumerable<object> Assets
    {
        get
        {
            foreach (var s in _slots.Values)
                if (s.Target is { } t) yield return t;
        }
    }

    /// <summary>Forgets an asset (every type it was loaded as); returns its release work, not yet run.</summary>
    public Action? Forget(object asset)
    {
        Action? release = null;
        foreach (var (key, slot) in _slots.Where(kv => ReferenceEquals(kv.Value.Target, asset)).ToList())
        {
            release ??= slot.Release;
            _slots.Remove(key);
        }
        _paths.Remove(asset);
        return release;
    }

    /// <summary>Forgets every asset loaded by keys matching <paramref name="match"/>.</summary>
    public void ForgetWhere(Func<string, bool> match)
    {
        foreach (var key in _slots.Keys.Where(k => match(k.Key)).ToList()) _slots.Remove(key);
    }

    /// <summary>Forgets everything; with <paramref name="release"/>, frees device sides and marks engine assets destroyed.</summary>
    public void Clear(bool release)
    {
        if (release)
        {
            foreach (var slot in _slots.Values)
            {
                if (slot.Target is EngineObject eo) eo.IsDestroyed = true;
                RunRelease(slot.Release);
            }
        }
        _slots.Clear();
        _paths.Clear();
    }

    /// <summary>Holds every asset weakly, so a collection can tell which nothing else references.</summary>
    internal void Weaken()
    {
        foreach (var slot in _slots.Values)
        {
            if (slot.Strong == null || slot.Pinned) continue;
            slot.Weak = new WeakReference(slot.Strong);
            slot.Strong = null;
        }
    }

    /// <summary>After a collection: holds the survivors strongly again and drops (and frees) the rest. Returns how many went.</summary>
    internal int Restore()
    {
        var gone = 0;
        foreach (var (key, slot) in _slots.ToList())
        {
            if (slot.Pinned) continue;
            var target = slot.Weak?.Target;
            slot.Weak = null;
            if (target != null)
            {
                slot.Strong = target;
                continue;
            }
            _slots.Remove(key);
            if (slot.Release != null && !_slots.Values.Any(s => s.Release == slot.Release)) RunRelease(slot.Release);
            gone++;
        }
        return gone;
    }

    private static void RunRelease(Action? release)
    {
        if (release == null) return;
        try { release(); }
        catch (Exception e) { Log.Exception(e, "Freeing an unloaded asset"); }
    }
}
