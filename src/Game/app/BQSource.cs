using Tintaloo.Engine;

namespace Tintaloo.App;

/// <summary>The ad kinds as the analytics events name them.</summary>
public enum EBQEvent
{
    interstitial = 0,
    rewardedVideo = 1,
    banner = 2,
}

/// <summary>Where an interstitial was asked for.</summary>
public enum EInterstitialSource
{
    None = 0,
    ItemToFree = 1,
    ButtonToMain = 2,
    FreeToNext = 3,
    LevelToMain = 4,
    ColoringToKnead = 5,
    ButtonToLevel = 6,
    FreeToNext_Lock = 7,
    UITypeSelect = 8,
    Foreground = 9,
}

/// <summary>Where a rewarded video was asked for.</summary>
public enum ERewardedVideoSource
{
    None = 0,
    P001Doll = 1,
    P001Piece = 2,
    P002Material = 3,
    P002Show = 4,
    P002ItemShow = 5,
    P002GiftBox = 6,
    P002ObtainGift_GiftBox = 7,
    P002OnlineRewards = 8,
    P002ObtainGift_OnlineRewards = 9,
    P001Dialogue = 10,
    P002Doll = 11,
}

public enum EBannerSource
{
    None = 0,
    Banner = 1,
}

public static class BQEnum
{
    /// <summary>The analytics event name of an ad kind: "interstitial", "rewardedVideo" or "banner".</summary>
    public static string ToBQAction(EBQEvent kind) => kind switch
    {
        EBQEvent.interstitial => "interstitial",
        EBQEvent.rewardedVideo => "rewardedVideo",
        EBQEvent.banner => "banner",
        _ => kind.ToString(),
    };
}

/// <summary>
/// The source the next ad events are reported with. Pages set the interstitial and rewarded-video sources before
/// they ask for an ad; an interstitial's close puts its source back to None.
/// </summary>
public static class BQSource
{
    private sealed class RunData
    {
        public EInterstitialSource Interstitial = EInterstitialSource.None;
        public ERewardedVideoSource RewardedVideo = ERewardedVideoSource.None;
        public EBannerSource Banner = EBannerSource.Banner;
    }

    private static RunData S => RunState.Get<RunData>();

    public static EInterstitialSource interstitialSource
    {
        get => S.Interstitial;
        set => S.Interstitial = value;
    }

    public static ERewardedVideoSource rewardedVideoSource
    {
        get => S.RewardedVideo;
        set => S.RewardedVideo = value;
    }

    public static EBannerSource bannerSource
    {
        get => S.Banner;
        set => S.Banner = value;
    }
}
