using System.Reflection;

namespace Tintaloo.Engine;

/// <summary>
/// A listener set in a template: a method by name on a target object or component, with an optional text, number or
/// bool argument. Unlike listeners added in code, these stay when code removes its listeners.
/// </summary>
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string MethodName = "";
    public string? StringArgument;
    public float? FloatArgument;
    public bool? BoolArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private object? _resolvedOn;

    internal void Invoke(object? value)
    {
        var target = Target is SceneObject so ? (object?)so : Target;
        if (target == null || (Target is EngineObject eo && !eo.Exists()) || string.IsNullOrEmpty(MethodName)) return;
        if (!ReferenceEquals(_resolvedOn, target)) { _method = MethodByName.Find(target.GetType(), MethodName, MethodNameUse.Listener); _resolvedOn = target; }
        if (_method == null)
        {
            Log.Error($"Listener '{MethodName}' not found on {target.GetType().Name} '{Target!.Name}'.");
            return;
        }
        var ps = _method.GetParameters();
        object?[] args = ps.Length == 0 ? [] :
            [StringArgument ?? (object?)FloatArgument ?? (object?)BoolArgument ?? value];
        if (ps.Length == 1 && args[0] != null && !ps[0].ParameterType.IsInstanceOfType(args[0]))
            args[0] = Convert.ChangeType(args[0], ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
        MethodByName.Call(_method, target, args);
    }
}

/// <summary>
/// An event with listeners of two kinds: persistent ones from templates (<see cref="PersistentCalls"/>) and ones added in
/// code. <see cref="RemoveAllListeners"/> removes only those added in code.
/// </summary>
public class UiEvent
{
    public List<PersistentCall> PersistentCalls = new();
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int RuntimeListenerCount => _listeners.Count;
    public int PersistentListenerCount => PersistentCalls.Count;

    public void Invoke()
    {
        foreach (var p in PersistentCalls.ToArray())
        {
            try { p.Invoke(null); } catch (Exception e) { Log.Exception(e, $"Listener {p.MethodName}"); }
        }
        // A pooled copy, so listeners may add or remove listeners and an event raised every frame allocates nothing.
        var n = _listeners.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { copy[i](); } catch (Exception e) { Log.Exception(e, "UI event listener"); }
            }
        }
        finally { System.Buffers.ArrayPool<Action>.Shared.Return(copy, clearArray: true); }
    }
}

/// <summary>An event with one argument; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    public List<PersistentCall> PersistentCalls = new();
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int RuntimeListenerCount => _listeners.Count;
    public int PersistentListenerCount => PersistentCalls.Count;

    public void Invoke(T value)
    {
        foreach (var p in PersistentCalls.ToArray())
        {
            try { p.Invoke(value); } catch (Exception e) { Log.Exception(e, $"Listener {p.MethodName}"); }
        }
        var n = _listeners.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { copy[i](value); } catch (Exception e) { Log.Exception(e, "UI event listener"); }
            }
        }
        finally { System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy, clearArray: true); }
    }
}
