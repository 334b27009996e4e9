/*
 * Keeps the list of open bundles and connects it to the host. Attach registers a scene source that
 * asks the bundles in opening order until one builds the scene. Once a host is attached, Add and
 * Remove also start and stop the unused-asset tracking of a bundle's cache.
 */
namespace Tintaloo.Engine;

/// <summary>The open asset bundles of a host: their scenes load by name, their assets take part in unused-asset unloading.</summary>
public sealed class AssetBundles : IHostService
{
    private readonly List<AssetBundle> _open = new();
    private GameHost? _host;

    public IReadOnlyList<AssetBundle> Open => _open;

    public void Attach(GameHost host)
    {
        _host = host;
        host.Scenes.AddSource(BuildScene);
    }

    internal void Add(AssetBundle bundle)
    {
        _open.Add(bundle);
        _host?.Service<UnusedAssets>().Track(bundle.Cache);
    }

    internal void Remove(AssetBundle bundle)
    {
        _open.Remove(bundle);
        _host?.FindService<UnusedAssets>()?.Untrack(bundle.Cache);
    }

    private bool BuildScene(string name, Scene into)
    {
        foreach (var b in _open.ToArray())
            if (b.TryBuildScene(name, into)) return true;
        return false;
    }

    public void Dispose()
    {
        // Loops over a copy, so the list may change while a bundle unloads.
        foreach (var b in _open.ToArray()) b.Unload(true);
        _open.Clear();
    }
}
