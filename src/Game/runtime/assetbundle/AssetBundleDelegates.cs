namespace Tintaloo.Runtime.AssetBundles;

public sealed partial class AssetBundleManager
{
    /// <summary>Hooks the program installs; all empty at start.</summary>
    public static class AssetBundleDelegates
    {
        /// <summary>Asks the user whether to retry a failed load; the callback gets true to retry.</summary>
        public static Action<Action<bool>>? OnClickRetry;

        /// <summary>Receives the raw bytes of a bundle fetched in LRU mode (bytes, address, file name).</summary>
        public static Action<byte[], string, string>? OnDownloadedAssetBundle;

        /// <summary>Whether a preloaded bundle stays loaded; when empty every bundle counts as cached.</summary>
        public static Func<string, bool>? IsAssetBundleShouldBeCached;

        internal static void Reset()
        {
            OnClickRetry = null;
            OnDownloadedAssetBundle = null;
            IsAssetBundleShouldBeCached = null;
        }
    }
}
