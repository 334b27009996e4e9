namespace Tintaloo.Engine;

/// <summary>
/// A place assets are found and loaded: the built-in resources, a bundle, or a bundle falling back to the
/// built-in resources. Loaders use their entry's <see cref="ResourceEntry.Source"/> to load what an asset refers to
/// (a sprite's texture, a sidecar file) from the same place.
/// </summary>
public interface IAssetSource
{
    /// <summary>The asset at the path as the type, cached by its source; null on a miss.</summary>
    object? LoadAsset(string path, Type type);

    /// <summary>The raw entry at the path, or null.</summary>
    ResourceEntry? FindEntry(string path);
}

public static class AssetSourceExtensions
{
    public static T? LoadAsset<T>(this IAssetSource source, string path) where T : class => (T?)source.LoadAsset(path, typeof(T));
}
