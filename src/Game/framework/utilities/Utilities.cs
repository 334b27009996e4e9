using System.Globalization;
using System.Reflection;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Framework;

/// <summary>
/// Helpers several parts of the game share: assets by path as promises, whether the packaged bundles list an
/// asset, random picks, the number written in a key, scrolling a side bar to one end (Utilities.Scroll.cs) and
/// the doll snapshot files (Utilities.Snapshots.cs). None of them raises to its caller.
/// </summary>
public static partial class Utilities
{
    /// <summary>What the helpers keep for the run: the asset list of the manifest it was built from, and the random source.</summary>
    private sealed class RunData
    {
        public List<string> AssetPaths = new();
        public HashSet<string> AssetPathSet = new(StringComparer.Ordinal);
        public List<AssetBundleInfo>? IndexedInfos;
        public int IndexedCount = -1;
        public Random Random = Random.Shared;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>
    /// The random source of every pick (the level chain, the next doll, the reward offers). Tests set a seeded
    /// one for the run; a new run starts with the shared one again.
    /// </summary>
    internal static Random random
    {
        get => S.Random;
        set => S.Random = value;
    }

    // ---- assets ----

    /// <summary>The resource lookup's promise of the asset (bundles first, then built-in resources), no retries.</summary>
    public static Promise<T> LoadByRelativePathPromise<T>(string assetName, Action<Action<bool>>? onClickRetry = null) where T : class =>
        ResourcesManager.LoadPromise<T>(assetName, onClickRetry, 0);

    /// <summary>
    /// The same lookup for an asset whose class is known only at run time; null, with the error logged, when
    /// the load cannot even start.
    /// </summary>
    public static Promise<object>? LoadByRelativePathPromise(Type type, string assetName, Action<Action<bool>>? onClickRetry = null)
    {
        try
        {
            var load = s_loadAsObject.MakeGenericMethod(type);
            return (Promise<object>)load.Invoke(null, [assetName, onClickRetry])!;
        }
        catch (Exception e)
        {
            var reason = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error("LoadByRelativePathPromise LoadFaild:" + reason);
            return null;
        }
    }

    private static readonly MethodInfo s_loadAsObject =
        typeof(Utilities).GetMethod(nameof(LoadAsObject), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Promise<object> LoadAsObject<T>(string assetName, Action<Action<bool>>? onClickRetry) where T : class =>
        LoadByRelativePathPromise<T>(assetName, onClickRetry).Transform<object>(static asset => asset);

    /// <summary>
    /// Whether the bundle manifest lists the manifest's base path + "/" + the name. Both sides are compared
    /// lower-cased, so a query that differs from a listed path only in letter case is found.
    /// </summary>
    public static bool ExistsAsset(string assetName)
    {
        var path = ResourcesManifest.Instance.assetBundleLocateBasePath + "/" + assetName;
        Log.Info("ExistsAsset:" + path);
        IndexAssets();
        return S.AssetPathSet.Contains(path.ToLowerInvariant());
    }

    /// <summary>
    /// The asset a player should see: for players whose language is not Chinese, its "EN/" version when the
    /// bundles or the built-in resources hold one; else the asset as named.
    /// </summary>
    public static string ForPlayerLanguage(string assetName)
    {
        if (I18N.isChinese || string.IsNullOrEmpty(assetName)) return assetName;
        var english = ResourcesLoader.EnglishVariantPrefix + assetName;
        return ExistsAsset(english) || Resources.Exists(english) ? english : assetName;
    }

    /// <summary>
    /// Every asset path of every bundle of the manifest, in manifest order. Kept for the run and made again when
    /// the manifest changes, so a helper used before start-up has loaded the manifest cannot leave it empty.
    /// </summary>
    public static List<string> assetPaths
    {
        get
        {
            IndexAssets();
            return S.AssetPaths;
        }
    }

    /// <summary>Walks the manifest's bundles in order and lists each bundle's asset paths in order.</summary>
    public static List<string> GetAssetBundleAssetPaths()
    {
        var paths = new List<string>();
        foreach (var info in ResourcesManifest.Instance.assetBundleInfos ?? new List<AssetBundleInfo>())
            if (info?.assets != null)
                foreach (var asset in info.assets)
                    if (asset != null) paths.Add(asset);
        Log.Error("AssetCount:" + paths.Count.ToString(CultureInfo.InvariantCulture));
        return paths;
    }

    private static void IndexAssets()
    {
        var s = S;
        var infos = ResourcesManifest.Instance.assetBundleInfos;
        var count = infos?.Count ?? 0;
        if (ReferenceEquals(infos, s.IndexedInfos) && count == s.IndexedCount) return;
        s.AssetPaths = GetAssetBundleAssetPaths();
        s.AssetPathSet = new HashSet<string>(s.AssetPaths.Select(static p => p.ToLowerInvariant()), StringComparer.Ordinal);
        s.IndexedInfos = infos;
        s.IndexedCount = count;
    }

    // ---- picks and numbers ----

    /// <summary>
    /// A new list of <paramref name="amount"/> elements drawn without repeating a position, in the order drawn;
    /// the list itself is left as it was. Asked for more than the list holds, it gives them all in random order
    /// (an empty list gives an empty result).
    /// </summary>
    public static List<T> GetRandomListFromList<T>(IReadOnlyList<T> originalList, int amount)
    {
        var copy = new List<T>(originalList);
        var result = new List<T>();
        var rng = random;
        while (result.Count < amount && copy.Count > 0)
        {
            var index = rng.Next(copy.Count);
            result.Add(copy[index]);
            copy.RemoveAt(index);
        }
        return result;
    }

    /// <summary>One element drawn uniformly, or the default when the list is empty.</summary>
    internal static T? PickOne<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : GetRandomListFromList(list, 1)[0];

    /// <summary>
    /// The whole number written in a key ("Level012" gives 12): every character that is neither a digit nor a
    /// point is dropped, and what is left counts only when it is digits alone; anything else (nothing left, a
    /// point, a number too large for an int) gives 0.
    /// </summary>
    public static int GetNumberIntFromString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        var kept = new string(str.Where(static c => c is >= '0' and <= '9' or '.').ToArray());
        if (kept.Length == 0 || kept.Contains('.')) return 0;
        return int.TryParse(kept, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}
