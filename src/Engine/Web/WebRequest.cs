using System.Net;
using System.Text;

namespace Tintaloo.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP(S) or file request, run in the background and polled per frame: its results (code, bytes, error)
/// appear on the main thread at the start of the frame after it finished. A task can yield <see cref="Send"/>'s
/// operation, or poll <see cref="IsDone"/>. HttpClient underneath; certificates are validated as usual.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";

    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _expected = -1;
    private AsyncOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        Url = url;
        Method = method;
        Body = body;
        ContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>A POST of bytes with the Content-Type exactly as given (nothing appended).</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", body, contentType);

    /// <summary>A POST of UTF-8 text with the Content-Type exactly as given.</summary>
    public static WebRequest Post(string url, string body, string contentType) => new(url, "POST", Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A GET whose bytes are decoded into a texture on the main thread (see <see cref="TextureDecoder"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", null, null) { _wantsTexture = true };

    /// <summary>A GET whose bytes are opened as an asset bundle (CRC checked) on the main thread.</summary>
    public static WebRequest GetAssetBundle(string url, uint crc) => new(url, "GET", null, null) { _bundleCrc = crc };

    /// <summary>
    /// Decodes downloaded image bytes into the graphics layer's texture, on the main thread; the graphics layer
    /// installs it. Null result: the bytes are not an image.
    /// </summary>
    public static Func<byte[], object?>? TextureDecoder { get; set; }

    private bool _wantsTexture;
    private uint? _bundleCrc;

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; }
    public string? ContentType { get; }

    /// <summary>Whole-request time limit; past it the request ends with the error "Request timeout". Zero: no limit.</summary>
    public TimeSpan Timeout { get; set; }

    public int TimeoutSeconds { get => (int)Timeout.TotalSeconds; set => Timeout = TimeSpan.FromSeconds(value); }

    /// <summary>The stall limit new requests start with.</summary>
    public static TimeSpan DefaultStallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long the request may wait with nothing arriving (no answer, or a body that stops) before it ends with
    /// "Request timeout"; a slow transfer that keeps moving is never cut. Zero: no limit.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>How many redirects are followed before the request fails with "Redirect limit exceeded".</summary>
    public int RedirectLimit { get; set; } = 32;

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    // ---- results (main thread) ----

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status code; 200 for a file that was read; 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Null on success; otherwise why it failed ("Request timeout", "HTTP/1.1 404 Not Found", ...).</summary>
    public string? Error { get; private set; }

    public byte[]? Data { get; private set; }
    public string? Text => Data == null ? null : TextAsset.DecodeUtf8(Data);

    /// <summary>The decoded texture of a texture request.</summary>
    public object? Texture { get; private set; }

    /// <summary>The opened bundle of a bundle request.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Bytes received so far; safe to read at any time.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? ResponseHeaders => _responseHeaders;

    /// <summary>Starts the request (once); the operation completes on the main thread with this request as result.</summary>
    public AsyncOperation Send()
    {
        if (_operation != null) return _operation;
        var op = new AsyncOperation();
        _operation = op;
        var host = GameHost.Current;
        var work = RunAsync(_cancel.Token);
        work.ContinueWith(t =>
        {
            var outcome = t.Result;
            if (host != null) host.MainQueue.Post(() => Deliver(outcome));
            else Deliver(outcome);
        }, System.Threading.Tasks.TaskScheduler.Default);
        return op;
    }

    /// <summary>Runs the request to its end within the call (blocks the caller).</summary>
    public void SendBlocking()
    {
        if (_operation != null)
        {
            if (!IsDone) throw new InvalidOperationException("The request is already running; poll it instead.");
            return;
        }
        _operation = new AsyncOperation();
        Deliver(Task.Run(() => RunAsync(_cancel.Token)).GetAwaiter().GetResult());
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort() => _cancel.Cancel();

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Data, Dictionary<string, string>? Headers);

    private void Deliver(Outcome o)
    {
        ResponseCode = o.Code;
        Data = o.Data;
        _responseHeaders = o.Headers;
        Error = o.Error;
        Result = o.Result;
        if (o.Result == WebRequestResult.Success && o.Data != null) DecodeOnMainThread(o.Data);
        IsDone = true;
        if (Error == null) _operation!.Complete(this);
        else _operation!.Fail(Error);
    }

    private void DecodeOnMainThread(byte[] data)
    {
        if (_wantsTexture)
        {
            var decoder = TextureDecoder;
            Texture = decoder == null ? null : SafeDecode(decoder, data);
            if (Texture == null) Fail(decoder == null ? "No texture decoder is installed" : "Downloaded data is not an image");
        }
        else if (_bundleCrc is { } crc)
        {
            var name = Url[(Url.LastIndexOf('/') + 1)..];
            Bundle = AssetBundle.LoadFromMemory(data, crc, name.Length > 0 ? name : Url);
            if (Bundle == null) Fail("Downloaded data is not a valid asset bundle");
        }
    }

    private static object? SafeDecode(Func<byte[], object?> decoder, byte[] data)
    {
        try { return decoder(data); }
        catch (Exception e) { Log.Exception(e, "Decoding a downloaded texture"); return null; }
    }

    private void Fail(string error)
    {
        Error = error;
        Result = WebRequestResult.DataProcessingError;
    }

    private async Task<Outcome> RunAsync(CancellationToken abort)
    {
        using var limit = Timeout > TimeSpan.Zero ? new CancellationTokenSource(Timeout) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, limit.Token);
        try
        {
            if (FileUrl.IsFileUrl(Url)) return await ReadFileAsync(linked.Token).ConfigureAwait(false);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return new Outcome(WebRequestResult.ConnectionError, 0, $"Unsupported URL: {Url}", null, null);
            return await SendHttpAsync(uri, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            var error = abort.IsCancellationRequested ? "Request aborted" : TimeoutError;
            return new Outcome(WebRequestResult.ConnectionError, 0, error, null, null);
        }
        catch (StallTimeoutException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, TimeoutError, null, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot connect to destination host ({e.Message})", null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null, null);
        }
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        var path = FileUrl.ToPath(Url)!;
        if (!File.Exists(path)) return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot open file: {path}", null, null);
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, f.Length);
        var data = await ReadAllAsync(f, token).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, 200, null, data, null);
    }

    private async Task<Outcome> SendHttpAsync(Uri uri, CancellationToken token)
    {
        var method = Method;
        var body = Body;
        var dropAuthorization = false;
        for (var redirects = 0; ; redirects++)
        {
            using var request = BuildRequest(method, uri, body, dropAuthorization);
            using var response = await Tintaloo.Engine.StallTimeout.SendAsync(HttpTransport.Client, request, StallTimeout, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (redirects >= RedirectLimit)
                    return new Outcome(WebRequestResult.ConnectionError, code, "Redirect limit exceeded", null, null);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme is not ("http" or "https") || (uri.Scheme == "https" && next.Scheme == "http"))
                    return new Outcome(WebRequestResult.ConnectionError, code, $"Refused to follow a redirect to {next}", null, null);
                if (code == 303 || (code is 301 or 302 && method == "POST")) { method = "GET"; body = null; }
                dropAuthorization |= !string.Equals(next.Authority, uri.Authority, StringComparison.OrdinalIgnoreCase);
                uri = next;
                continue;
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _expected, length);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var data = await ReadAllAsync(stream, token).ConfigureAwait(false);
            if (code >= 400)
            {
                var error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}";
                return new Outcome(WebRequestResult.ProtocolError, code, error, data, headers);
            }
            return new Outcome(WebRequestResult.Success, code, null, data, headers);
        }
    }

    private HttpRequestMessage BuildRequest(string method, Uri uri, byte[]? body, bool dropAuthorization)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            if (ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (dropAuthorization && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (body == null && request.Content == null && method == "GET") continue; // a content header without content
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken token)
    {
        var buffer = new byte[81920];
        using var ms = new MemoryStream();
        int n;
        while ((n = await Tintaloo.Engine.StallTimeout.ReadAsync(stream, buffer, StallTimeout, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (!IsDone) _cancel.Cancel();
    }
}

/// <summary>The one HTTP client of the process: no automatic decompression, normal certificate validation.</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false, // followed per request, up to its own limit
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
