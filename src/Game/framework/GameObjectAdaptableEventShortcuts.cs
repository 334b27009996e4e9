using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>Named events per scene object, made on first use; entries of destroyed objects go at every hundredth new object.</summary>
public static class GameObjectAdaptableEventShortcuts
{
    /// <summary>The named events of this run, per scene object.</summary>
    private sealed class RunData
    {
        public Dictionary<SceneObject, Dictionary<string, AdaptableEvent>> GameObjectEventsDict = new();
        // Destroyed objects whose entry was made after their destruction: they keep that one until the next purge.
        public HashSet<SceneObject> RenewedAfterDestroy = new();
        public int Tick;
    }

    private static RunData S => RunState.Get<RunData>();

    private const int PurgeEvery = 100;

    public static AdaptableEvent GetEvent(this SceneObject obj, string name) => GetGameObjectEvent(obj, name);

    public static AdaptableEvent GetEvent(this Transform transform, string name) => GetGameObjectEvent(transform.SceneObject, name);

    public static Dictionary<string, AdaptableEvent> GetGameObjectEvents(SceneObject obj)
    {
        // A destroyed object's old events are not handed out again: it gets one fresh entry, which later calls share,
        // dropped at the next purge.
        if (S.GameObjectEventsDict.TryGetValue(obj, out var events) && (!obj.IsDestroyed || S.RenewedAfterDestroy.Contains(obj)))
            return events;
        events = new Dictionary<string, AdaptableEvent>(StringComparer.Ordinal);
        S.GameObjectEventsDict[obj] = events;
        if (obj.IsDestroyed) S.RenewedAfterDestroy.Add(obj);
        S.Tick++;
        if (S.Tick % PurgeEvery == 0) ClearInvalidGameObjectEvents();
        return events;
    }

    public static AdaptableEvent GetGameObjectEvent(SceneObject obj, string name)
    {
        var events = GetGameObjectEvents(obj);
        if (!events.TryGetValue(name, out var e)) events[name] = e = new AdaptableEvent(name);
        return e;
    }

    public static void ClearInvalidGameObjectEvents()
    {
        var kept = new Dictionary<SceneObject, Dictionary<string, AdaptableEvent>>();
        foreach (var kv in S.GameObjectEventsDict)
            if (!kv.Key.IsDestroyed) kept[kv.Key] = kv.Value;
        S.GameObjectEventsDict = kept;
        S.RenewedAfterDestroy.Clear();
    }

    internal static int EntryCount => S.GameObjectEventsDict.Count;
}
