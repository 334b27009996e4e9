using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

public sealed partial class AssetBundleManager
{
    /// <summary>Hooks the program installs; all empty at the start of every run.</summary>
    public static class AssetBundleDelegates
    {
        private sealed class Hooks
        {
            public Action<Action<bool>>? OnClickRetry;
            public Action<byte[], string, string>? OnDownloadedAssetBundle;
            public Func<string, bool>? IsAssetBundleShouldBeCached;
        }

        private static Hooks H => RunState.Get<Hooks>();

        /// <summary>Asks the user whether to retry a failed load; the callback gets true to retry.</summary>
        public static Action<Action<bool>>? OnClickRetry { get => H.OnClickRetry; set => H.OnClickRetry = value; }

        /// <summary>Receives the raw bytes of a bundle fetched in LRU mode (bytes, address, file name).</summary>
        public static Action<byte[], string, string>? OnDownloadedAssetBundle { get => H.OnDownloadedAssetBundle; set => H.OnDownloadedAssetBundle = value; }

        /// <summary>Whether a preloaded bundle stays loaded; when empty every bundle counts as cached.</summary>
        public static Func<string, bool>? IsAssetBundleShouldBeCached { get => H.IsAssetBundleShouldBeCached; set => H.IsAssetBundleShouldBeCached = value; }

        internal static void Reset()
        {
            var h = H;
            h.OnClickRetry = null;
            h.OnDownloadedAssetBundle = null;
            h.IsAssetBundleShouldBeCached = null;
        }
    }
}
