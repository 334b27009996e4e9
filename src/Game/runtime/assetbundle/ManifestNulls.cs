namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Finds a null where a manifest needs a value. The JSON reader lets "null" stand for any list, text or record,
/// and the lookups would throw on it deep inside the launch; a manifest holding one is refused as a whole.
/// </summary>
internal static class ManifestNulls
{
    /// <summary>Where the first null sits ("assetBundleInfos[2].assets[0]"), or null when there is none.</summary>
    public static string? Find(ResourcesManifest m)
    {
        if (m.version == null) return "version";
        if (m.assetBundleLocateBasePath == null) return "assetBundleLocateBasePath";
        if (m.assetBundlesWithVariant == null) return "assetBundlesWithVariant";
        if (Strings(m.assetBundlesWithVariant, "assetBundlesWithVariant") is { } w) return w;
        if (m.assetBundleInfos != null)
            for (var i = 0; i < m.assetBundleInfos.Count; i++)
                if (Bundle(m.assetBundleInfos[i], $"assetBundleInfos[{i}]") is { } b) return b;
        if (m.sceneInfos != null)
            for (var i = 0; i < m.sceneInfos.Count; i++)
                if (Scene(m.sceneInfos[i], $"sceneInfos[{i}]") is { } s) return s;
        if (m.variantGroups?.data is { } groups)
            for (var i = 0; i < groups.Length; i++)
                if (groups[i] is { } g && Group(g, $"variantGroups.data[{i}]") is { } v) return v;
        return null;
    }

    private static string? Bundle(AssetBundleInfo? b, string at)
    {
        if (b == null) return at;
        if (b.assetBundleName == null) return at + ".assetBundleName";
        if (b.fileName == null) return at + ".fileName";
        return List(b.assets, at + ".assets") ?? List(b.scenes, at + ".scenes") ?? Strings(b.dependencies, at + ".dependencies");
    }

    private static string? Scene(SceneInfo? s, string at)
    {
        if (s == null) return at;
        if (s.sceneLevelName == null) return at + ".sceneLevelName";
        if (s.scenePath == null) return at + ".scenePath";
        return Strings(s.extraDependencies, at + ".extraDependencies");
    }

    private static string? Group(VariantGroup g, string at)
    {
        if (g.groupName == null) return at + ".groupName";
        if (g.variants == null) return at + ".variants";
        for (var i = 0; i < g.variants.Count; i++)
        {
            var v = g.variants[i];
            var vat = $"{at}.variants[{i}]";
            if (v == null) return vat;
            if (v.variantName == null) return vat + ".variantName";
            if ((List(v.assets, vat + ".assets") ?? List(v.assetBundleNames, vat + ".assetBundleNames")) is { } inner) return inner;
        }
        return List(g.defaultAssets, at + ".defaultAssets");
    }

    /// <summary>A list that must be there, with no null in it.</summary>
    private static string? List(List<string>? list, string at) => list == null ? at : Strings(list, at);

    /// <summary>A list that may be missing, with no null in it.</summary>
    private static string? Strings(List<string>? list, string at)
    {
        if (list == null) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == null) return $"{at}[{i}]";
        return null;
    }
}
