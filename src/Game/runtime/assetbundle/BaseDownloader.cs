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

    private static readonly List<BaseDownloader> s_prepared = new();
    private static readonly List<BaseDownloader> s_progressing = new();
    private static readonly Dictionary<string, BaseDownloader> s_cache = new(StringComparer.Ordinal);
    private static RunScope s_run;
    public static float lastSampleTime;
    public static long lastTotalDownloadedBytes;
    public static long TotalBandwidth;

    public static List<BaseDownloader> Prepared { get { Renew(); return s_prepared; } }
    public static List<BaseDownloader> Progressing { get { Renew(); return s_progressing; } }
    public static Dictionary<string, BaseDownloader> Cache { get { Renew(); return s_cache; } }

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
        Renew();
        if (s_cache.TryGetValue(request.url, out var existing))
        {
            Logger.LogWarning("HttpWebRequestDownloader url {0} already exist.", request.url);
        }
        else
        {
            existing = CreateDownloader();
            existing.info = request;
            s_prepared.Add(existing);
            s_cache[request.url] = existing;
        }
        if (completed != null)
        {
            // A downloader that has already ended answers at once.
            if (existing.isDone && !s_progressing.Contains(existing) && !s_prepared.Contains(existing)) completed(existing);
            else existing.completed += completed;
        }
        return existing;
    }

    /// <summary>Runs once per frame from the bundle manager's clock.</summary>
    public static void UpdateAll()
    {
        Renew();
        while (s_prepared.Count > 0 && s_progressing.Count < MaxDownloads)
        {
            var next = s_prepared[0];
            s_prepared.RemoveAt(0);
            s_progressing.Add(next);
            next.Start();
        }
        var now = (float)Time.RealtimeSinceStartup;
        if (s_progressing.Count == 0)
        {
            if (s_cache.Count > 0)
            {
                s_cache.Clear();
                lastTotalDownloadedBytes = 0;
                lastSampleTime = now;
            }
            return;
        }
        foreach (var d in s_progressing.ToArray())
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
            s_progressing.Remove(d);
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

    private static void Renew()
    {
        if (!s_run.IsNewRun()) return;
        s_prepared.Clear();
        s_progressing.Clear();
        s_cache.Clear();
        lastSampleTime = 0;
        lastTotalDownloadedBytes = 0;
        TotalBandwidth = 0;
    }
}
