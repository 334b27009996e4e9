/*
 * Runs WebRequestDownload and Files.CopyAsync against a local server whose behaviour each test
 * picks. The server notes the Range header of every request in _ranges and passes the request to
 * _handler, which tests replace before they start a download. Run starts a resumable download and
 * waits for its end, whereas the copy test steps a host while it waits. Both timeouts are static,
 * so tests shorten them before starting and Dispose puts them back.
 */
using System.Net;
using Tintaloo.Engine;
using Tintaloo.Engine.Tests.Content;
using Tintaloo.Runtime.Download;
using WebRequest = Tintaloo.Engine.WebRequest;

namespace Tintaloo.Game.Tests.Runtime.Download;

/// <summary>
/// The resumable download and the engine's copy of an http address against a loopback server that stalls or lies about
/// ranges, and the resumable download on a real full disk: each ends with an error, and nothing stored is lost.
/// </summary>
public class DownloadStallTests : IDisposable
{
    /// <summary>
    /// Whole seconds in UTC, because the "R" format used for the header drops fractions and does
    /// not convert the zone.
    /// </summary>
    private static readonly DateTime Modified = new(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc);
    private readonly string _root = Directory.CreateTempSubdirectory("tintaloo-stall-").FullName;
    /// <summary>
    /// The pattern repeats every 241 bytes, and neither 200, 800 nor 1000 is a multiple of that, so
    /// a body joined at the wrong offset differs from the file.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 6000).Select(i => (byte)(i % 241)).ToArray();
    private readonly List<string?> _ranges = new();
    private readonly TaskCompletionSource _release = new();
    private readonly LoopbackServer _server;
    private Func<HttpListenerContext, Task> _handler;

    public DownloadStallTests()
    {
        _handler = Whole;
        _server = new LoopbackServer(ctx =>
        {
            // Requests may arrive on server threads, hence the lock. A request without the header
            // is noted as null.
            lock (_ranges) _ranges.Add(ctx.Request.Headers["Range"]);
            return _handler(ctx);
        });
    }

    /// <summary>
    /// A short wait for an answer or for more of the body, for the tests where nothing more comes; the tests that
    /// expect a whole file keep the usual wait, as a loaded machine can take longer than this to answer at all.
    /// </summary>
    private static void ShortTimeout() => WebRequestDownload.Timeout = TimeSpan.FromMilliseconds(500);

    public void Dispose()
    {
        // Stalled handlers wait on this task, so it is released before the server is disposed.
        _release.TrySetResult();
        WebRequestDownload.Timeout = TimeSpan.FromMilliseconds(WebRequestDownload.TimeoutMilliseconds);
        WebRequest.DefaultStallTimeout = TimeSpan.FromSeconds(30);
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private async Task Whole(HttpListenerContext ctx)
    {
        ctx.Response.Headers["Last-Modified"] = Modified.ToString("R");
        ctx.Response.ContentLength64 = _file.Length;
        await ctx.Response.OutputStream.WriteAsync(_file);
    }

    /// <summary>Sends the first bytes, then nothing more until the test ends.</summary>
    private async Task Stall(HttpListenerContext ctx)
    {
        ctx.Response.Headers["Last-Modified"] = Modified.ToString("R");
        ctx.Response.ContentLength64 = _file.Length;
        // The header promises 6000 bytes but 1000 are sent. The flush pushes them out before the
        // wait; otherwise they could sit in a buffer and the client would have nothing to keep.
        await ctx.Response.OutputStream.WriteAsync(_file.AsMemory(0, 1000));
        await ctx.Response.OutputStream.FlushAsync();
        await _release.Task;
    }

    /// <summary>
    /// Polls until the download reports its end. The limit of 60 seconds lies far above the
    /// shortened timeout, so reaching it means a hang.
    /// </summary>
    private static WebRequestDownload Run(string root, string url, string name = "p001main")
    {
        var d = new WebRequestDownload(url);
        d.Start(root, name, 0, null, null, 0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!d.isDone && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        Assert.True(d.isDone, "the download never ended");
        return d;
    }

    [Fact]
    public void A_resumable_body_that_stops_ends_with_a_timeout_and_keeps_what_arrived_for_the_next_try()
    {
        _handler = Stall;
        ShortTimeout();
        var d = Run(_root, _server.Url("/files/"));
        Assert.Equal(ErrorCodeEnum.TimeOut, d.errorCode);
        Assert.False(File.Exists(Path.Combine(_root, "p001main")));
        // The partial file keeps the bytes that came and the server's time: the next try asks only for the rest.
        Assert.Equal(1000 + ContentDownload.TrailerLength, new FileInfo(Path.Combine(_root, "p001main.download")).Length);
    }

    [Fact]
    public void A_resumable_server_that_never_answers_ends_with_a_timeout()
    {
        _handler = async _ => await _release.Task;
        ShortTimeout();
        Assert.Equal(ErrorCodeEnum.TimeOut, Run(_root, _server.Url("/files/")).errorCode);
    }

    /// <summary>
    /// One answer starts at 0, one at 200 and one names no range, while the client asks for the
    /// bytes from 1000 on.
    /// </summary>
    public static TheoryData<string?> WrongRanges => new() { "bytes 0-5999/6000", "bytes 200-5999/6000", null };

    [Theory]
    [MemberData(nameof(WrongRanges))]
    public void A_resume_answered_with_another_range_starts_over_and_the_file_is_whole(string? contentRange)
    {
        _handler = async ctx =>
        {
            if (ctx.Request.Headers["Range"] == null)
            {
                // Unchanged since the partial file was begun: only its tail is wanted.
                if (ctx.Request.Headers["If-Modified-Since"] != null) ctx.Response.StatusCode = 304;
                else await Whole(ctx);
                return;
            }
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Last-Modified"] = Modified.ToString("R");
            if (contentRange != null) ctx.Response.Headers["Content-Range"] = contentRange;
            // The body matches what the header claims: from 200 it is 5800 bytes long, otherwise
            // the full 6000. Appending either to the 1000 stored bytes would spoil the file.
            var body = _file.AsMemory(contentRange?.StartsWith("bytes 200", StringComparison.Ordinal) == true ? 200 : 0);
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
        };
        // A partial file is the body so far followed by an ASCII trailer with the server's time.
        // The trailer does not count towards the offset, so the resume asks for "bytes=1000-".
        var since = _file[..1000].Concat(System.Text.Encoding.ASCII.GetBytes(ContentDownload.Trailer(Modified))).ToArray();
        File.WriteAllBytes(Path.Combine(_root, "p001main.download"), since);
        var d = Run(_root, _server.Url("/files/"));
        Assert.Equal(ErrorCodeEnum.None, d.errorCode);
        Assert.Equal(_file, File.ReadAllBytes(Path.Combine(_root, "p001main")));
        // The last two requests tell the story: the resume with its range, then the fresh start
        // without one.
        Assert.Equal("bytes=1000-", _ranges[^2]);
        Assert.Null(_ranges[^1]);
    }

    [Fact]
    public void A_resumable_download_on_a_full_disk_ends_with_not_enough_space_and_a_later_one_succeeds()
    {
        using var disk = new SmallDisk();
        // Where no small disk can be had, the test ends here and checks nothing.
        if (!disk.Available) return;
        // Written before the disk is filled, to show later that the failed download left other
        // files intact.
        File.WriteAllBytes(disk.Path("earlier"), _file);
        disk.Fill();
        using (var log = new LogCapture())
        {
            var d = Run(disk.Folder, _server.Url("/files/"));
            Assert.Equal(ErrorCodeEnum.SpaceNotEnough, d.errorCode);
            Assert.Contains(log.Errors, e => e.Contains("download failed"));
        }
        Assert.False(File.Exists(disk.Path("p001main")));
        Assert.Equal(_file, File.ReadAllBytes(disk.Path("earlier")));

        disk.Free();
        var again = Run(disk.Folder, _server.Url("/files/"));
        Assert.Equal(ErrorCodeEnum.None, again.errorCode);
        Assert.Equal(_file, File.ReadAllBytes(disk.Path("p001main")));
    }

    [Fact]
    public void A_resumable_download_whose_folder_cannot_be_made_ends_at_once()
    {
        var blocker = Path.Combine(_root, "taken");
        File.WriteAllText(blocker, "a file where the folder should be");
        // A file stands where the folder should be, so the folder cannot be created. The empty
        // _ranges below shows that the download gave up before sending a request.
        var d = Run(blocker, _server.Url("/files/"));
        Assert.Equal(ErrorCodeEnum.FileMissing, d.errorCode);
        Assert.Empty(_ranges);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_of_an_address_that_stalls_ends_with_a_timeout_and_writes_nothing(bool bodyStalls)
    {
        // The copy has its own timeout, apart from the one ShortTimeout sets, and it must be in
        // place before the copy starts.
        WebRequest.DefaultStallTimeout = TimeSpan.FromMilliseconds(500);
        _handler = bodyStalls ? Stall : async _ => await _release.Task;
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var dest = Path.Combine(host.WritableFolder, "copied.bin");
        var copy = Files.CopyAsync(_server.Url("/files/p001main"), dest);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!copy.IsDone && sw.Elapsed < TimeSpan.FromSeconds(60)) { host.Step(); Thread.Sleep(2); }
        Assert.True(copy.IsDone, "the copy never ended");
        Assert.Contains(log.Errors, e => e.Contains(WebRequest.TimeoutError));
        // In the stalled-body case 1000 bytes did arrive, yet no partial file may be left at the
        // destination.
        Assert.False(File.Exists(dest));
    }
}
