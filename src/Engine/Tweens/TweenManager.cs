/*
 * Keeps the running tweens in one list and advances them from a frame hook that lasts from Attach
 * to Dispose. A killed tween stays in the list, inactive, until a pass that finds the dirty flag
 * set compacts it away, so lookups test IsActive first. Tween callbacks can re-enter these methods
 * and append to the list, which is why loops that run them go by index.
 */
namespace Tintaloo.Engine;

/// <summary>The host's running tweens, advanced once per frame in the tweens stage (after stepwise tasks).</summary>
public sealed class TweenManager : IHostService
{
    private readonly List<Tween> _tweens = new();
    private IDisposable? _hook;
    private bool _dirty;

    public void Attach(GameHost host) => _hook = host.AddFrameHook(FrameStage.Tweens, Update);

    /// <summary>Tweens alive at the top level (sequences count once, not their parts).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Remove(Tween t)
    {
        // A tween that is not in the list is ignored.
        var i = _tweens.IndexOf(t);
        if (i >= 0) _tweens.RemoveAt(i);
    }

    internal void MarkDirty() => _dirty = true;

    private void Update()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var n = _tweens.Count; // tweens made by callbacks during this pass begin next frame
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            // A tween whose owner no longer exists is killed before it can write to it.
            if (t.LifeOwner is { } owner && !owner.Exists()) { t.Kill(); continue; }
            t.Advance(t.Unscaled ? unscaled : scaled);
        }
        // Compacting waits until the pass is over because it moves tweens to new indices.
        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        // Survivors slide down in order: for active A, dead B, active C, w ends at 2 and the one
        // leftover slot is cut off.
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
            if (_tweens[r].IsActive) _tweens[w++] = _tweens[r];
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal int Kill(object idOrTarget, bool complete)
    {
        var n = 0;
        // Count is read again on each turn, so a matching tween appended by a callback is reached
        // too, unlike in KillAll.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Matches(idOrTarget)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        var n = 0;
        // Callbacks of killed tweens may start new ones; those survive this kill-all.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int Complete(object idOrTarget)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Matches(idOrTarget)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    internal bool IsTweening(object idOrTarget, bool alsoPaused)
    {
        foreach (var t in _tweens)
            if (t.IsActive && !t.IsComplete && (alsoPaused || t.IsPlaying) && t.Matches(idOrTarget)) return true;
        return false;
    }

    internal List<Tween> Find(object idOrTarget)
    {
        // A new list, so the caller can kill or add tweens while walking it.
        var list = new List<Tween>();
        foreach (var t in _tweens)
            if (t.IsActive && t.Matches(idOrTarget)) list.Add(t);
        return list;
    }

    /// <summary>
    /// A null idOrTarget selects every active tween; ones the action adds are not visited.
    /// </summary>
    internal void ForEach(Action<Tween> action, object? idOrTarget)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && (idOrTarget == null || t.Matches(idOrTarget))) action(t);
        }
    }

    public void Dispose()
    {
        // Unhooks first, then drops the tweens without killing or completing them.
        _hook?.Dispose();
        _tweens.Clear();
    }
}
