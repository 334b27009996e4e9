namespace Tintaloo.Runtime.Bridge;

/// <summary>Where an interstitial is asked for; sent to the platform as its number.</summary>
public enum InterstitialLocation
{
    Default = 0,
    Startup = 1,
    HomeScreen = 2,
    LevelComplete = 3,
}

/// <summary>A rewarded-video event: the item key of the last request and the tag of the platform's message.</summary>
public delegate void RewardedVideoCallbackDelegate(string getFreeLockKey, int rewarded);

public delegate void HuaWeiGiftCodeDelegate();

/// <summary>The reply to an action sent with a callback: the message's tag and value.</summary>
public delegate void ActionCallbackDelegate(int tag, string value);
