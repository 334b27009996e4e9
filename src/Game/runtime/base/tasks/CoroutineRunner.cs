using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Tasks;

/// <summary>
/// Spreads work over frames through named action queues: every frame the queue "immediate" is emptied,
/// then every queue (in order of first use) gives up at most one action. Also offers ready-made stepwise tasks.
/// </summary>
public sealed class CoroutineRunner : Component
{
    public const string IMMEDIATE_TASK = "immediate";
    private const int QueueCapacity = 128;

    private readonly Dictionary<string, Queue<Action?>> mQueuedActions = new();
    // Visiting order: the order in which queues were first used (queues are never removed).
    private readonly List<Queue<Action?>> _queueOrder = new();

    /// <summary>The action most recently taken from a named queue.</summary>
    public Action? mInvokeAction;

    public void AddActionToQueue(string taskName, Action? action) => QueueOf(taskName).Enqueue(action);

    public void AddActionToImmediate(Action? action) => AddActionToQueue(IMMEDIATE_TASK, action);

    /// <summary>Empties a queue; an empty name or a name never used does nothing.</summary>
    public void ClearQueue(string? taskName)
    {
        if (string.IsNullOrEmpty(taskName)) return;
        if (mQueuedActions.TryGetValue(taskName, out var queue)) queue.Clear();
    }

    /// <summary>Number of actions waiting in a queue (0 for a queue never used).</summary>
    public int QueuedCount(string taskName) => mQueuedActions.TryGetValue(taskName, out var q) ? q.Count : 0;

    private Queue<Action?> QueueOf(string taskName)
    {
        if (!mQueuedActions.TryGetValue(taskName, out var queue))
        {
            queue = new Queue<Action?>(QueueCapacity);
            mQueuedActions.Add(taskName, queue);
            _queueOrder.Add(queue);
        }
        return queue;
    }

    // An action that throws ends this frame's pass there (the engine logs it); the rest runs next frame.
    protected override void Update()
    {
        if (mQueuedActions.TryGetValue(IMMEDIATE_TASK, out var immediate))
            while (immediate.Count > 0) immediate.Dequeue()?.Invoke();

        // Queues made by an action during this walk join from the next frame.
        var count = _queueOrder.Count;
        for (var i = 0; i < count; i++)
        {
            var queue = _queueOrder[i];
            if (queue.Count == 0) continue;
            mInvokeAction = queue.Dequeue();
            mInvokeAction?.Invoke();
        }
    }

    // ---- ready-made stepwise tasks (hand them to a task host, e.g. CoroutineManager.DoAction) ----

    /// <summary>Runs each action, waiting one frame after each.</summary>
    public static IEnumerator ActionOneByOne(IList<Action> actions)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            actions[i]?.Invoke();
            yield return null;
        }
    }

    /// <summary>Runs each action, waiting the delay after each (the last included).</summary>
    public static IEnumerator ActionOneByOneWithDelay(IList<Action> actions, float delay)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            actions[i]?.Invoke();
            yield return new WaitForSeconds(delay);
        }
    }

    public static IEnumerator ActionAfterDelay(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    /// <summary>Waits the delay, then runs the action with the argument given now.</summary>
    public static IEnumerator ActionAfterDelay<T>(Action<T> action, float delay, T argument)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke(argument);
    }

    public static IEnumerator DelayBetweenActions(Action a, float delay, Action b)
    {
        a?.Invoke();
        yield return new WaitForSeconds(delay);
        b?.Invoke();
    }

    /// <summary>Every interval runs the predicate, until it answers false.</summary>
    public static IEnumerator InfiniteDoOneAction(Func<bool> predicate, float interval)
    {
        do yield return new WaitForSeconds(interval);
        while (predicate());
    }

    /// <summary>Fetches the address, waits until the request is done, then hands it over, whether it succeeded or not.</summary>
    public static IEnumerator WWWLoader(string path, Action<WebRequest> onDone)
    {
        var request = WebRequest.Get(path);
        request.Send();
        while (!request.IsDone) yield return null;
        onDone?.Invoke(request);
    }

    /// <summary>From the next frame on, runs the predicate once a frame until it answers false.</summary>
    public static IEnumerator EveryFrameDoOneAction(Func<bool> predicate)
    {
        do yield return null;
        while (predicate());
    }
}
