/*
 * Runs bundle downloads against a local HTTP server whose answers each test scripts, and checks
 * the status, the error text, the bytes on disk and the Range headers sent. The constructor wires
 * the server to a replaceable handler and starts the host. A test then sets that handler, starts a
 * download and steps frames until it is done, since the host must be stepped while real time
 * passes. The downloader's timeout is static, so a test that shortens it relies on Dispose to set
 * it again.
 */
using System.Net;
using Tintaloo.Engine;
using Tintaloo.Engine.Tests.Content;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>The HTTP bundle downloader against a loopback server that stalls and lies, and on a full disk.</summary>
public class DownloadFaultTests : IDisposable
{
    private readonly BundleFixture _f = new();
    /// <summary>
    /// The cast wraps at 256 and 13 is odd, so the pattern repeats only every 256 bytes. Data
    /// joined at a wrong offset such as 99 or 500 therefore fails the comparison.
    /// </summary>
    private readonly byte[] _payload = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 13)).ToArray();
    private readonly List<string> _ranges = new();
    /// <summary>
    /// Read anew at each request, so a test must set it before it starts a download.
    /// </summary>
    private Func<HttpListenerContext, Task>? _handler;
    private readonly LoopbackServer _server;
    private readonly TaskCompletionSource _release = new();

    public DownloadFaultTests()
    {
        _server = new LoopbackServer(ctx =>
        {
            // A request without a Range header is listed as an empty string, so Asked shows
            // whole-file requests too, in order of arrival.
            lock (_ranges) _ranges.Add(ctx.Request.Headers["Range"] ?? "");
            return _handler!(ctx);
        });
        _f.Start();
    }

    public void Dispose()
    {
        // Lets handlers still waiting on this task finish before the server is disposed.
        _release.TrySetResult();
        HttpWebRequestDownloader.Timeout = TimeSpan.FromSeconds(30);
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The size matches the payload, which gives the downloader a length to hold the answer
    /// against.
    /// </summary>
    private AssetBundleInfo Record(string name) => new() { assetBundleName = name, fileName = name + ".ab", size = _payload.Length };

    private RequestInfo Request(AssetBundleInfo info) => new() { assetBundleInfo = info, savePath = _f.LocalBundle(info.fileName), url = _server.Url("/" + info.fileName) };

    /// <summary>
    /// Returns on failure as well as success, so callers check the status. The limit is in real
    /// seconds and must exceed the downloader's timeout.
    /// </summary>
    private BaseDownloader Download(string name, double seconds = 10)
    {
        var d = BaseDownloader.DownloadAsync(Request(Record(name)), null);
        Assert.True(BundleFixture.RunUntil(_f.Host!, () => d.isDone, seconds), "the download never ended");
        return d;
    }

    private string[] Asked() { lock (_ranges) return _ranges.ToArray(); }

    private async Task Whole(HttpListenerContext ctx)
    {
        ctx.Response.ContentLength64 = _payload.Length;
        await ctx.Response.OutputStream.WriteAsync(_payload);
    }

    [Fact]
    public void A_body_that_stops_half_way_times_out_and_frees_its_slot()
    {
        HttpWebRequestDownloader.Timeout = TimeSpan.FromMilliseconds(500);
        _handler = async ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath != "/stall0.ab") { await Whole(ctx); return; }
            ctx.Response.ContentLength64 = _payload.Length;
            await ctx.Response.OutputStream.WriteAsync(_payload.AsMemory(0, 2_000));
            // Pushes the first 2,000 of 10,000 bytes out, so the stall comes in the middle of the
            // body and not before it.
            await ctx.Response.OutputStream.FlushAsync();
            await _release.Task;   // the rest never comes while the test runs
        };
        // Takes up the allowed number of downloads, so "next" has to queue. Only stall0 stalls;
        // the others get a whole body.
        var stalled = Enumerable.Range(0, (int)BaseDownloader.MaxDownloads).Select(i => BaseDownloader.DownloadAsync(Request(Record("stall" + i)), null)).ToList();
        var waiting = BaseDownloader.DownloadAsync(Request(Record("next")), null);
        Assert.True(BundleFixture.RunUntil(_f.Host!, () => stalled.All(d => d.isDone) && waiting.isDone, 10));
        Assert.Equal(RequestStatus.Failed, stalled[0].status);
        Assert.Contains("no data arrived", stalled[0].error);
        Assert.Equal(RequestStatus.Success, waiting.status);   // the stalled one's slot went to the next in line
        Assert.False(File.Exists(_f.LocalBundle("stall0.ab")));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        HttpWebRequestDownloader.Timeout = TimeSpan.FromMilliseconds(500);
        // Not even headers are sent, so the timeout must also cover the wait for the response.
        _handler = async _ => await _release.Task;
        var d = Download("silent");
        Assert.Equal(RequestStatus.Failed, d.status);
        Assert.Contains("no data arrived", d.error);
    }

    /// <summary>
    /// The resume asks from byte 99 of 10,000. These answers start at 0, start at 500, give a total
    /// of 20,000, or carry no Content-Range at all.
    /// </summary>
    public static TheoryData<string> WrongRanges => new() { "bytes 0-9999/10000", "bytes 500-9999/10000", "bytes 99-9999/20000", "" };

    [Theory]
    [MemberData(nameof(WrongRanges))]
    public void A_resume_answered_with_another_range_starts_over(string contentRange)
    {
        _handler = async ctx =>
        {
            if (ctx.Request.Headers["Range"] == null) { await Whole(ctx); return; }
            ctx.Response.StatusCode = 206;
            if (contentRange.Length > 0) ctx.Response.Headers["Content-Range"] = contentRange;
            var body = _payload.AsMemory(contentRange.StartsWith("bytes 500", StringComparison.Ordinal) ? 500 : 0);
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_f.LocalBundle("x"))!);
        // With 100 bytes kept under the ".download" name, the request starts at 99, so the last
        // kept byte is asked for again.
        File.WriteAllBytes(_f.LocalBundle("lied.ab") + ".download", _payload[..100]);
        var d = Download("lied");
        Assert.Equal(RequestStatus.Success, d.status);
        Assert.Equal(new[] { "bytes=99-", "" }, Asked());
        Assert.Equal(_payload, File.ReadAllBytes(_f.LocalBundle("lied.ab")));
    }

    [Fact]
    public void A_final_file_of_the_wrong_length_is_not_reused_as_the_start_of_the_bundle()
    {
        _handler = async ctx =>
        {
            // Skips the six characters of "bytes=" and drops the dash, so "bytes=99-" gives 99; no
            // header gives 0.
            var from = ctx.Request.Headers["Range"] is { } r ? int.Parse(r[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) : 0;
            if (from > 0)
            {
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers["Content-Range"] = $"bytes {from}-{_payload.Length - 1}/{_payload.Length}";
            }
            ctx.Response.ContentLength64 = _payload.Length - from;
            await ctx.Response.OutputStream.WriteAsync(_payload.AsMemory(from));
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_f.LocalBundle("x"))!);
        File.WriteAllBytes(_f.LocalBundle("short.ab"), new byte[4_000]);   // an older, different file
        var d = Download("short");
        Assert.Equal(RequestStatus.Success, d.status);
        // The server would honour a resume, so the single request without a range shows that the
        // 4,000 bytes were not built upon.
        Assert.Equal(new[] { "" }, Asked());
        Assert.Equal(_payload, File.ReadAllBytes(_f.LocalBundle("short.ab")));
    }

    [Fact]
    public void A_full_disk_fails_the_download_without_ending_the_process()
    {
        using var disk = new SmallDisk();
        // Where no small disk can be had, the test passes without checking anything.
        if (!disk.Available) return;
        _handler = Whole;
        File.WriteAllBytes(disk.Path("kept.ab"), _payload);
        disk.Fill();
        // Builds its own request because the save path must lie on the small disk, not in the
        // fixture's folder.
        BaseDownloader Fetch(string name)
        {
            var d = BaseDownloader.DownloadAsync(new RequestInfo { assetBundleInfo = Record(name), savePath = disk.Path(name + ".ab"), url = _server.Url("/" + name + ".ab") }, null);
            Assert.True(BundleFixture.RunUntil(_f.Host!, () => d.isDone, 10), "the download never ended");
            return d;
        }
        var full = Fetch("full");
        Assert.Equal(RequestStatus.Failed, full.status);
        Assert.StartsWith("Not enough disk space", full.error);
        Assert.False(File.Exists(disk.Path("full.ab")));
        Assert.Equal(_payload, File.ReadAllBytes(disk.Path("kept.ab")));   // what was stored before is intact

        // With room again the same bundle goes through.
        disk.Free();
        _f.Host!.RunFrames(2);
        Assert.Equal(RequestStatus.Success, Fetch("full").status);
        Assert.Equal(_payload, File.ReadAllBytes(disk.Path("full.ab")));
    }
}
