using Tintaloo.Engine;
using Tintaloo.Platform.Services;

namespace ZORVA.Brightquill;

/// <summary>
/// Settings of the analytics client, read from the built-in resources as "BrightquillSetting". The two service
/// addresses come from the host's remote-service table, read at every use, so the platform settings (or a test)
/// decide where the events go. <see cref="appKey"/> signs every request: it is never logged.
/// </summary>
public sealed class BrightquillSettingAsset
{
    public const string ResourceName = "BrightquillSetting";
    public const string MissingError = "BrightquillSetting is invalid! Please create it in editor!";

    private sealed class RunData
    {
        public BrightquillSettingAsset? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    public bool isAutoDamnIt = true;
    public string appID = "";
    public string appKey = "";
    /// <summary>Seconds of gathering before a batch is posted.</summary>
    public float sendGapTime = 2f;
    /// <summary>Attempts per post, the first one included.</summary>
    public int resendNum = 2;
    /// <summary>Seconds a post may take.</summary>
    public int timeOut = 40;
    /// <summary>Sends "deviceinfo" at the first run, and then leaves the device block out of "$install".</summary>
    public bool trackDeviceInfo = true;
    /// <summary>Writes "$fb_id" and "$adjust_id" into batches.</summary>
    public bool useSdk;
    public string facebookId = "";
    public string androidAdjustId = "";
    public string otherAdjustId = "";

    /// <summary>The settings of this run; loaded on first use, and again at every use while they are missing.</summary>
    public static BrightquillSettingAsset? Instance
    {
        get
        {
            var s = S;
            if (s.Instance != null) return s.Instance;
            s.Instance = SettingsAssets.Load<BrightquillSettingAsset>(ResourceName);
            if (s.Instance == null) Log.Error(MissingError);
            return s.Instance;
        }
    }

    /// <summary>The base of the batch endpoint, ending in "/v1/track/".</summary>
    public static string BrightquillUrl => Addresses?.AnalyticsTrackUrl ?? new RemoteServiceSettings().AnalyticsTrackUrl;

    /// <summary>The base of the install request, ending in "/installs.do/brightquill/".</summary>
    public string domesticActiveUrl => Addresses?.AnalyticsInstallUrl ?? new RemoteServiceSettings().AnalyticsInstallUrl;

    /// <summary>The batch endpoint of this app.</summary>
    public string brightquillUrl => BrightquillUrl + appID;

    private static RemoteServiceAddresses? Addresses => GameHost.Current?.Service<RemoteServices>().Addresses;
}
