/*
 * Runs real downloads from a local HTTP server into a temporary folder and checks the resulting
 * files, error codes and request headers. A test may first write a partial file or swap the
 * handler, then Run starts a download and blocks until it ends. A partial file is the received
 * bytes followed by a 32-character trailer holding the modification time. Resuming takes two
 * requests: a conditional one that asks whether the file changed, then a ranged one for the
 * missing bytes.
 */
using System.Net;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Engine.Tests.Content;
using Tintaloo.Runtime.Download;

namespace Tintaloo.Game.Tests.Runtime.Download;

public class WebRequestDownloadTests : IDisposable
{
    /// <summary>
    /// Whole seconds, because the "R" header format carries no fraction and the time has to survive
    /// the round trip into the trailer.
    /// </summary>
    private static readonly DateTime Modified = new(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc);
    private readonly string _root = Directory.CreateTempSubdirectory("tintaloo-dl-").FullName;
    /// <summary>
    /// The pattern repeats every 251 bytes, so a tail joined at the wrong offset gives different
    /// content: byte 1000 is 247, byte 1001 is 248.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 1500).Select(i => (byte)(i % 251)).ToArray();
    private readonly List<(string? Range, string? Since)> _asked = new();
    private Func<HttpListenerContext, Task> _handler;
    private readonly LoopbackServer _server;

    public WebRequestDownloadTests()
    {
        _handler = ctx => Whole(ctx);
        // Reads the handler field on every request, so a test can replace it after the server has
        // started.
        _server = new LoopbackServer(ctx =>
        {
            lock (_asked) _asked.Add((ctx.Request.Headers["Range"], ctx.Request.Headers["If-Modified-Since"]));
            return _handler(ctx);
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string Final => Path.Combine(_root, "p001main");
    private string Temp => Final + ".download";

    /// <summary>
    /// With cutAt set, the full length is still declared but the connection is aborted after that
    /// many bytes, so the client sees a short body. A negative cutAt sends everything.
    /// </summary>
    private async Task Whole(HttpListenerContext ctx, int cutAt = -1)
    {
        ctx.Response.Headers["Last-Modified"] = Modified.ToString("R");
        ctx.Response.ContentLength64 = _file.Length;
        await ctx.Response.OutputStream.WriteAsync(cutAt < 0 ? _file : _file[..cutAt]);
        if (cutAt >= 0) ctx.Response.Abort();
    }

    /// <summary>
    /// Plays a server whose file is unchanged: 304 without a Range header, otherwise 206 from the
    /// requested byte. "bytes=1000-" parses to 1000 and yields "bytes 1000-1499/1500" with 500
    /// bytes of body.
    /// </summary>
    private async Task Tail(HttpListenerContext ctx)
    {
        var range = ctx.Request.Headers["Range"];
        if (range == null) { ctx.Response.StatusCode = 304; return; }
        var from = int.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.StatusCode = 206;
        ctx.Response.Headers["Content-Range"] = $"bytes {from}-{_file.Length - 1}/{_file.Length}";
        ctx.Response.Headers["Last-Modified"] = Modified.ToString("R");
        ctx.Response.ContentLength64 = _file.Length - from;
        await ctx.Response.OutputStream.WriteAsync(_file.AsMemory(from));
    }

    private WebRequestDownload Run(string name = "p001main", string? baseUrl = null)
    {
        var d = new WebRequestDownload(baseUrl ?? _server.Url("/files/"));
        d.Start(_root, name, 0, null, null, 0);
        // Polls from the test thread; the download advances without any frames being stepped.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!d.isDone && sw.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(5);
        Assert.True(d.isDone, "download never ended");
        return d;
    }

    private void PartialWithTrailer(string trailer)
    {
        // The file is 1032 bytes long with a real trailer, yet a resume must ask from 1000,
        // because the trailer is not content.
        File.WriteAllBytes(Temp, _file[..1000].Concat(Encoding.ASCII.GetBytes(trailer)).ToArray());
    }

    [Fact]
    public void Without_a_partial_file_the_whole_body_lands_under_the_final_name()
    {
        var d = Run();
        Assert.Equal(ErrorCodeEnum.None, d.errorCode);
        Assert.Equal(_file, File.ReadAllBytes(Final));
        Assert.False(File.Exists(Temp));
        Assert.Equal((null, null), _asked.Single());
    }

    [Fact]
    public void A_partial_file_asks_whether_it_changed_then_fetches_only_the_tail()
    {
        PartialWithTrailer(ContentDownload.Trailer(Modified));
        _handler = Tail;
        var d = Run();
        Assert.Equal(ErrorCodeEnum.None, d.errorCode);
        Assert.Equal(2, _asked.Count);
        Assert.Null(_asked[0].Range);
        Assert.NotNull(_asked[0].Since);
        Assert.Equal("bytes=1000-", _asked[1].Range);
        // The length covers the whole file, not the 500 bytes fetched by the second request.
        Assert.Equal(1500, d.length);
        Assert.Equal(_file, File.ReadAllBytes(Final));
    }

    [Fact]
    public void A_changed_file_answered_whole_rewrites_the_partial_from_the_start()
    {
        PartialWithTrailer(ContentDownload.Trailer(Modified));
        // The default handler ignores the condition and sends all 1500 bytes, so neither the old
        // 1000 bytes nor the trailer may remain in the result.
        var d = Run();
        Assert.Equal(ErrorCodeEnum.None, d.errorCode);
        Assert.Equal(_file, File.ReadAllBytes(Final));
    }

    [Fact]
    public void A_trailer_that_is_not_a_time_is_ignored()
    {
        // Same length as a real trailer, so it is the content that disqualifies it and no
        // If-Modified-Since is sent.
        PartialWithTrailer(new string('x', 32));
        var d = Run();
        Assert.Equal(ErrorCodeEnum.None, d.errorCode);
        Assert.Null(_asked.Single().Since);
        Assert.Equal(_file, File.ReadAllBytes(Final));
    }

    [Fact]
    public void A_cut_transfer_keeps_its_partial_file_with_the_trailer_for_next_time()
    {
        _handler = ctx => Whole(ctx, cutAt: 700);
        var d = Run();
        Assert.Equal(ErrorCodeEnum.DownloadError, d.errorCode);
        Assert.False(File.Exists(Final));
        var kept = File.ReadAllBytes(Temp);
        Assert.Equal(ContentDownload.Trailer(Modified), Encoding.ASCII.GetString(kept[^32..]));
        // How many of the 700 bytes arrive before the abort is not fixed, so whatever was kept is
        // compared with the same-length start of the file. If all arrive, the partial is 732
        // bytes.
        Assert.Equal(_file[..(kept.Length - 32)], kept[..^32]);
    }

    [Theory]
    [InlineData(404, ErrorCodeEnum.NotFound)]
    [InlineData(403, ErrorCodeEnum.Forbidden)]
    [InlineData(500, ErrorCodeEnum.NoResponse)]
    public void Error_answers_map_to_their_codes(int status, ErrorCodeEnum code)
    {
        _handler = ctx => { ctx.Response.StatusCode = status; return Task.CompletedTask; };
        Assert.Equal(code, Run().errorCode);
        Assert.False(File.Exists(Temp));
    }

    [Fact]
    public void No_answer_at_all_leaves_no_partial_file()
    {
        // Points at a port with no server behind it, so the failure comes before any status or
        // headers.
        var d = Run(baseUrl: $"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Assert.Equal(ErrorCodeEnum.DownloadError, d.errorCode);
        Assert.False(File.Exists(Temp));
    }

    [Fact]
    public void A_resume_that_gets_no_answer_keeps_the_partial_file_for_the_next_try()
    {
        PartialWithTrailer(ContentDownload.Trailer(Modified));
        var before = File.ReadAllBytes(Temp);
        var d = Run(baseUrl: $"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Assert.Equal(ErrorCodeEnum.DownloadError, d.errorCode);
        // A failed resume must leave bytes and trailer untouched, since the next try reads its
        // offset and time from them.
        Assert.Equal(before, File.ReadAllBytes(Temp));

        // The next try, with the server back, resumes from byte 1000.
        _handler = Tail;
        Assert.Equal(ErrorCodeEnum.None, Run().errorCode);
        Assert.Equal("bytes=1000-", _asked.Last().Range);
        Assert.Equal(_file, File.ReadAllBytes(Final));
    }

    /// <summary>
    /// One name climbs out with "..", the other is rooted, and Path.Combine returns a rooted second
    /// path unchanged. The empty request list shows that the refusal comes before any traffic.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void A_local_name_leaving_the_root_is_refused(string name)
    {
        var d = Run(name);
        Assert.Equal(ErrorCodeEnum.DownloadError, d.errorCode);
        Assert.Empty(_asked);
    }
}
