namespace Tintaloo.Engine;

/// <summary>
/// State that lives for one run of the game. A run is the life of one host: the host keeps one object of each
/// state class, made on first use and dropped when the host is disposed, so the next host (a test's, or a second
/// run in the same process) starts from fresh state and never sees a destroyed object or a latched flag of the
/// last one. Code that runs with no host shares a hostless set, which is dropped whenever a host starts or ends.
/// <para>
/// The convention for a static front door: keep its fields in a small class of its own (for example a nested
/// <c>private sealed class State</c> with a parameterless constructor) and reach them through
/// <c>RunState.Get&lt;State&gt;()</c> instead of static fields. A state class that is <see cref="IDisposable"/>
/// is disposed with its run.
/// </para>
/// </summary>
public static class RunState
{
    private static RunStateStore s_hostless = new();

    /// <summary>The current run's object of that class, made on first use.</summary>
    public static T Get<T>() where T : class, new() => (GameHost.Current?.RunStates ?? s_hostless).Get<T>();

    /// <summary>The current run's object of that class, or null when this run has not made it yet.</summary>
    public static T? Peek<T>() where T : class, new() => (GameHost.Current?.RunStates ?? s_hostless).Peek<T>();

    /// <summary>Drops what code outside any host kept, so it cannot leak into the host that starts or from the one that ended.</summary>
    internal static void DropHostless()
    {
        var old = s_hostless;
        s_hostless = new RunStateStore();
        old.Drop();
    }
}

/// <summary>The per-run state objects of one host, one per class, in slots numbered once per process.</summary>
public sealed class RunStateStore
{
    private static int s_nextSlot;
    private readonly object _gate = new();
    private object?[] _slots = new object?[32];

    public T Get<T>() where T : class, new()
    {
        var slot = Slot<T>.Index;
        var slots = _slots;
        if (slot < slots.Length && slots[slot] is T existing) return existing;
        lock (_gate)
        {
            if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
            if (_slots[slot] is T made) return made;
            made = new T();
            _slots[slot] = made;
            return made;
        }
    }

    public T? Peek<T>() where T : class, new()
    {
        var slot = Slot<T>.Index;
        var slots = _slots;
        return slot < slots.Length ? slots[slot] as T : null;
    }

    /// <summary>Forgets every state object, disposing those that are disposable.</summary>
    internal void Drop()
    {
        object?[] slots;
        lock (_gate)
        {
            slots = _slots;
            _slots = new object?[slots.Length];
        }
        foreach (var state in slots)
        {
            if (state is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Disposing the run state {state.GetType().Name}"); }
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}
