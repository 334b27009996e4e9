using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Which bundle holds which assets and scenes, what each bundle needs first, CRCs, sizes, preload flags and
/// variant groups. Stored as "ResourcesManifest.cfg" among the built-in resources, in its JSON text form
/// (fields named and ordered as below). <see cref="Build"/> fills the lookup indexes.
/// </summary>
public sealed class ResourcesManifest
{
    public const string ResourceName = "ResourcesManifest.cfg";

    public string version = "";
    public string assetBundleLocateBasePath = "";
    public bool isGreedyMode;
    public bool isUsingLRU;
    public ProjectVariantGroups? variantGroups;
    public List<string> assetBundlesWithVariant = new();
    public List<AssetBundleInfo>? assetBundleInfos = new();
    public List<SceneInfo>? sceneInfos = new();

    // Run-time indexes, never stored.
    private OrderedDictionary<string, List<AssetBundleInfo>>? _assetDict;
    private Dictionary<string, AssetBundleInfo>? _sceneDict;
    private readonly Dictionary<string, string> _greedyDict = new(StringComparer.Ordinal);
    private Dictionary<string, VariantGroup>? _assetVariantDict;

    /// <summary>The shared manifest of this run.</summary>
    private sealed class Shared
    {
        public ResourcesManifest? Manifest;
    }

    public static ResourcesManifest Instance
    {
        get
        {
            var shared = RunState.Get<Shared>();
            return shared.Manifest ??= new ResourcesManifest();
        }
        set => RunState.Get<Shared>().Manifest = value;
    }

    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<string, VariantGroup>? AssetVariantDict => _assetVariantDict;

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        IndentSize = 4,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses the JSON text form; null (logged) when the text is not a manifest.</summary>
    public static ResourcesManifest? FromJson(string json, string nameForErrors)
    {
        ResourcesManifest read;
        try
        {
            read = JsonSerializer.Deserialize<ResourcesManifest>(json, Json) ?? throw new JsonException("empty document");
        }
        catch (JsonException e)
        {
            Log.Error($"Bundle manifest '{nameForErrors}' is not readable: {e.Message}");
            return null;
        }
        if (ManifestNulls.Find(read) is { } where)
        {
            Log.Error($"Bundle manifest '{nameForErrors}' is not usable: {where} is null");
            return null;
        }
        return read;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Overwrites the shared instance's stored fields from a JSON file, when the file exists.</summary>
    public static ResourcesManifest Load(string path)
    {
        if (!File.Exists(path)) return Instance;
        var read = FromJson(File.ReadAllText(path, Encoding.UTF8), path);
        var inst = Instance;
        inst.Reset();
        if (read != null) inst.CopyStoredFrom(read);
        return inst;
    }

    public bool SaveJson(string path)
    {
        File.WriteAllText(path, ToJson(), new UTF8Encoding(false));
        return true;
    }

    public bool Save() => true;

    /// <summary>Local date and time as yyyyMMddHHmmss with the year unpadded.</summary>
    public static string GetResVersion()
    {
        var n = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}{3:00}{4:00}{5:00}", n.Year, n.Month, n.Day, n.Hour, n.Minute, n.Second);
    }

    public void Reset()
    {
        assetBundleInfos?.Clear();
        sceneInfos?.Clear();
        _assetDict?.Clear();
        _sceneDict?.Clear();
    }

    private void CopyStoredFrom(ResourcesManifest o)
    {
        version = o.version;
        assetBundleLocateBasePath = o.assetBundleLocateBasePath;
        isGreedyMode = o.isGreedyMode;
        isUsingLRU = o.isUsingLRU;
        variantGroups = o.variantGroups;
        assetBundlesWithVariant = o.assetBundlesWithVariant;
        assetBundleInfos = o.assetBundleInfos;
        sceneInfos = o.sceneInfos;
    }

    /// <summary>Fills the indexes over about 30 frames, whatever the bundle count.</summary>
    public IEnumerator Build()
    {
        _assetDict = new OrderedDictionary<string, List<AssetBundleInfo>>(StringComparer.Ordinal);
        _sceneDict = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        if (variantGroups != null) _assetVariantDict = variantGroups.ToAssetVariantDictionary();
        if (assetBundleInfos == null || assetBundleInfos.Count == 0) yield break;
        var step = (assetBundleInfos.Count + 29) / 30;
        for (var i = 0; i < assetBundleInfos.Count; i++)
        {
            Index(assetBundleInfos[i]);
            if (i % step == 0) yield return null;
        }
    }

    /// <summary>Fills the indexes at once (tools and tests).</summary>
    public void BuildNow()
    {
        var e = Build();
        while (e.MoveNext()) { }
    }

    private void Index(AssetBundleInfo info)
    {
        if (info == null) return;
        foreach (var a in info.assets ?? new List<string>())
        {
            if (!_assetDict!.TryGetValue(a, out var list)) _assetDict[a] = list = new List<AssetBundleInfo>();
            list.Add(info);
        }
        foreach (var s in info.scenes ?? new List<string>())
            _sceneDict!.TryAdd(s, info);
    }

    /// <summary>The bundles holding an asset, and the index key that matched; (null, null) on a miss.</summary>
    public (List<AssetBundleInfo>? Infos, string? Path) GetAllAssetBundleInfo(string assetPath)
    {
        if (_assetDict == null || _assetDict.Count == 0)
        {
            Log.Error("ResourceManifest AssetTable is null, can not load:" + assetPath);
            return (null, null);
        }
        var path = RemapEnableVariantAssetPath(assetPath);
        if (_assetDict.TryGetValue(path, out var exact)) return (exact, path);
        if (!isGreedyMode) return (null, null);
        if (_greedyDict.TryGetValue(path, out var memo))
        {
            if (memo.Length == 0) return (null, null);
            if (_assetDict.TryGetValue(memo, out var remembered)) return (remembered, memo);
        }
        foreach (var kv in _assetDict)
        {
            if (kv.Key.Contains(path, StringComparison.Ordinal) || path.Contains(kv.Key, StringComparison.Ordinal))
            {
                _greedyDict[path] = kv.Key;
                return (kv.Value, kv.Key);
            }
        }
        _greedyDict[path] = "";
        return (null, null);
    }

    /// <summary>
    /// Everything needed to load an asset in one answer: the matching index key and each bundle holding it with the
    /// bundles it needs first; null on a miss. <paramref name="assetPath"/> is already lower-case.
    /// </summary>
    public AssetLookup? LookUpAsset(string assetPath)
    {
        var (infos, key) = GetAllAssetBundleInfo(assetPath);
        if (infos == null || key == null) return null;
        var bundles = new List<BundleToOpen>(infos.Count);
        foreach (var info in infos) bundles.Add(new BundleToOpen(info, GetAllDependencyInfos(info.assetBundleName)));
        return new AssetLookup(key, bundles);
    }

    public AssetBundleInfo? GetAssetBundleInfo(string name)
    {
        if (assetBundleInfos == null) return null;
        foreach (var i in assetBundleInfos)
            if (i != null && (i.assetBundleName == name || i.fileName == name)) return i;
        return null;
    }

    public List<string>? GetAllDependencies(string name) => GetAssetBundleInfo(name)?.dependencies;

    public List<AssetBundleInfo> GetAllDependencyInfos(string name)
    {
        var result = new List<AssetBundleInfo>();
        var deps = GetAssetBundleInfo(name)?.dependencies;
        if (deps == null) return result;
        foreach (var d in deps)
        {
            var rec = GetAssetBundleInfo(d);
            if (rec != null) result.Add(rec);
        }
        return result;
    }

    public List<AssetBundleInfo> GetAllDependencyInfos(AssetBundleInfo info) => GetAllDependencyInfos(info.assetBundleName);

    public List<AssetBundleInfo> GetAllPreloadAssetBundleInfos() =>
        assetBundleInfos?.Where(i => i != null && i.isPreload).ToList() ?? new List<AssetBundleInfo>();

    public uint GetAssetBundleCRC(string name, Func<string, AssetBundleInfo?>? fallback = null) =>
        GetAssetBundleInfo(name)?.crc ?? fallback?.Invoke(name)?.crc ?? 0;

    /// <summary>False only for a variant bundle file whose variant is not enabled.</summary>
    public bool CheckValid(AssetBundleInfo info)
    {
        if (!assetBundlesWithVariant.Contains(info.fileName)) return true;
        return variantGroups != null && variantGroups.CheckAssetBundleEnabled(info.assetBundleName);
    }

    public AssetBundleInfo RemapAssetBundleInfo(AssetBundleInfo info)
    {
        var remapped = RemapVariantName(info.assetBundleName);
        if (remapped == info.assetBundleName) return info;
        return GetAssetBundleInfo(remapped) ?? info;
    }

    public bool IsActiveVariant(string variantName) => variantGroups?.IsEnabledVariant(variantName) ?? false;

    /// <summary>"ui.cn" becomes "ui.en" when the group's enabled variant is "en" and "ui.en" is a listed variant file.</summary>
    public string RemapVariantName(string name)
    {
        if (variantGroups == null) return name;
        var parts = name.Split('.');
        if (parts.Length < 2 || variantGroups.IsEnabledVariant(parts[1])) return name;
        foreach (var candidate in assetBundlesWithVariant)
        {
            var cp = candidate.Split('.');
            if (cp.Length >= 2 && cp[0] == parts[0] && variantGroups.IsEnabledVariant(cp[1])) return candidate;
        }
        return name;
    }

    /// <summary>With variant "en" enabled for its group, "assets/ui/logo.png" becomes "assets/ui/en/logo.png".</summary>
    public string RemapEnableVariantAssetPath(string path)
    {
        if (variantGroups == null || _assetVariantDict == null) return path;
        if (!_assetVariantDict.TryGetValue(path, out var group) && isGreedyMode)
        {
            foreach (var kv in _assetVariantDict)
                if (kv.Key.Contains(path, StringComparison.Ordinal) || path.Contains(kv.Key, StringComparison.Ordinal))
                    group = kv.Value; // the last match wins
        }
        var variant = group?.GetEnabledVariant()?.variantName;
        if (string.IsNullOrEmpty(variant) || path.Contains(variant, StringComparison.Ordinal)) return path;
        var slash = path.LastIndexOf('/');
        var segment = slash >= 0 ? path[(slash + 1)..] : path;
        if (segment.Length == 0) return path;
        return path.Replace(segment, variant + "/" + segment, StringComparison.Ordinal);
    }

    public SceneInfo? GetSceneInfoBySceneName(string sceneName) => sceneInfos?.Find(s => s != null && s.sceneLevelName == sceneName);

    /// <summary>The bundle holding a scene, with the scene's extra dependencies added to it for the rest of the run.</summary>
    public AssetBundleInfo? FindAssetBundleByScene(SceneInfo? scene)
    {
        if (scene == null || _sceneDict == null || !_sceneDict.TryGetValue(scene.scenePath, out var info)) return null;
        info.dependencies ??= new List<string>();
        if (scene.extraDependencies != null)
            foreach (var d in scene.extraDependencies)
                if (!info.dependencies.Contains(d)) info.dependencies.Add(d);
        return info;
    }

    public AssetBundleInfo? FindAssetBundleByScene(string sceneName) => FindAssetBundleByScene(GetSceneInfoBySceneName(sceneName));
}
