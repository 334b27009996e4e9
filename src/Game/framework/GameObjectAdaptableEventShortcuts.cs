using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>Named events per scene object, made on first use; entries of destroyed objects go at every hundredth new object.</summary>
public static class GameObjectAdaptableEventShortcuts
{
    private const int PurgeEvery = 100;

    private static Dictionary<SceneObject, Dictionary<string, AdaptableEvent>> _gameObjectEventsDict = new();
    // Destroyed objects whose entry was made after their destruction: they keep that one until the next purge.
    private static HashSet<SceneObject> _renewedAfterDestroy = new();
    private static int _tick;
    private static RunScope s_run;

    public static AdaptableEvent GetEvent(this SceneObject obj, string name) => GetGameObjectEvent(obj, name);

    public static AdaptableEvent GetEvent(this Transform transform, string name) => GetGameObjectEvent(transform.SceneObject, name);

    public static Dictionary<string, AdaptableEvent> GetGameObjectEvents(SceneObject obj)
    {
        if (s_run.IsNewRun())
        {
            _gameObjectEventsDict = new();
            _renewedAfterDestroy = new();
            _tick = 0;
        }
        // A destroyed object's old events are not handed out again: it gets one fresh entry, which later calls share,
        // dropped at the next purge.
        if (_gameObjectEventsDict.TryGetValue(obj, out var events) && (!obj.IsDestroyed || _renewedAfterDestroy.Contains(obj)))
            return events;
        events = new Dictionary<string, AdaptableEvent>(StringComparer.Ordinal);
        _gameObjectEventsDict[obj] = events;
        if (obj.IsDestroyed) _renewedAfterDestroy.Add(obj);
        _tick++;
        if (_tick % PurgeEvery == 0) ClearInvalidGameObjectEvents();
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
        foreach (var kv in _gameObjectEventsDict)
            if (!kv.Key.IsDestroyed) kept[kv.Key] = kv.Value;
        _gameObjectEventsDict = kept;
        _renewedAfterDestroy.Clear();
    }

    internal static int EntryCount => _gameObjectEventsDict.Count;
}
