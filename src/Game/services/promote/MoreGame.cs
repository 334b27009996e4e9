using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Services.Promote;

public static class MoreGame
{
    /// <summary>The promotion client's shared waits and its icon cache's validity rule.</summary>
    public static class G
    {
        public static readonly WaitForSeconds FiveSeconds = new(5f);
        public static readonly WaitForSeconds TenSeconds = new(10f);

        public static readonly TimeSpan CacheValidity = TimeSpan.FromHours(24);

        /// <summary>The file exists and was last written at most 24 hours ago.</summary>
        public static bool IsCacheValid(string path)
        {
            if (string.IsNullOrEmpty(path) || Files.LastWriteTimeUtc(path) is not { } written) return false;
            return DateTime.UtcNow - written <= CacheValidity;
        }
    }

    /// <summary>
    /// Runs once the first scene has loaded: gives the bridge its two promotion queries, each answered by the
    /// promotion client (made on first use).
    /// </summary>
    public static class Initializer
    {
        [AfterFirstSceneLoad]
        public static void Install()
        {
            ZVNative.IsMoreGameEnabledDelegate = () => PromoteManager.Instance?.isMoreGameEnabled ?? false;
            ZVNative.IsPromoteInterstitialReadyDelegate = () => PromoteManager.Instance?.isInterstitialReady ?? false;
        }
    }
}
