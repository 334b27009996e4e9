using Tintaloo.Runtime.Base;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>A global bus of named notifications: a post reaches every observer of its key, in the order they were added.</summary>
public static class NotificationCenter
{
    /// <summary>The events of this run, by key.</summary>
    private sealed class RunData
    {
        public readonly Dictionary<object, Event> NotificationDict = new();
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The observers of one key.</summary>
    public sealed class Event
    {
        private readonly List<Action<object?, object?>> _listeners = new();

        public void Add(Action<object?, object?> listener) => _listeners.Add(listener);

        /// <summary>Removes the listener with the same target and method; one never added changes nothing.</summary>
        public void Remove(Action<object?, object?> listener) => _listeners.Remove(listener);

        public int Count => _listeners.Count;

        public void Invoke(object? sender, object? userInfo)
        {
            // A listener may add or remove listeners while this post runs; the post goes to those present at its start.
            foreach (var listener in _listeners.ToArray()) listener(sender, userInfo);
        }
    }

    public static Event GetNotificationEvent(object key)
    {
        if (!S.NotificationDict.TryGetValue(key, out var e)) S.NotificationDict[key] = e = new Event();
        return e;
    }

    public static void Post(object key, object? userInfo) => Post(key, null, userInfo);

    public static void Post(object key, object? sender, object? userInfo) => GetNotificationEvent(key).Invoke(sender, userInfo);

    public static void AddObserver(object key, Action<object?, object?> listener) => GetNotificationEvent(key).Add(listener);

    public static void RemoveObserver(object key, Action<object?, object?> listener) => GetNotificationEvent(key).Remove(listener);
}
