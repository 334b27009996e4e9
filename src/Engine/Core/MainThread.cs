using System.Collections.Concurrent;

namespace Tintaloo.Engine;

/// <summary>Hands work from background threads to the main thread; drained first thing each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Work posted and not yet run; safe to read from any thread.</summary>
    public int Pending => _queue.Count;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void Drain()
    {
        // Only what was queued before the drain began runs this frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "Main-thread work"); }
        }
    }
}

/// <summary>Static access to the running host's main-thread queue.</summary>
public static class MainThread
{
    public static void Post(Action work)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No running host.");
        host.MainQueue.Post(work);
    }

    public static bool IsCurrent => GameHost.Current?.MainQueue.IsMainThread ?? false;
}
