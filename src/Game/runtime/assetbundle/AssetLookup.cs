namespace Tintaloo.Runtime.AssetBundles;

/// <summary>A bundle to open for an asset, with the bundles it needs opened first (as the manifest lists them).</summary>
public sealed record BundleToOpen(AssetBundleInfo Bundle, IReadOnlyList<AssetBundleInfo> Dependencies);

/// <summary>
/// The manifest's whole answer for one asset path: the index key that matched (after variant remapping and the
/// greedy match) and every bundle that holds the asset, in manifest order, each with what it needs first.
/// </summary>
public sealed record AssetLookup(string Key, IReadOnlyList<BundleToOpen> Bundles)
{
    public IEnumerable<AssetBundleInfo> Infos => Bundles.Select(b => b.Bundle);
}
