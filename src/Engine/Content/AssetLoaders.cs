namespace Tintaloo.Engine;

/// <summary>The typed asset loaders of a host: turn a found entry into an asset of a type.</summary>
public sealed class AssetLoaders
{
    private readonly Dictionary<Type, (Func<ResourceEntry, object?> Load, Func<object, Action?>? ReleaseOf)> _loaders = new();

    public void Register<T>(Func<ResourceEntry, T?> loader, Func<T, Action?>? releaseOf = null) where T : class =>
        _loaders[typeof(T)] = (loader, releaseOf == null ? null : o => releaseOf((T)o));

    public bool Has(Type type) => _loaders.ContainsKey(type);

    /// <summary>The loader for a type: its own, else one for a type assignable to it (a member typed as a base class).</summary>
    private (Func<ResourceEntry, object?> Load, Func<object, Action?>? ReleaseOf)? For(Type type)
    {
        if (_loaders.TryGetValue(type, out var exact)) return exact;
        if (type == typeof(object)) return null;
        foreach (var (t, l) in _loaders)
            if (type.IsAssignableFrom(t)) return l;
        return null;
    }

    /// <summary>Decodes an entry as <paramref name="type"/> without caching; null (logged) when that fails.</summary>
    public object? Decode(ResourceEntry entry, Type type, string label)
    {
        var loader = For(type);
        if (loader == null)
        {
            Log.Error($"No loader for resources of type {type.Name} (asked for '{entry.Path}').");
            return null;
        }
        object? asset;
        try { asset = loader.Value.Load(entry); }
        catch (Exception ex)
        {
            Log.Error($"{label} could not be loaded as {type.Name}: {ex.Message}");
            return null;
        }
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The cached asset for the entry and type, else decoded and cached.</summary>
    public object? LoadCached(AssetCache cache, ResourceEntry entry, Type type, string label)
    {
        var cached = cache.Get(entry.Identity, type);
        if (cached != null) return cached;
        var asset = Decode(entry, type, label);
        if (asset == null) return null;
        Action? release = null;
        try { release = For(type)?.ReleaseOf?.Invoke(asset); }
        catch (Exception e) { Log.Exception(e, $"{label}: release hook"); }
        cache.Add(entry.Identity, type, asset, entry.Path, release);
        return asset;
    }
}
