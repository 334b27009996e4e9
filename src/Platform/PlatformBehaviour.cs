using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>How a rewarded video ends when nobody presses its close button.</summary>
public enum VideoEnding
{
    /// <summary>It plays to the end, earns the reward and closes.</summary>
    WatchToEnd,
    /// <summary>It is closed half-way, without a reward.</summary>
    CloseEarly,
}

/// <summary>The knobs of the desktop platform side: what it answers and how its overlays end. Tests set them.</summary>
public sealed class PlatformBehaviour
{
    /// <summary>Whether a rewarded video is ready (action 52 answers "1"); a request while none is ready shows nothing.</summary>
    public bool RewardedVideoReady { get; set; } = true;

    public float RewardedVideoSeconds { get; set; } = 3f;

    public VideoEnding VideoEnding { get; set; } = VideoEnding.WatchToEnd;

    public float InterstitialSeconds { get; set; } = 2f;

    /// <summary>An interstitial request fails at once (incoming 121) instead of showing.</summary>
    public bool InterstitialFails { get; set; }

    /// <summary>Answers every yes/no and quit dialog and dismisses message boxes at once; null waits for the player.</summary>
    public bool? DialogAnswer { get; set; }

    /// <summary>Replaces the machine's network state; null asks the machine.</summary>
    public InternetReachability? Reachability { get; set; }

    /// <summary>How the machine is asked for its network state (called off the main thread after the first time).</summary>
    public Func<NetworkReachability> AskMachine { get; set; } = Network.DetectMachine;

    /// <summary>Replaces the interface version the platform side speaks (action 136).</summary>
    public int InterfaceVersion { get; set; } = 2;
}
