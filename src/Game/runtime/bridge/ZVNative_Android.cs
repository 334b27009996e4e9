using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Platform;

namespace Tintaloo.Runtime.Bridge;

/// <summary>The bridge the game always runs: its actions go to the platform side's three static calls.</summary>
public class ZVNative_Android : ZVNative
{
    private const string NewNativeVersionKey = "IsNewZorvaAndroidNativeVersion";

    public override void SetZorvaNativeAndroidVersion(int version)
    {
        if (CallAction_Retstr(PlatformActions.InterfaceVersion, version.ToString(CultureInfo.InvariantCulture)) == "Y")
            StoredSettings.SetInt(NewNativeVersionKey, 1);
    }

    /// <summary>The address, followed by "|||1" when the page opens inside the app.</summary>
    public override void OpenURL(string url, bool openInApp = false) => CallAction_Void(PlatformActions.OpenUrl, openInApp ? url + "|||1" : url);

    public override void CallAction_Void(int action, string param) =>
        ZVLibraryAndroidEngine.android_callaction_void(action, param ?? "");

    public override void CallAction_Void_Callback(int action, int tag, string param, ActionCallbackDelegate? callback)
    {
        last_callback_delegate = callback;
        ZVLibraryAndroidEngine.android_callaction_void_callback(action, tag, param ?? "");
    }

    public override string CallAction_Retstr(int action, string param) =>
        ZVLibraryAndroidEngine.android_callaction_retstring(action, param ?? "") ?? "";

    /// <summary>Sent with tag -1 and no callback, so the reply slot becomes empty.</summary>
    public override void ShowMessageBox(string text) => CallAction_Void_Callback(PlatformActions.MessageBox, -1, text, null);

    /// <summary>"title|message"; the reply carries the tag and "Y" for yes.</summary>
    public override void ShowMessageBoxYesNo(string text, int tag, ActionCallbackDelegate? callback) =>
        CallAction_Void_Callback(PlatformActions.YesNoDialog, tag, text, callback);

    public override void ShowBanner(string adsId, char size, int x, int y)
    {
        onCallShowBanner?.Invoke();
        if (!s_started)
        {
            Log.Error("KPUtils not started, quiting!");
            QuitApplication();
            return;
        }
        CallAction_Void(PlatformActions.ShowBanner, string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7}", size, x, y, 0, 0, adsId, 0, 0));
    }

    public override bool IsInterstitialReady() => false;

    public override string GetChannelName() => CallAction_Retstr(PlatformActions.ChannelName, "");

    public override string GetLodestarBIStyleDeviceType() => CallAction_Retstr(PlatformActions.DeviceType, "");

    public override string GetDeviceOSFullname() => CallAction_Retstr(PlatformActions.DeviceOsFullName, "");

    public override string GetDeviceUID()
    {
        var id = CallAction_Retstr(PlatformActions.DeviceUid, "");
        return id.Length > 0 ? id : CallAction_Retstr(PlatformActions.SecondDeviceUid, "");
    }

    /// <summary>True when the platform answers "1"; the flag changes nothing.</summary>
    public override bool IsRewardedVideoReady(bool flag, string key) => CallAction_Retstr(PlatformActions.IsRewardedVideoReady, key ?? "") == "1";

    /// <summary>
    /// Asks for a rewarded video for the key. Outside the "AUDIT" channel, and only while a not-ready handler is installed,
    /// the video is first checked: offline gives the handler 1, no video ready gives it 2, and nothing is sent.
    /// </summary>
    public override void ShowRewardedVideo(string key, bool resetItemLocked)
    {
        key ??= "";
        onCallShowRewardedVideo?.Invoke();
        var notReady = OnRewardedVideoNotReady;
        if (CachedChannelName != "AUDIT" && notReady != null)
        {
            if (Reachability == NetworkReachability.NotReachable)
            {
                notReady(1);
                return;
            }
            if (!IsRewardedVideoReady(false, ""))
            {
                notReady(2);
                return;
            }
        }
        s_lastRewardedVideoKey = key;
        if (resetItemLocked) s_rewardItemUnlockedMap[key] = false;
        CallAction_Void(PlatformActions.ShowRewardedVideo, key);
    }
}
