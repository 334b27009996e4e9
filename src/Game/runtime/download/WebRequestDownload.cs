using System.Collections;
using System.Net;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Download;

/// <summary>
/// Downloads one file into a local folder and resumes it across runs: the partial file carries the server's
/// Last-Modified time, the next attempt asks whether the file changed and fetches only the missing tail.
/// The answer and every read arrive on pool threads; one lock per download serialises them and the callbacks.
/// </summary>
public sealed class WebRequestDownload
{
    public const int TimeoutMilliseconds = 30000;

    /// <summary>How long the answer, and then each read of the body, may take with nothing arriving.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromMilliseconds(TimeoutMilliseconds);
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = TimeSpan.Zero });

    private readonly object _lock = new();
    private readonly string url;
    private CancellationTokenSource? _cancel;
    private HttpResponseMessage? _response;
    private DateTime? _responseLastModified;
    // Whether this attempt got an answer: without one, the partial file from an earlier attempt still stands.
    private bool _answered;

    public string rootPath = "";
    public string _localName = "";
    public long totalSize;
    public long completedSize;
    public long speedLimit;
    public DateTime beginTime;
    public ErrorCodeEnum errorCode;
    private volatile bool _isDone;
    public Action<WebRequestDownload, int, float, float>? onDownloadUpdate;
    public Action<WebRequestDownload>? onDownloadError;
    public ContentDownload? contentFile;

    public WebRequestDownload(string url) => this.url = url;

    public long length => totalSize;
    public string localName => _localName;
    public bool isDone => _isDone;

    public string? fullName =>
        string.IsNullOrEmpty(rootPath) || string.IsNullOrEmpty(_localName) ? null : Path.Combine(rootPath, _localName);

    public float progress
    {
        get
        {
            lock (_lock)
            {
                if (contentFile == null || totalSize <= 0) return 0;
                return (completedSize + contentFile.lastTimeCompletedLength) / (float)totalSize;
            }
        }
    }

    /// <summary>
    /// A local name must stay inside the root folder: it is joined into a path the download writes and
    /// replaces, so "..", a rooted path or a drive are refused.
    /// </summary>
    public static bool IsSafeLocalName(string root, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var part in name.Replace('\\', '/').Split('/'))
            if (part is ".." or ".") return false;
        var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(root, name)).StartsWith(r, StringComparison.Ordinal);
    }

    public void Start(string root, string localFileName, long fullLength, Action<WebRequestDownload, int, float, float>? notify,
        Action<WebRequestDownload>? error, long limit)
    {
        lock (_lock)
        {
            // Keeping the screen awake and running in the background are the desktop's normal state.
            Abort();
            rootPath = root;
            _localName = localFileName;
            onDownloadUpdate = notify;
            onDownloadError = error;
            speedLimit = limit;
            _isDone = false;
            errorCode = ErrorCodeEnum.None;
            completedSize = 0;
            totalSize = 0;
            _responseLastModified = null;
            _answered = false;
            if (!IsSafeLocalName(root, localFileName))
            {
                Log.Error("WebRequestDownload - refused local name \"" + localFileName + "\": it leaves " + root);
                contentFile = null;
                OnFailed(ErrorCodeEnum.DownloadError);
                return;
            }
            contentFile = new ContentDownload(fullName!);
            if (contentFile.fs == null)
            {
                // The partial file could not be made (no rights, no room for a new file): nothing can be written.
                OnFailed(ErrorCodeEnum.FileMissing);
                return;
            }
            Download(0);
        }
    }

    public IEnumerator StartYield(string root, string localFileName, Action<WebRequestDownload, int, float, float>? notify,
        Action<WebRequestDownload>? error, long limit)
    {
        Start(root, localFileName, 0, notify, error, limit);
        yield return new WaitForWebRequestDownload(this);
    }

    public void Abort()
    {
        lock (_lock)
        {
            if (contentFile != null && contentFile.state == ContentStateEnum.Downloading && _cancel != null) OnFailed(ErrorCodeEnum.Abort);
        }
    }

    private void Download(long range)
    {
        lock (_lock)
        {
            try
            {
                beginTime = DateTime.UtcNow;
                var request = new HttpRequestMessage(HttpMethod.Get, url + _localName);
                request.Headers.ConnectionClose = true;
                request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
                if (range > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(range, null);
                else if (contentFile?.lastModified is { } since) request.Headers.IfModifiedSince = new DateTimeOffset(since, TimeSpan.Zero);
                _cancel = new CancellationTokenSource();
                var cancel = _cancel;
                var answer = s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
                var timeout = Task.Delay(Timeout, cancel.Token);
                _ = Task.WhenAny(answer, timeout).ContinueWith(_ => OnAnswer(answer, timeout, request, cancel), System.Threading.Tasks.TaskScheduler.Default);
            }
            catch (Exception e)
            {
                Log.Error("WebRequestDownload - \"" + _localName + "\" download failed!\nMessage:" + e.Message + "\n" + e.StackTrace);
                OnFailed(ErrorCodeEnum.NoResponse);
            }
        }
    }

    private void OnAnswer(Task<HttpResponseMessage> answer, Task timeout, HttpRequestMessage request, CancellationTokenSource cancel)
    {
        try { Answer(answer, request, cancel); }
        catch (Exception e)
        {
            // This runs as a continuation: anything escaping it would leave the download unfinished for ever.
            lock (_lock)
            {
                if (cancel != _cancel || _isDone) return;
                Log.Error("WebRequestDownload - \"" + _localName + "\" failed handling the answer: " + e.Message);
                OnFailed(DiskFull.Is(e) ? ErrorCodeEnum.SpaceNotEnough : ErrorCodeEnum.DownloadError);
            }
        }
    }

    private void Answer(Task<HttpResponseMessage> answer, HttpRequestMessage request, CancellationTokenSource cancel)
    {
        lock (_lock)
        {
            if (cancel != _cancel || _isDone) { if (answer.IsCompletedSuccessfully) answer.Result.Dispose(); return; }
            if (!answer.IsCompleted)
            {
                OnFailed(ErrorCodeEnum.TimeOut);
                return;
            }
            if (answer.IsFaulted || answer.IsCanceled)
            {
                Log.Error("WebRequestDownload - \"" + _localName + "\" download failed!\nMessage:" + answer.Exception?.GetBaseException().Message);
                OnFailed(ErrorCodeEnum.DownloadError);
                return;
            }
            var response = answer.Result;
            _response = response;
            _answered = true;
            _responseLastModified = response.Content.Headers.LastModified?.UtcDateTime;
            var present = contentFile!.lastTimeCompletedLength;
            var contentLength = response.Content.Headers.ContentLength ?? 0;
            switch ((int)response.StatusCode)
            {
                case 200:
                    totalSize = contentLength;
                    contentFile.lastTimeCompletedLength = 0;
                    contentFile.fs!.SetLength(0);
                    contentFile.fs.Position = 0;
                    StartReading(response, cancel);
                    return;
                case 206 when !RangeMatches(response, present):
                    // Some other part of the file than the one asked for: appending it would corrupt the file.
                    Log.Warning("WebRequestDownload - \"" + _localName + "\" answered " + (response.Content.Headers.ContentRange?.ToString() ?? "no range")
                        + " for bytes " + present + "-; starting over");
                    response.Dispose();
                    _response = null;
                    contentFile.fs!.SetLength(0);
                    contentFile.fs.Position = 0;
                    contentFile.lastTimeCompletedLength = 0;
                    contentFile.lastModified = null;
                    Download(0);
                    return;
                case 206:
                    totalSize = present + contentLength;
                    contentFile.fs!.Position = present;
                    StartReading(response, cancel);
                    return;
                case 304:
                    // Unchanged: the partial file's own time still describes it.
                    _responseLastModified ??= contentFile.lastModified;
                    var hadRange = request.Headers.Range != null;
                    response.Dispose();
                    _response = null;
                    // Unchanged since the partial file was begun: fetch its tail. With nothing to resume (or when
                    // the tail itself is answered so) asking again would only loop.
                    if (!hadRange && present > 0) Download(present);
                    else OnFailed(ErrorCodeEnum.Abort);
                    return;
                case 404:
                    OnFailed(ErrorCodeEnum.NotFound);
                    return;
                case 403:
                    OnFailed(ErrorCodeEnum.Forbidden);
                    return;
                default:
                    OnFailed(ErrorCodeEnum.NoResponse);
                    return;
            }
        }
    }

    private void StartReading(HttpResponseMessage response, CancellationTokenSource cancel) =>
        _ = Task.Run(async () =>
        {
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                while (true)
                {
                    var buffer = contentFile?.buffer;
                    if (buffer == null) { Log.Error("WebRequestDownload - rs.Buffer==null  " + _localName); return; }
                    var n = await StallTimeout.ReadAsync(stream, buffer.AsMemory(), Timeout, cancel.Token).ConfigureAwait(false);
                    lock (_lock)
                    {
                        if (cancel != _cancel || _isDone) return;
                        var fs = contentFile?.fs;
                        if (fs == null) { Log.Error("WebRequestDownload - rs.FS==null  " + _localName); return; }
                        if (n == 0)
                        {
                            OnFinish();
                            onDownloadUpdate?.Invoke(this, 0, 0, 1);
                            return;
                        }
                        fs.Write(buffer, 0, n);
                        fs.Flush();
                        completedSize += n;
                        var seconds = Math.Max((DateTime.UtcNow - beginTime).TotalSeconds, 1e-3);
                        var speed = (float)(completedSize / 1024.0 / seconds);
                        if (speedLimit >= 1 && speed > speedLimit) Thread.Sleep(100);
                        var p = totalSize > 0 ? (contentFile!.lastTimeCompletedLength + completedSize) / (float)totalSize : 0f;
                        onDownloadUpdate?.Invoke(this, n, speed, p);
                    }
                }
            }
            catch (StallTimeoutException e)
            {
                lock (_lock)
                {
                    if (cancel != _cancel || _isDone) return;
                    Log.Error("WebRequestDownload - \"" + _localName + "\" stalled: " + e.Message);
                    OnFailed(ErrorCodeEnum.TimeOut);
                }
            }
            catch (IOException e) when (DiskFull.Is(e))
            {
                lock (_lock)
                {
                    if (cancel != _cancel || _isDone) return;
                    Log.Error("WebRequestDownload - \"" + _localName + "\" download failed!\nMessage:" + e.Message);
                    OnFailed(ErrorCodeEnum.SpaceNotEnough);
                }
            }
            catch (Exception e)
            {
                lock (_lock)
                {
                    if (cancel != _cancel || _isDone) return;
                    Log.Error("WebRequestDownload - \"" + _localName + "\" download failed!\nMessage:" + e.Message);
                    OnFailed(ErrorCodeEnum.DownloadError);
                }
            }
        });

    /// <summary>A partial answer fits when it starts where the file so far stops.</summary>
    private static bool RangeMatches(HttpResponseMessage response, long present) =>
        response.Content.Headers.ContentRange is { HasRange: true, From: { } from } && from == present;

    private void OnFinish()
    {
        var content = contentFile!;
        content.state = ContentStateEnum.Completed;
        content.Close(_responseLastModified);
        DropRequest();
        var final = fullName!;
        if (!File.Exists(final))
        {
            errorCode = ErrorCodeEnum.FileMissing;
            onDownloadError?.Invoke(this);
        }
        else
        {
            var size = new FileInfo(final).Length;
            if (size == 0 || (totalSize != 0 && totalSize != size))
            {
                errorCode = ErrorCodeEnum.UnmatchedLength;
                onDownloadError?.Invoke(this);
            }
        }
        _isDone = true;
    }

    private void OnFailed(ErrorCodeEnum code)
    {
        Log.Info("OnFailed: " + code);
        if (contentFile != null)
        {
            contentFile.state = ContentStateEnum.Failed;
            // With no answer this time, a partial file from an earlier attempt keeps its time and stays for the
            // next resume; dropping it would throw away what was already fetched.
            contentFile.Close(_answered ? _responseLastModified : contentFile.lastModified);
        }
        DropRequest();
        errorCode = code;
        Log.Error(url + _localName + "\n==>ERROR_CODE:" + code);
        onDownloadError?.Invoke(this);
        _isDone = true;
    }

    private void DropRequest()
    {
        var c = _cancel;
        _cancel = null;
        try { c?.Cancel(); } catch (ObjectDisposedException) { }
        _response?.Dispose();
        _response = null;
    }
}

/// <summary>Waits while a download runs.</summary>
public sealed class WaitForWebRequestDownload : CustomWait
{
    private readonly WebRequestDownload _download;
    public WaitForWebRequestDownload(WebRequestDownload download) => _download = download;
    public override bool KeepWaiting => !_download.isDone;
}

/// <summary>Fetches "p001main" from a base address into the writable folder, logging progress; for trying the downloader by hand.</summary>
public sealed class WebRequestDownloadTest : Component
{
    /// <summary>The folder of files to fetch from; empty means nothing is fetched.</summary>
    public string baseUrl = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(baseUrl)) { Log.Warning("WebRequestDownloadTest: no base address set."); return; }
        StartTask(Run());
    }

    private IEnumerator Run()
    {
        var download = new WebRequestDownload(baseUrl);
        yield return download.StartYield(Application.WritableFolder, "p001main",
            (_, bytes, speed, p) => Log.Info($"---->{bytes}   {speed}KB/S  {p * 100}%"),
            d => Log.Info(d.errorCode.ToString()), 200);
        Log.Error("----Finished");
    }
}
