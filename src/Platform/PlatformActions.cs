namespace Tintaloo.Platform;

/// <summary>
/// The contract between the game's bridge and the platform side: every action number either side sends, the
/// separator of incoming messages and the object they are addressed to. The bridge and the desktop platform
/// both name these; neither writes a bare number.
/// </summary>
public static class PlatformActions
{
    // ---- sent by the game ----

    public const int OpenUrl = 1;
    public const int Contact = 2;
    /// <summary>A yes/no dialog; its answer comes back with the caller's tag and "Y" for yes.</summary>
    public const int YesNoDialog = 3;
    public const int MessageBox = 7;
    public const int ShowBanner = 12;
    public const int HideBanner = 13;
    /// <summary>Sent when Back is released: the platform asks whether to quit. Also sent back once quitting is confirmed.</summary>
    public const int QuitConfirmation = 16;
    public const int RatingPage = 22;
    public const int RatingPrompt = 23;
    public const int MoreGamesDialog = 25;
    public const int AwardPage = 29;
    public const int ShowInterstitial = 31;
    public const int RemoveBanner = 35;
    public const int ShowRewardedVideo = 51;
    public const int IsRewardedVideoReady = 52;
    public const int AppBundleId = 73;
    public const int DeviceUid = 105;
    public const int DeviceOsFullName = 106;
    public const int DeviceType = 107;
    /// <summary>Asked when <see cref="DeviceUid"/> answers nothing.</summary>
    public const int SecondDeviceUid = 112;
    public const int ChannelName = 126;
    public const int InterfaceVersion = 136;
    public const int MoreGamesShown = 145;
    public const int MoreGamesClicked = 146;
    public const int RateForReward = 148;
    /// <summary>Asked through the channel carrier.</summary>
    public const int ChannelLanguage = 1402;
    public const int MoreGamesPage = 7000;
    public const int AccountUnregister = 10012;
    public const int AccountDoubleList = 10111;
    public const int AccountDisagree = 10013;

    // ---- sent to the game ----

    public const int RewardedVideoReward = 53;
    public const int RewardedVideoStart = 54;
    public const int RewardedVideoClose = 55;
    /// <summary>"method,parameter": call the method on every active component that has it.</summary>
    public const int Broadcast = 56;
    /// <summary>The platform's more-games page was shown; closed and selected follow as the next two numbers.</summary>
    public const int MoreGamesPageShown = 68;
    public const int MoreGamesPageClosed = 69;
    public const int MoreGamesPageSelected = 70;
    /// <summary>A notice the game takes and does nothing with.</summary>
    public const int IgnoredNotice = 74;
    /// <summary>Something of the platform's plays sound: the game falls silent until <see cref="SoundResume"/>.</summary>
    public const int SoundPause = 94;
    public const int SoundResume = 95;
    public const int GiftCodeAccepted = 109;
    public const int InterstitialStart = 119;
    public const int InterstitialClose = 120;
    public const int InterstitialFail = 121;
    /// <summary>An ad was clicked; the value is its kind (1 banner, 2 interstitial, 3 rewarded video).</summary>
    public const int AdClicked = 122;
    public const int ShowPrivacyDialog = 131;
    public const int FeedListShown = 141;
    public const int FeedListHidden = 142;
    public const int BannerShown = 153;
    public const int BannerHidden = 154;
    public const int RealNameAuthenticated = 8002;
    public const int RealNameDialogClosed = 8003;

    /// <summary>Joins the three fields of a message to the game: tag, value, action.</summary>
    public const string MessageSeparator = "#$#";

    /// <summary>The object the platform side addresses its messages to.</summary>
    public const string ReceiverObjectName = "_ZVLibraryEngine_";
}
