/*
 * Runs one queued download as a task on the bundle manager. The queue calls Start, then polls
 * status each frame and invokes the completion callbacks once it reads Success or Failed. Send
 * therefore sets Success only after the bundle has been handed to the cache code, so callbacks can
 * look for it there.
 */
using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>Fetches a bundle with the engine's web request: raw bytes opened from memory in LRU mode, else an opened bundle.</summary>
public sealed class EngineWebRequestDownloader : BaseDownloader
{
    private WebRequest? _request;

    public override void Start()
    {
        // Only a waiting download starts, so a second call cannot send another request.
        if (status != RequestStatus.Wait) return;
        Logger.Log("Start download {0}", info.url);
        status = RequestStatus.Progressing;
        var manager = AssetBundleManager.Instance;
        var lru = manager?.ResourcesManifest.isUsingLRU == true;
        _request = lru ? WebRequest.Get(info.url) : WebRequest.GetAssetBundle(info.url, info.assetBundleInfo.crc);
        // Without a manager nothing can run Send; failing here gives the queue a final status, so
        // the download does not hold a slot.
        if (manager == null) { Fail("Fail: no bundle manager"); return; }
        manager.StartTask(Send(lru));
    }

    private IEnumerator Send(bool lru)
    {
        var request = _request!;
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Fail(request.ResponseCode == 404 ? "Not found:404    " + info.url : "Fail: " + request.Error);
            request.Dispose();
            yield break;
        }
        if (lru)
        {
            var hook = AssetBundleManager.AssetBundleDelegates.OnDownloadedAssetBundle;
            // A missing hook logs an error code, but the bytes are still opened from memory below.
            if (hook != null) hook(request.Data ?? Array.Empty<byte>(), info.url, info.assetBundleInfo.fileName);
            else Logger.LogError(ErrorCode.NotInitialized, "LRU Module [NOT] initialized, please check!");
            AssetBundleHelper.CreateFromMemory(info.assetBundleInfo, request.Data ?? Array.Empty<byte>());
            status = RequestStatus.Success;
            yield break;
        }
        // A bundle already in the cache is kept and the downloaded one is not cached over it.
        if (AssetBundleHelper.GetCachedAssetBundle(info.assetBundleInfo, "") == null)
        {
            yield return null;
            if (request.Bundle != null)
            {
                request.Bundle.Name = info.assetBundleInfo.assetBundleName;
                AssetBundleHelper.CacheAssetBundle(request.Bundle, info.assetBundleInfo.assetBundleName);
            }
        }
        status = RequestStatus.Success;
    }

    public override void UpdateProgress()
    {
        // The queue calls this only while updated has a subscriber.
        if (_request != null) downloadedBytes = _request.DownloadedBytes;
    }
}
