using System.Collections;
using System.Text.Json.Nodes;
using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

public sealed partial class PromoteManager
{
    public const string VideoFolder = "more_game/video/";

    /// <summary>Bodies this short are not a video and are not written.</summary>
    public const int MinVideoBytesExclusive = 10;

    /// <summary>A cached file this short is a leftover and is deleted before use.</summary>
    public const int MaxLeftoverVideoBytes = 9;

    /// <summary>After this many asks a video that would not download is dropped.</summary>
    public const int MaxVideoTries = 3;

    private readonly HashSet<string> mVideoDownloading = new(StringComparer.Ordinal);

    public IReadOnlyCollection<InterstitialDataModel> QueuedInterstitials => mInterstitialData;

    /// <summary>Video downloads under way.</summary>
    public int VideoDownloadsRunning => mVideoDownloading.Count;

    /// <summary>The interstitial being shown; reading it takes the next queued one (skipping dropped ones) when none is.</summary>
    public InterstitialDataModel? currentInterstitial
    {
        get
        {
            while (_currentInterstitial == null && mInterstitialData.Count > 0)
            {
                var next = mInterstitialData.Dequeue();
                if (next.willDrop)
                {
                    Log("INTERSTITIAL: video cache failed, tried 3 times");
                    continue;
                }
                _currentInterstitial = next;
            }
            return _currentInterstitial;
        }
        set => _currentInterstitial = value;
    }

    public bool isIntertitialVideo => currentInterstitial?.IsVideo ?? false;

    /// <summary>
    /// Ready when the current interstitial is a picture or its video is on disk. A video without its file goes
    /// back to the queue (its download asked for again) and the next one is judged; once all have been tried, not ready.
    /// </summary>
    public bool isInterstitialReady
    {
        get
        {
            if (mInterstitialData.Count == 0 && _currentInterstitial == null)
            {
                Log("INTERSTITIAL: count==0  <----" + PromoteEndpoints.Interstitial);
                return false;
            }
            var current = currentInterstitial;
            while (current != null)
            {
                if (!current.IsVideo) return true;
                if (Files.Exists(GetVideoFullLocalPath(current.materialsVid?.vid ?? ""))) return true;
                Log("INTERSTITIAL: recycle not cached data");
                Recycle();
                current = currentInterstitial;
                if (current is { isRecycled: true })
                {
                    foreach (var queued in mInterstitialData) queued.isRecycled = false;
                    Log("INTERSTITIAL: video not cached");
                    return false;
                }
            }
            return false;
        }
    }

    /// <summary>Puts the current interstitial back at the end of the queue, asking for its video again.</summary>
    public void Recycle()
    {
        var current = _currentInterstitial;
        if (current == null) return;
        CacheVideo(current);
        current.isRecycled = true;
        mInterstitialData.Enqueue(current);
        _currentInterstitial = null;
    }

    /// <summary>An empty model while the interstitial queue exists.</summary>
    public DisplayModel? GetInterstitialInfo() => new();

    public DisplayInterstitialModel? GetInterstitialDisplayModel()
    {
        if (!isInterstitialReady) return null;
        var c = currentInterstitial!;
        var vid = c.materialsVid;
        var pic = c.materialsPic;
        return new DisplayInterstitialModel
        {
            videoUrl = vid?.vid ?? "",
            gameName = c.appName,
            gameDesc = vid?.desc ?? "",
            gameIconUrl = c.icon,
            videoSkipDelay = c.videoJumpDelay,
            isShowSkip = c.isVideoSkip,
            bgUrl = vid?.pic ?? "",
            appLink = c.appLink,
            pictureId = pic?.pic ?? "",
            pictureName = pic?.pic ?? "",
            videoName = vid?.name ?? "",
            videoId = vid?.vid ?? "",
        };
    }

    // ---- the request ----

    private IEnumerator RequestInterstitial()
    {
        var landscape = Graphics.ScreenWidth > Graphics.ScreenHeight;
        var body = JsonText.Serialize(new InterstitialRequestModel
        {
            appId = appId,
            channel = channel,
            deviceType = "IOS",
            landOrPort = landscape ? "LAND" : "PORT",
            language = Language,
            udid = udid,
            launchTime = launchTime,
        });
        var url = PromoteEndpoints.Interstitial;
        yield return Requests.RequestInfo(url, body, (_, answer) => OnInterstitialAnswer(url, body, answer), "");
    }

    /// <summary>Reads one interstitial from the answer; a member missing (other than "icon") throws, and the caller logs it.</summary>
    private void OnInterstitialAnswer(string url, string body, JsonNode? answer)
    {
        if (answer == null) return;
        if (answer["act"]!.GetValue<int>() == 0)
        {
            LogError(url + "\n" + body + "\n-> Get Interstitial Failed " + OptionalText(answer, "msg"));
            return;
        }
        var data = answer["data"]!;
        var item = new InterstitialDataModel
        {
            appLink = Text(data, "appLink"),
            appName = Text(data, "appName"),
            appId = Text(data, "appId"),
            materialType = Text(data, "materialType"),
            icon = OptionalText(data, "icon"),
            linkType = Text(data, "linkType"),
            appLaunchUrl = Text(data, "appLaunchUrl"),
            videoJumpDelay = (float)data["videoJumpDelay"]!.GetValue<double>(),
            isVideoSkip = data["isVideoSkip"]!.GetValue<bool>(),
        };
        var materials = data["materials"];
        if (item.materialType == InterstitialDataModel.Picture)
        {
            item.materialsPic = new PicMaterialModel { pic = Text(materials!, "pic") };
        }
        else if (item.IsVideo)
        {
            item.materialsVid = new VidMaterialModel
            {
                vid = Text(materials!, "vid"),
                name = Text(materials!, "name"),
                pic = Text(materials!, "pic"),
                desc = Text(materials!, "desc"),
            };
            CacheVideo(item);
        }
        mInterstitialData.Enqueue(item);
    }

    private static string Text(JsonNode node, string name) =>
        (node[name] ?? throw new FormatException("the answer has no \"" + name + "\"")).GetValue<string>();

    private static string OptionalText(JsonNode node, string name) => node[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    // ---- the video cache ----

    /// <summary>Downloads a video interstitial's video unless it is on disk; the fifth ask marks it to be dropped.</summary>
    public void CacheVideo(InterstitialDataModel interstitial)
    {
        if (interstitial is not { IsVideo: true }) return;
        if (interstitial.triedCount > MaxVideoTries) interstitial.willDrop = true;
        interstitial.triedCount++;
        var url = interstitial.materialsVid?.vid ?? "";
        if (url.Length == 0) return;
        var path = GetVideoFullLocalPath(url);
        if (Files.Exists(path) || !mVideoDownloading.Add(url)) return;
        StartTask(DownloadVideo(url, path));
    }

    private IEnumerator DownloadVideo(string url, string path)
    {
        try
        {
            using var request = WebRequest.Get(url);
            request.Send();
            while (!request.IsDone) yield return null;
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                LogError("failed to fetch video: " + url + "\n" + request.Error);
                yield break;
            }
            var bytes = request.Data;
            if (bytes != null && bytes.Length > MinVideoBytesExclusive && Files.WriteBytes(path, bytes))
                Log("INTERSTITIAL: video cache succeed <-- " + url);
        }
        finally
        {
            mVideoDownloading.Remove(url);
        }
    }

    /// <summary>"more_game/video/" + the address's stable hash + its extension; makes the folder when missing.</summary>
    public string GetVideoShortLocalPath(string url)
    {
        Files.CreateDirectory(Path.Combine(Files.WritableFolder, VideoFolder));
        return VideoFolder + PromoteFileNames.StableHashText(url) + PromoteFileNames.Extension(url);
    }

    /// <summary>The full path of the cached video; a leftover of 9 bytes or less there is deleted first.</summary>
    public string GetVideoFullLocalPath(string url)
    {
        var path = Files.WritableFolder + "/" + GetVideoShortLocalPath(url);
        var length = Files.Length(path);
        if (length >= 0 && length <= MaxLeftoverVideoBytes) Files.Delete(path);
        return path;
    }
}
