using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// A bundle download, and the one queue of them: at most <see cref="MaxDownloads"/> run at once, one downloader per
/// address. A task can wait on a downloader. Status, byte count and error may be written by a background thread:
/// they are published atomically, the error strictly before the final status.
/// </summary>
public abstract class BaseDownloader : CustomWait
{
    public const uint MaxDownloads = 4;

    public Action<BaseDownloader>? updated;
    public Action<BaseDownloader>? completed;
    public RequestInfo info = new();

    private int _status;
    private long _downloadedBytes;
    private volatile string? _error;

    public RequestStatus status
    {
        get => (RequestStatus)Volatile.Read(ref _status);
        protected set => Volatile.Write(ref _status, (int)value);
    }

    public string? error
    {
        get => _error;
        protected set => _error = value;
    }

    public long downloadedBytes
    {
        get => Interlocked.Read(ref _downloadedBytes);
        protected set => Interlocked.Exchange(ref _downloadedBytes, value);
    }

    protected void AddDownloaded(long n) => Interlocked.Add(ref _downloadedBytes, n);

    /// <summary>Ends the download with an error: the text first, then the status.</summary>
    protected void Fail(string message)
    {
        error = message;
        status = RequestStatus.Failed;
    }

    public float progress => info.assetBundleInfo.size <= 0 ? 0f : downloadedBytes / (float)info.assetBundleInfo.size;
    public bool isDone => !keepWaiting;
    public virtual bool keepWaiting => status is not (RequestStatus.Success or RequestStatus.Failed);
    public sealed override bool KeepWaiting => keepWaiting;

    public virtual void Start() { }
    public virtual void UpdateProgress() { }

    public void Complete()
    {
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }

    // ---- the queue ----

    /// <summary>The queue of this run: downloads waiting and running, every download by address, the bandwidth sample.</summary>
    private sealed class Queue
    {
        public readonly List<BaseDownloader> Prepared = new();
        public readonly List<BaseDownloader> Progressing = new();
        public readonly Dictionary<string, BaseDownloader> Cache = new(StringComparer.Ordinal);
        public float LastSampleTime;
        public long LastTotalDownloadedBytes;
        public long TotalBandwidth;
    }

    private static Queue Q => RunState.Get<Queue>();

    public static float lastSampleTime { get => Q.LastSampleTime; set => Q.LastSampleTime = value; }
    public static long lastTotalDownloadedBytes { get => Q.LastTotalDownloadedBytes; set => Q.LastTotalDownloadedBytes = value; }
    public static long TotalBandwidth { get => Q.TotalBandwidth; set => Q.TotalBandwidth = value; }

    public static List<BaseDownloader> Prepared => Q.Prepared;
    public static List<BaseDownloader> Progressing => Q.Progressing;
    public static Dictionary<string, BaseDownloader> Cache => Q.Cache;

    public static long TotalDownloadedBytes
    {
        get
        {
            long total = 0;
            foreach (var d in Cache.Values) total += d.downloadedBytes;
            return total;
        }
    }

    /// <summary>Makes the downloader <c>ResLoadFrom</c> asks for; tests may replace it.</summary>
    public static Func<BaseDownloader> CreateDownloader = () =>
        SettingReader.ScriptableObject?.ResLoadFrom == WebResLoadFrom.LocalStreamingAssets
            ? new EngineWebRequestDownloader()
            : new HttpWebRequestDownloader();

    public static BaseDownloader DownloadAsync(RequestInfo request, Action<BaseDownloader>? completed)
    {
        if (Q.Cache.TryGetValue(request.url, out var existing))
        {
            Logger.LogWarning("HttpWebRequestDownloader url {0} already exist.", request.url);
        }
        else
        {
            existing = CreateDownloader();
            existing.info = request;
            Q.Prepared.Add(existing);
            Q.Cache[request.url] = existing;
        }
        if (completed != null)
        {
            // A downloader that has already ended answers at once.
            if (existing.isDone && !Q.Progressing.Contains(existing) && !Q.Prepared.Contains(existing)) completed(existing);
            else existing.completed += completed;
        }
        return existing;
    }

    /// <summary>Runs once per frame from the bundle manager's clock.</summary>
    public static void UpdateAll()
    {
        while (Q.Prepared.Count > 0 && Q.Progressing.Count < MaxDownloads)
        {
            var next = Q.Prepared[0];
            Q.Prepared.RemoveAt(0);
            Q.Progressing.Add(next);
            next.Start();
        }
        var now = (float)Time.RealtimeSinceStartup;
        if (Q.Progressing.Count == 0)
        {
            if (Q.Cache.Count > 0)
            {
                Q.Cache.Clear();
                lastTotalDownloadedBytes = 0;
                lastSampleTime = now;
            }
            return;
        }
        foreach (var d in Q.Progressing.ToArray())
        {
            if (d.updated != null)
            {
                d.UpdateProgress();
                d.updated(d);
            }
            var s = d.status;
            if (s is not (RequestStatus.Success or RequestStatus.Failed)) continue;
            if (s == RequestStatus.Failed) Logger.LogError("Unable to download {0} with error {1}", d.info.url, d.error);
            else Logger.Log("Success to download {0}", d.info.url);
            Q.Progressing.Remove(d);
            d.Complete();
        }
        if (now - lastSampleTime >= 1f)
        {
            var total = TotalDownloadedBytes;
            TotalBandwidth = total - lastTotalDownloadedBytes;
            lastTotalDownloadedBytes = total;
            lastSampleTime = now;
        }
    }
}
