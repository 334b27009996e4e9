/*
 * Checks bundle downloading end to end over real HTTP: the request queue, the HTTP downloader and
 * the preload coroutine that retries on top of them. A test sets `_handler` to decide how the
 * loopback server answers, starts a download aimed at that server, and then steps the host through
 * Frames or Run until it ends. The assertions look at three things: the downloader's status, the
 * files left in the fixture's local folder, and the number and ranges of the requests that
 * arrived. The timeout and the reachability probe are static, so Dispose puts them back for the
 * tests that follow.
 */
using System.Collections;
using System.Net;
using Tintaloo.Engine;
using Tintaloo.Engine.Tests.Content;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>The download queue and the HTTP downloader against a loopback server.</summary>
public class DownloadTests : IDisposable
{
    private readonly BundleFixture _f = new();
    /// <summary>
    /// The cast wraps at 256, so index 37 (259) holds 3. Because 7 is odd, the pattern repeats only
    /// after 256 bytes, and a body written one byte off its place would not compare equal.
    /// </summary>
    private readonly byte[] _payload = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly List<string> _ranges = new();
    private int _requests;
    private Func<HttpListenerContext, Task>? _handler;
    private readonly LoopbackServer _server;
    /// <summary>
    /// Read when the test object is built, before a test can replace the static probe, so Dispose
    /// has the earlier value to restore.
    /// </summary>
    private readonly Func<bool> _reachable = AssetBundleDownloadHelper.IsNetworkReachable;
    /// <summary>
    /// Holds the stalled handler open until Dispose completes it.
    /// </summary>
    private readonly TaskCompletionSource _release = new();

    public DownloadTests()
    {
        // The lambda reads `_handler` at each request, not now. A test can therefore set it after
        // construction, but must do so before its first request arrives.
        _server = new LoopbackServer(ctx => _handler!(ctx));
        _f.Start();
    }

    public void Dispose()
    {
        // Comes before the server is disposed, so that a handler still waiting on it can go on.
        // TrySetResult does not throw when the source is already complete.
        _release.TrySetResult();
        HttpWebRequestDownloader.Timeout = TimeSpan.FromSeconds(30);
        AssetBundleDownloadHelper.IsNetworkReachable = _reachable;
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Serves the payload, honouring a byte range unless told not to.</summary>
    private async Task Serve(HttpListenerContext ctx, bool honourRange = true, int truncateTo = -1)
    {
        // The server can have several handlers running at once, so the counter and the list change
        // under a lock. A request without a Range header is recorded as an empty entry, which
        // keeps one entry per request served here.
        lock (_ranges) { _requests++; _ranges.Add(ctx.Request.Headers["Range"] ?? ""); }
        var from = 0;
        var range = ctx.Request.Headers["Range"];
        if (honourRange && range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            // Only an open-ended range is understood: "bytes=99-" becomes "99-", then 99. The
            // reply is then 9,901 bytes long with "bytes 99-9999/10000" as its Content-Range. A
            // range that also gives an end would make the parse throw.
            from = int.Parse(range[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Content-Range"] = $"bytes {from}-{_payload.Length - 1}/{_payload.Length}";
        }
        var body = _payload[from..];
        // The full length is announced even when the body is cut. With `truncateTo` at 5,000 the
        // client is promised 10,000 bytes, gets at most half, and then sees the connection
        // aborted.
        ctx.Response.ContentLength64 = body.Length;
        var send = truncateTo >= 0 ? body[..truncateTo] : body;
        await ctx.Response.OutputStream.WriteAsync(send);
        if (truncateTo >= 0) ctx.Response.Abort();
    }

    /// <summary>
    /// The default size equals the payload's length, so a complete transfer agrees with its record.
    /// A test of an unknown size passes 0.
    /// </summary>
    private AssetBundleInfo Record(string name, long size = 10_000) => new() { assetBundleName = name, fileName = name + ".ab", size = size };

    /// <summary>
    /// The address comes from the file name, so different records give different addresses. Serve
    /// does not look at the path and sends the same payload for each.
    /// </summary>
    private RequestInfo Request(AssetBundleInfo info) => new() { assetBundleInfo = info, savePath = _f.LocalBundle(info.fileName), url = _server.Url("/" + info.fileName) };

    private void Frames(Func<bool> until, double seconds = 10) => Assert.True(BundleFixture.RunUntil(_f.Host!, until, seconds), "timed out");

    [Fact]
    public void At_most_four_run_at_once_and_the_rest_start_as_they_end()
    {
        // Holds the handlers back so that no transfer can end before the counts below are checked.
        var gate = new TaskCompletionSource();
        var started = 0;
        _handler = async ctx => { Interlocked.Increment(ref started); await gate.Task; await Serve(ctx); };
        var downloaders = Enumerable.Range(0, 6).Select(i => BaseDownloader.DownloadAsync(Request(Record("b" + i)), null)).ToList();
        _f.Host!.Step();
        // One step moves four of the six requests into progress and leaves two prepared. The last
        // two can start only after the gate opens and running ones end.
        Assert.Equal(4, BaseDownloader.Progressing.Count);
        Assert.Equal(2, BaseDownloader.Prepared.Count);
        Frames(() => Volatile.Read(ref started) == 4);
        gate.SetResult();
        Frames(() => downloaders.All(d => d.isDone));
        Assert.All(downloaders, d => Assert.Equal(RequestStatus.Success, d.status));
        // b5 was requested last, so its file shows that the queue was worked through to the end.
        Assert.Equal(_payload, File.ReadAllBytes(_f.LocalBundle("b5.ab")));
    }

    [Fact]
    public void Two_requests_for_one_address_share_a_downloader_and_both_callbacks_run_once()
    {
        _handler = ctx => Serve(ctx);
        var calls = new List<string>();
        var info = Record("same");
        var a = BaseDownloader.DownloadAsync(Request(info), _ => calls.Add("a"));
        var b = BaseDownloader.DownloadAsync(Request(info), _ => calls.Add("b"));
        Assert.Same(a, b);
        Frames(() => a.isDone && calls.Count == 2);
        // Gives a callback that wrongly ran twice the frames in which to show up.
        _f.Host!.RunFrames(3);
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Equal(1, _requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a server that ignores the range: the whole body is written again from the start
    public void A_partial_file_resumes_one_byte_before_its_end(bool honour)
    {
        _handler = ctx => Serve(ctx, honourRange: honour);
        var info = Record("part");
        Directory.CreateDirectory(Path.GetDirectoryName(_f.LocalBundle("part.ab"))!);
        // Bytes that are not the bundle's: only a resumed transfer keeps them.
        File.WriteAllBytes(_f.LocalBundle("part.ab") + ".download", honour ? _payload[..100] : new byte[100]);
        var d = BaseDownloader.DownloadAsync(Request(info), null);
        Frames(() => d.isDone);
        Assert.Equal(RequestStatus.Success, d.status);
        // With 100 bytes on disk the resume starts at offset 99, so the last byte is fetched
        // again. Single also proves that one request was enough in both cases.
        Assert.Equal("bytes=99-", _ranges.Single());
        Assert.Equal(_payload, File.ReadAllBytes(_f.LocalBundle("part.ab")));
        Assert.False(File.Exists(_f.LocalBundle("part.ab") + ".download"));
        // Counts the bytes of the finished file: 10,000 even when the resumed reply carried only
        // 9,901.
        Assert.Equal(_payload.Length, d.downloadedBytes);
    }

    [Fact]
    public void A_complete_local_file_is_not_fetched_again_and_a_size_of_zero_is_learnt()
    {
        _handler = ctx => Serve(ctx);
        var complete = Record("done");
        // The name "x" serves only to get at the local folder, which must exist before a file is
        // written there.
        Directory.CreateDirectory(Path.GetDirectoryName(_f.LocalBundle("x"))!);
        File.WriteAllBytes(_f.LocalBundle("done.ab"), _payload);
        var d1 = BaseDownloader.DownloadAsync(Request(complete), null);
        var unknown = Record("unknown", size: 0);
        var d2 = BaseDownloader.DownloadAsync(Request(unknown), null);
        Frames(() => d1.isDone && d2.isDone);
        Assert.Equal(RequestStatus.Success, d1.status);
        Assert.Equal(RequestStatus.Success, d2.status);
        // The file of "done" already has the 10,000 bytes its record asks for, so the one request
        // belongs to "unknown". That download also writes the real length into its record.
        Assert.Equal(1, _requests);
        Assert.Equal(_payload.Length, unknown.size);
    }

    [Fact]
    public void A_truncated_body_fails_and_is_never_kept_under_the_final_name()
    {
        _handler = ctx => Serve(ctx, truncateTo: 5_000);
        var d = BaseDownloader.DownloadAsync(Request(Record("cut")), null);
        Frames(() => d.isDone);
        Assert.Equal(RequestStatus.Failed, d.status);
        Assert.False(string.IsNullOrEmpty(d.error));
        Assert.False(File.Exists(_f.LocalBundle("cut.ab")));
    }

    [Fact]
    public void A_stalled_server_hits_the_timeout()
    {
        // Shortens the static limit to one second. The wait below allows 60 seconds instead of the
        // usual 10.
        HttpWebRequestDownloader.Timeout = TimeSpan.FromSeconds(1);
        _handler = async ctx => { await _release.Task; await Serve(ctx); };   // answers only once the test is over
        var d = BaseDownloader.DownloadAsync(Request(Record("slow")), null);
        Frames(() => d.isDone, 60);
        Assert.Equal(RequestStatus.Failed, d.status);
    }

    private IEnumerator Preload(AssetBundleInfo info, Action<AssetBundle?> ok, Action<Exception> err) =>
        AssetBundleDownloadHelper.PreloadAssetBundleCoroutine(info, _server.Url("/" + info.fileName), ok, null, err, AssetBundleDownloadHelper.DefaultRetry);

    /// <summary>
    /// Steps the host until the coroutine has ended. One that never ends fails the test as "timed
    /// out".
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var done = false;
        IEnumeratorRunner.Run(_f.Host!, routine, () => done = true);
        Frames(() => done);
    }

    [Fact]
    public void Two_failed_attempts_then_a_third_that_succeeds_call_success_once()
    {
        // Has to be a real bundle archive, since success is counted only when the callback
        // receives a bundle that is not null.
        var bundleBytes = BundleFixture.Zip(new() { ["assets/res/a.txt"] = "a" });
        _handler = async ctx =>
        {
            // Counts here because this handler does not go through Serve. Requests 1 and 2 get
            // status 500, and request 3 gets the bundle.
            var n = Interlocked.Increment(ref _requests);
            if (n <= 2) { ctx.Response.StatusCode = 500; return; }
            ctx.Response.ContentLength64 = bundleBytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bundleBytes);
        };
        var info = new AssetBundleInfo { assetBundleName = "net", fileName = "net.ab", size = bundleBytes.Length };
        var ok = 0;
        var errors = 0;
        Run(Preload(info, b => { if (b != null) ok++; }, _ => errors++));
        Assert.Equal(1, ok);
        // The two failed attempts stay inside the retry loop: the error callback is not called for
        // an attempt that is followed by another.
        Assert.Equal(0, errors);
        Assert.Equal(3, _requests); // every retry was a real request
    }

    [Fact]
    public void Offline_a_missing_bundle_fails_at_once_without_a_request()
    {
        _handler = ctx => Serve(ctx);
        AssetBundleDownloadHelper.IsNetworkReachable = () => false;
        string? error = null;
        Run(Preload(Record("off"), _ => { }, e => error = e.Message));
        // The message carries the bundle name on its second line.
        Assert.StartsWith("NetworkReachability.NotReachable : \noff", error);
        Assert.Equal(0, _requests);
    }

    /// <summary>
    /// The first name climbs out of the folder with "..". The second is rooted, and Path.Combine
    /// drops the folder in front of a rooted path.
    /// </summary>
    [Theory]
    [InlineData("../../escape.ab")]
    [InlineData("/tmp/abs.ab")]
    public void A_file_name_leaving_the_bundle_folder_is_refused(string fileName)
    {
        _handler = ctx => Serve(ctx);
        string? error = null;
        var info = new AssetBundleInfo { assetBundleName = "evil", fileName = fileName, size = 10 };
        Run(Preload(info, _ => { }, e => error = e.Message));
        Assert.NotNull(error);
        // The refusal comes before any network traffic, not after a download.
        Assert.Equal(0, _requests);
    }
}
