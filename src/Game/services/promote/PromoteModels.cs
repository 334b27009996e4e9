/*
 * Holds the data that passes between the promotion services, PromoteManager and the promotion UI.
 * The manager fills the request models and serializes them; the button list is read straight into
 * its response model, while an interstitial answer is copied member by member into
 * InterstitialDataModel. That model is queued and its retry fields change as its video is fetched,
 * and GetInterstitialDisplayModel finally copies it into DisplayInterstitialModel.
 */
using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

// Records exchanged with the promotion and report services. They are written and read by their public fields,
// by name and in the order declared here, so the field order is the order of the JSON members.

public sealed class MoreGameEntryDataRequestModel
{
    public string channel = "";
    public string appId = "";
    public string language = "";
}

public sealed class MoreGameEntryDataResponseModel
{
    /// <summary>
    /// OnEntryData ends the fetch on 1 (list taken) and on 0 (switched off); after another value
    /// the work loop asks again on its next pass.
    /// </summary>
    public int act;
    public MoreGameEntryDataList? data;
}

public sealed class MoreGameEntryDataList
{
    /// <summary>
    /// When null or empty, IsEntryDataReady stays false although the fetch has finished;
    /// PreloadIcons skips null entries.
    /// </summary>
    public MoreGameEntryData[]? appInfo;
}

public sealed class MoreGameEntryData
{
    public string markType = "";
    public int roundAngle;
    public string highIconUrl = "";
    public string lowIconUrl = "";
    public string appLaunchUrl = "";
    public string appName = "";
}

/// <summary>
/// ReportAd fills it and serializes it at once, so a field added here is absent from reports
/// already queued or stored as text.
/// </summary>
public sealed class ReportRequestModel
{
    public string udid = "";
    public string appId = "";
    public string promoteAppId = "";
    public string deviceType = "";
    public string channel = "";
    public string version = "";
    public string actionType = "";
    public string adSource = "";
    public string adShowType = "";
    public string entranceSource = "";
    public string pictureId = "";
    public string videoName = "";
    public string videoId = "";
    public string pictureName = "";
    public string adLocation = "";
    public string localTime = "";
    public string localTimeZone = "";
}

public sealed class ReportResponseModel
{
}

public sealed class InterstitialRequestModel
{
    public string appId = "";
    public string channel = "";
    public string deviceType = "";
    /// <summary>
    /// "LAND" only when the screen is wider than high; a square screen sends "PORT".
    /// </summary>
    public string landOrPort = "";
    public string language = "";
    public string udid = "";
    public string launchTime = "";
    /// <summary>
    /// RequestInterstitial does not set it, so an empty array is sent.
    /// </summary>
    public string[] installList = Array.Empty<string>();
}

public sealed class PicMaterialModel
{
    public string pic = "";
}

public sealed class VidMaterialModel
{
    /// <summary>
    /// The video's download address; its hash names the cached file, and it also serves as the
    /// video id in the display model.
    /// </summary>
    public string vid = "";
    public string name = "";
    public string pic = "";
    public string desc = "";
}

/// <summary>One promotion interstitial as the service gave it, with its place in the queue's retry walk.</summary>
public sealed class InterstitialDataModel
{
    public const string Picture = "pic";
    public const string Video = "vid";

    public string appLink = "";
    public string appName = "";
    public string appId = "";
    /// <summary>
    /// Set only for materialType "pic", as materialsVid is only for "vid", so readers must allow
    /// for null in either.
    /// </summary>
    public PicMaterialModel? materialsPic;
    public VidMaterialModel? materialsVid;
    /// <summary>
    /// Marks a video already sent back during a readiness check. With A and B both uncached, each
    /// is recycled, then A returns marked, which ends the check and clears the marks of those still
    /// queued.
    /// </summary>
    public bool isRecycled;
    /// <summary>
    /// CacheVideo compares before it increments: asks one to four see 0 to 3, and the fifth sees 4,
    /// above MaxVideoTries, and sets willDrop. An ask counts even when no download starts.
    /// </summary>
    public int triedCount;
    /// <summary>
    /// Looked at only when the item leaves the queue, so a marked interstitial stays queued until
    /// its turn comes.
    /// </summary>
    public bool willDrop;
    public string materialType = "";
    public string icon = "";
    public string linkType = "";
    public string appLaunchUrl = "";
    public float videoJumpDelay;
    public bool isVideoSkip;

    /// <summary>
    /// Decides whether isInterstitialReady requires a cached file; any other material type counts
    /// as ready at once.
    /// </summary>
    public bool IsVideo => materialType == Video;
}

/// <summary>What the interstitial panel shows of the current interstitial.</summary>
public sealed class DisplayInterstitialModel
{
    /// <summary>
    /// The remote address, not a disk path; GetVideoFullLocalPath maps it to the cached file.
    /// </summary>
    public string videoUrl = "";
    public float duration;
    public float videoSkipDelay;
    public string gameIconUrl = "";
    public string gameName = "";
    public string gameDesc = "";
    public bool isShowSkip;
    public string bgUrl = "";
    public string appLink = "";
    public string packageName = "";
    /// <summary>
    /// Takes the same value as pictureName, the picture material's pic, and is empty for a video.
    /// </summary>
    public string pictureId = "";
    public string pictureName = "";
    public string videoName = "";
    public string videoId = "";
}

/// <summary>One promoted game as the more-games UI draws it.</summary>
public sealed class DisplayModel
{
    public string desc = "";
    public Texture2D? icon;
    public string iconUrl = "";
    public Texture2D? banner;
    public Texture2D? interstitial;
    public string textureId = "";
    public string launchUrl = "";
    public string link = "";
    public string appName = "";
    public string packageName = "";
    public string buttonText = "";
    public bool isNew;
    public string markType = "";
    public int roundAngle;
}

/// <summary>The more-games page's data; nothing in this game fills it.</summary>
public sealed class MoreGameDataModel
{
    public bool ifMoreGameOpen;
    public int bannerRolliInterval;
    public int jumpOutTime;
    public List<BannerItem> appBannerData = new();
    public List<TableItem> appTableData = new();
}

public class MoreGameBaseItem
{
    public string desc = "";
    public string appName = "";
    public string icon = "";
    public string banPic = "";
    public string launchUrl = "";
    public string link = "";
    public string appId = "";
    /// <summary>
    /// Text here, unlike the bool of the same name in DisplayModel.
    /// </summary>
    public string isNew = "";
    public string linkType = "";
}

public sealed class BannerItem : MoreGameBaseItem
{
}

public sealed class TableItem : MoreGameBaseItem
{
}
