using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

public static partial class ResourcesManager
{
    /// <summary>Loads now when it can (bundles, then built-in); otherwise through the bundle fetch, with the user's retry.</summary>
    public static Promise<T> LoadPromise<T>(string asset, Action<Action<bool>>? onClickRetry = null, int retryCount = 0) where T : class
    {
        if (string.IsNullOrEmpty(asset)) return Promise<T>.Rejected(new Exception("asset path is NullOrEmpty"));
        asset = Normalise(asset);
        var now = LoadNormalised<T>(asset, false);
        if (now != null) return Promise<T>.Resolved(now);
        var manager = AssetBundleManager.Instance;
        if (manager == null) return Promise<T>.Rejected(new Exception(typeof(T).Name + " is NOT ready"));
        return manager.LoadAssetPromiseAt<T>(BASE_PATH + asset, onClickRetry);
    }
}
