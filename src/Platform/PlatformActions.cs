namespace Tintaloo.Platform;

/// <summary>The action numbers the game and the platform side exchange, by what they mean.</summary>
public static class PlatformActions
{
    public const int OpenUrl = 1;
    public const int Contact = 2;
    public const int YesNoDialog = 3;
    public const int MessageBox = 7;
    public const int ShowBanner = 12;
    public const int HideBanner = 13;
    public const int QuitConfirmation = 16;
    public const int RatingPage = 22;
    public const int RatingPrompt = 23;
    public const int MoreGamesDialog = 25;
    public const int AwardPage = 29;
    public const int ShowInterstitial = 31;
    public const int RemoveBanner = 35;
    public const int ShowRewardedVideo = 51;
    public const int IsRewardedVideoReady = 52;
    public const int RewardedVideoReward = 53;
    public const int RewardedVideoStart = 54;
    public const int RewardedVideoClose = 55;
    public const int AppBundleId = 73;
    public const int DeviceUid = 105;
    public const int DeviceOsFullName = 106;
    public const int DeviceType = 107;
    public const int SecondDeviceUid = 112;
    public const int InterstitialStart = 119;
    public const int InterstitialClose = 120;
    public const int InterstitialFail = 121;
    public const int ChannelName = 126;
    public const int InterfaceVersion = 136;
    public const int MoreGamesShown = 145;
    public const int MoreGamesClicked = 146;
    public const int RateForReward = 148;
    public const int ChannelLanguage = 1402;
    public const int MoreGamesPage = 7000;
    public const int AccountUnregister = 10012;
    public const int AccountDoubleList = 10111;
    public const int AccountDisagree = 10013;

    /// <summary>Joins the three fields of a message to the game.</summary>
    public const string MessageSeparator = "#$#";

    /// <summary>The object the platform side addresses its messages to.</summary>
    public const string ReceiverObjectName = "_ZVLibraryEngine_";
}
