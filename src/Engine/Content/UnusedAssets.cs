using System.Runtime.CompilerServices;

namespace Tintaloo.Engine;

/// <summary>
/// "Unload assets nothing references": every asset cache (the resource store, each open bundle) lets go of
/// its assets for a moment; a full collection then shows which are still referenced from anywhere (scene
/// objects, game code, statics). Those are kept; the rest are dropped and their device sides freed.
/// </summary>
public sealed class UnusedAssets : IHostService
{
    private readonly List<AssetCache> _caches = new();
    private GameHost? _host;
    private AsyncOperation? _running;

    public void Attach(GameHost host) => _host = host;

    public void Track(AssetCache cache)
    {
        if (!_caches.Contains(cache)) _caches.Add(cache);
    }

    public void Untrack(AssetCache cache) => _caches.Remove(cache);

    /// <summary>Starts the unload; it runs at the start of the next frame. The result is the number of assets dropped.</summary>
    public AsyncOperation Unload()
    {
        if (_running is { IsDone: false }) return _running;
        var op = new AsyncOperation();
        _running = op;
        var host = _host ?? GameHost.Current ?? throw new InvalidOperationException("No running host.");
        host.MainQueue.Post(() => op.Complete(UnloadNow()));
        return op;
    }

    /// <summary>Does the unload at once; returns the number of assets dropped.</summary>
    public int UnloadNow()
    {
        var caches = _caches.ToArray();
        Weaken(caches);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gone = 0;
        foreach (var c in caches) gone += c.Restore();
        return gone;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Weaken(AssetCache[] caches)
    {
        foreach (var c in caches) c.Weaken();
    }

    public void Dispose() => _caches.Clear();
}
