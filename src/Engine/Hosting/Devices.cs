namespace Tintaloo.Engine;

/// <summary>
/// The host's devices by interface (graphics, audio, input, ...). A desktop host sets the real ones;
/// anything not set falls back to the headless device its area provides.
/// </summary>
public sealed class DeviceRegistry
{
    private readonly Dictionary<Type, object> _devices = new();

    public void Set<T>(T device) where T : class => _devices[typeof(T)] = device;

    public T? Find<T>() where T : class => _devices.TryGetValue(typeof(T), out var d) ? (T)d : null;

    /// <summary>The device set for T, or a headless one made once by <paramref name="fallback"/>.</summary>
    public T Get<T>(Func<T> fallback) where T : class
    {
        if (_devices.TryGetValue(typeof(T), out var d)) return (T)d;
        var made = fallback();
        _devices[typeof(T)] = made;
        return made;
    }

    internal void DisposeAll()
    {
        foreach (var d in _devices.Values)
            if (d is IDisposable disp)
            {
                try { disp.Dispose(); } catch (Exception e) { Log.Exception(e, "Disposing device"); }
            }
        _devices.Clear();
    }
}

/// <summary>A per-host engine service, made on first use and disposed with the host.</summary>
public interface IHostService : IDisposable
{
    void Attach(GameHost host);
}
