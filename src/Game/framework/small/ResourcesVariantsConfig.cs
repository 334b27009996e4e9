using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Maps resource paths to variant paths (object templates and dynamic texture assets): the settings asset
/// "ResourcesVariantsConfig". Only while <see cref="resourceType"/> is <see cref="EResourceType.Variant"/> does
/// <see cref="GetPath"/> answer a variant; where an origin path is listed twice the first pair wins, object
/// templates before texture assets.
/// </summary>
public sealed class ResourcesVariantsConfig
{
    public enum EResourceType
    {
        Origin = 0,
        Variant = 1,
    }

    /// <summary>One origin path and the path that stands in for it.</summary>
    public sealed class PathInfo
    {
        public string name = "";
        public string originPath = "";
        public string variantPath = "";
    }

    public const string _assetName = "ResourcesVariantsConfig";

    private sealed class RunData
    {
        public ResourcesVariantsConfig? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    public EResourceType resourceType = EResourceType.Origin;
    public List<PathInfo> prefabInfoList = new();
    public List<PathInfo> dynamicAssetDataInfoList = new();

    [JsonIgnore] private readonly Dictionary<string, string> _infoDic = new(StringComparer.Ordinal);

    /// <summary>The asset, loaded on first use with its map built; null, logged on every access, while it cannot be loaded.</summary>
    public static ResourcesVariantsConfig? Instance
    {
        get
        {
            if (S.Instance != null) return S.Instance;
            var loaded = SettingsAssets.Load<ResourcesVariantsConfig>(_assetName);
            if (loaded == null)
            {
                Log.Error("[" + nameof(ResourcesVariantsConfig) + "]Can not load config asset");
                return null;
            }
            loaded.Build();
            return S.Instance = loaded;
        }
    }

    /// <summary>Builds the map from both lists, the object templates first; the first pair of an origin path wins.</summary>
    public ResourcesVariantsConfig Build()
    {
        _infoDic.Clear();
        foreach (var list in new[] { prefabInfoList, dynamicAssetDataInfoList })
            foreach (var info in list ?? new List<PathInfo>())
                if (info != null && !string.IsNullOrEmpty(info.originPath)) _infoDic.TryAdd(info.originPath, info.variantPath ?? "");
        return this;
    }

    /// <summary>The variant of <paramref name="originPath"/> while variants are in force and it has one; otherwise the path itself.</summary>
    public string GetPath(string originPath)
    {
        if (resourceType == EResourceType.Variant && _infoDic.TryGetValue(originPath, out var variant)) return variant;
        return originPath;
    }
}
