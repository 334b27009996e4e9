using System.Globalization;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>One bundle file of the manifest.</summary>
public sealed class AssetBundleInfo
{
    public string assetBundleName = "";
    public string fileName = "";
    public List<string> assets = new();
    public List<string> scenes = new();
    public List<string>? dependencies;
    public uint crc;
    public long size;
    public bool isPreload;

    /// <summary>Hash of the loaded bundle object while it is loaded; 0 when none. Not stored.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int hashCode;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "\n{0}\nsize: {1}\ncrc : {2:X}\nPreload: {3}", assetBundleName, size, crc, isPreload);
}

/// <summary>A scene held in a bundle.</summary>
public sealed class SceneInfo
{
    public string sceneLevelName = "";
    public string scenePath = "";
    public List<string>? extraDependencies;

    public void SetExtraDependencies(IEnumerable<string> names)
    {
        extraDependencies ??= new List<string>();
        foreach (var n in names)
            if (!extraDependencies.Contains(n)) extraDependencies.Add(n);
    }
}

public sealed class VariantInfo
{
    public string variantName = "";
    public bool isEnable;
    public List<string> assets = new();
    public List<string> assetBundleNames = new();
}

/// <summary>A set of alternatives of which at most one is enabled (the first enabled one counts).</summary>
public sealed class VariantGroup
{
    public string groupName = "";
    public List<VariantInfo> variants = new();
    public List<string> defaultAssets = new();

    public bool Contains(string variantName) => variants.Exists(v => v != null && v.variantName == variantName);

    public VariantInfo? GetEnabledVariant() => variants.Find(v => v != null && v.isEnable);
}

public sealed class ProjectVariantGroups
{
    public VariantGroup?[]? data;

    public bool IsNotEmpty() => data != null && data.Length > 0;
    public bool IsEmpty() => !IsNotEmpty();

    public VariantGroup? GetGroup(string variantName)
    {
        if (data == null) return null;
        foreach (var g in data)
            if (g != null && g.Contains(variantName)) return g;
        return null;
    }

    public bool IsEnabledVariant(string variantName)
    {
        var group = GetGroup(variantName);
        return group != null && group.GetEnabledVariant()?.variantName == variantName;
    }

    /// <summary>True when some enabled variant lists the bundle name.</summary>
    public bool CheckAssetBundleEnabled(string assetBundleName)
    {
        if (data == null) return false;
        foreach (var g in data)
        {
            var enabled = g?.GetEnabledVariant();
            if (enabled != null && enabled.assetBundleNames.Contains(assetBundleName)) return true;
        }
        return false;
    }

    /// <summary>Asset path -> its group; a later mapping of the same path replaces an earlier one.</summary>
    public Dictionary<string, VariantGroup> ToAssetVariantDictionary()
    {
        var dict = new Dictionary<string, VariantGroup>(StringComparer.Ordinal);
        if (data == null) return dict;
        foreach (var g in data)
        {
            if (g == null) continue;
            foreach (var v in g.variants)
            {
                if (v == null) continue;
                foreach (var a in v.assets) dict[a] = g;
            }
            foreach (var a in g.defaultAssets) dict[a] = g;
        }
        return dict;
    }
}
