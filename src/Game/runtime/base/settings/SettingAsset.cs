using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Settings;

/// <summary>Where web deployments take their resources from.</summary>
public enum WebResLoadFrom
{
    LocalStreamingAssets = 0,
    LocalServer = 1,
    CDNServer = 2,
}

public enum DeployTargetEnum
{
    Oppo = 0,
    WebHtml = 1,
    Vivo = 2,
    Zorva = 3,
    Wechat = 4,
    InstantGame = 5,
}

[Serializable]
public sealed class keyValuePair
{
    public string key = "";
    public string value = "";
}

/// <summary>The channel record of one deploy target.</summary>
[Serializable]
public sealed class H5ChannelAds
{
    public string? channelNameRemark;
    public DeployTargetEnum channelType;
    public string? appID;
    public string? appSecret;
    public string[]? ads;
    public bool IsKeepDataEngineWebFile;
    public bool IsKeepCodeEngineWebFile;
}

/// <summary>
/// The application settings, read from the built-in settings asset through <see cref="SettingReader"/>.
/// Field initialisers are the values of a new asset (what an asset file leaves out). The loaded object is
/// shared for the run; fields changed at run time are never written back.
/// </summary>
[Serializable]
public sealed class SettingAsset
{
    public const string LoopbackHost = "127.0.0.1";
    public const string LocalServerHost = "192.168.0.10";
    public const string CdnHost = "cdn.tintaloo.example";

    /// <summary>The game language; at launch set to Chinese or English from the channel language.</summary>
    public SystemLanguage Language = SystemLanguage.English;
    public bool isSingleGameApp;
    /// <summary>Resources come from asset bundles first.</summary>
    public bool isLoadFromAssetBundle;
    /// <summary>The game's folder name (bundle tree, play-time key, sound gather folder).</summary>
    public string GameName = "GameTemplate";
    public string MainAppName = "plumgame";
    public bool isUseProductionServerInDebug;
    public List<string> nativeInstallGame = new();
    public bool IsNeedHotFix = true;
    public bool IsRealtimeHotFix;
    public bool IsStaging = true;
    public bool IsEducationalApp;
    public bool IsUsingServer;
    /// <summary>Clear the obsolete local bundle tree once per app version.</summary>
    public bool IsClearCache;
    /// <summary>Promoted games for the word table's promoted-game lookup.</summary>
    public keyValuePair[]? PromoteGames;
    /// <summary>The global log switch.</summary>
    public bool IsLogEnabled;
    /// <summary>Tap sequence of the log-switch command; empty means the built-in one.</summary>
    public CommandPosEnum[]? CommandPostions;
    public bool IsParentControlEnable;
    public bool isChineseStoreEnable;
    public bool showHealthNotice;
    public bool showZorvaGameCode;
    public string code1 = "新广出审【0000】9999号";
    public string code2 = "ISBN 999-9-999-9999-9";
    public string code3 = "游戏著作权人:Tintaloo 游戏工作室";
    public string code4 = "出版服务单位:Tintaloo 出版服务中心";
    public string code5 = "川网文〔999〕999-999号";
    public string code6 = "文网游备字〔999〕Ｍ-CSG 999号";
    /// <summary>Where web deployments take resources from; bundle downloads run only when not local.</summary>
    public WebResLoadFrom ResLoadFrom = WebResLoadFrom.LocalServer;
    public string LocalBaseUrl = "http://" + LocalServerHost + ":8080";
    public string CDNBaseUrl = "https://" + CdnHost;
    public string? InstantGameCDN;
    public string RootFolder = "";
    /// <summary>Build label: a folder of the base address and the file version of the disk cache.</summary>
    public string BuildTime = "";
    public DeployTargetEnum DeployTarget = DeployTargetEnum.Oppo;
    public H5ChannelAds[]? channels;

    /// <summary>The channel record of the current deploy target, or null (logged) when there is none.</summary>
    public H5ChannelAds? GetCurrent()
    {
        if (channels != null)
            foreach (var c in channels)
                if (c != null && c.channelType == DeployTarget) return c;
        Log.Error("No channel info set for current deploy target");
        return null;
    }

    /// <summary>The base address web deployments load their resources from.</summary>
    public string GetBaseUrl()
    {
        var instant = DeployTarget == DeployTargetEnum.InstantGame;
        switch (ResLoadFrom)
        {
            case WebResLoadFrom.LocalStreamingAssets:
                return FileUrlPrefix(Application.PackagedFolder) + (instant ? "/../CustomCloudAssets/" : "/");
            case WebResLoadFrom.CDNServer:
                return instant
                    ? InstantGameCDN + "/CUS%252F"
                    : CDNBaseUrl + "/" + RootFolder + "/" + BuildTime + "/";
            default:
                return LocalBaseUrl + "/" + RootFolder + "/" + BuildTime + "/";
        }
    }

    /// <summary>The host the debug panel pings for the current resource source.</summary>
    public string PingUrl => ResLoadFrom switch
    {
        WebResLoadFrom.LocalStreamingAssets => LoopbackHost,
        WebResLoadFrom.LocalServer => LocalServerHost,
        WebResLoadFrom.CDNServer => CdnHost,
        _ => "",
    };

    /// <summary>The two approval lines the launch screen shows.</summary>
    public string GetApprovalText() =>
        string.Format("{0} {1} {2}\n{3} {4} {5}", code6, code3, code2, code1, code4, code5);

    // "file:///" followed by an absolute Unix path would make four slashes, which reads as a network share;
    // the path's own leading slash is dropped so the address names the local folder.
    private static string FileUrlPrefix(string folder) => "file:///" + folder.Replace('\\', '/').TrimStart('/');
}
