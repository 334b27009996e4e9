/*
 * Exercises WebRequest against an HTTP server on the loopback interface and against local files.
 * Handle answers by path: a chosen status, an echo, a delayed reply, a redirect chain, a zip
 * bundle or a large body. After Send, a test calls Pump, which steps the headless host until the
 * request is done, because results are published on the main thread during a frame. SendBlocking
 * needs no such stepping. Static hooks such as the texture decoder are shared between tests and
 * must be put back.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Text;

namespace Tintaloo.Engine.Tests.Content;

public class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server;
    private readonly ManualResetEventSlim _release = new();

    public WebRequestTests() => _server = new LoopbackServer(Handle);

    public void Dispose()
    {
        // Set first, so a handler still waiting in /slow can return before the server is disposed.
        _release.Set();
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Built once and used both as the /bundle reply and as the input of the expected CRC, so the
    /// two cannot differ.
    /// </summary>
    private static byte[] s_bundle = MakeBundle();

    private async Task Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var res = ctx.Response;
        byte[] body;
        if (path.StartsWith("/status/"))
        {
            res.StatusCode = int.Parse(path["/status/".Length..]);
            body = Encoding.UTF8.GetBytes("status body");
        }
        else if (path == "/echo")
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // Joins method, content type, the "sign" header and the body with bars, so one string
            // comparison covers all that was sent.
            body = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{ctx.Request.Headers["sign"]}|{Encoding.UTF8.GetString(ms.ToArray())}");
            res.AddHeader("X-Answer", "42");
        }
        else if (path == "/slow")
        {
            // Holds the reply until Dispose sets the event, with 20 seconds as the upper bound.
            _release.Wait(TimeSpan.FromSeconds(20));
            body = Encoding.UTF8.GetBytes("late");
        }
        else if (path.StartsWith("/redirect/"))
        {
            // Counts down to zero: /redirect/2 leads to /redirect/1, then to /redirect/0, which
            // answers "arrived" after two hops.
            var left = int.Parse(path["/redirect/".Length..]);
            if (left > 0) { res.StatusCode = 302; res.RedirectLocation = $"/redirect/{left - 1}"; }
            body = Encoding.UTF8.GetBytes(left > 0 ? "" : "arrived");
        }
        else if (path == "/bundle") body = s_bundle;
        else if (path == "/big") body = new byte[300_000];
        else { res.StatusCode = 404; body = Array.Empty<byte>(); }
        // The length has to be set before the first body byte is written, since the headers go out
        // with it.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
    }

    private static byte[] MakeBundle()
    {
        using var ms = new MemoryStream();
        // The writer closes before the archive, and closing the archive writes the zip directory.
        // ToArray therefore has to come after both; earlier it would return an incomplete zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var w = new StreamWriter(zip.CreateEntry("notes/a.txt").Open())) w.Write("in a bundle");
        return ms.ToArray();
    }

    /// <summary>Steps frames, letting real time pass, until the request is done.</summary>
    private void Pump(WebRequest request)
    {
        // Real time is limited to 15 seconds, so a stuck request fails the assertion below and
        // does not hang the run.
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(2);
            _host.Step();
        }
        Assert.True(request.IsDone, "the request did not finish in time");
    }

    [Theory]
    [InlineData(200, WebRequestResult.Success, null)]
    [InlineData(204, WebRequestResult.Success, null)]
    [InlineData(404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void Status_codes_come_back_with_their_result_and_error(int status, WebRequestResult result, string? error)
    {
        using var request = WebRequest.Get(_server.Url($"/status/{status}"));
        var op = request.Send();
        Pump(request);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        // The operation returned by Send reports the same error as the request, or null for both
        // on success.
        Assert.Equal(error, op.Error);
        Assert.True(op.IsDone);
        // 204 means "no content", so there is no body to compare.
        if (status != 204) Assert.Equal("status body", request.Text);
    }

    [Fact]
    public void A_post_sends_its_body_headers_and_exact_content_type_and_counts_received_bytes()
    {
        using var request = WebRequest.Post(_server.Url("/echo"), "{\"a\":1}", "application/json");
        request.SetRequestHeader("sign", "abc123");
        request.Send();
        Pump(request);
        // The content type must arrive exactly as given, with no charset added to it.
        Assert.Equal("POST|application/json|abc123|{\"a\":1}", request.Text);
        Assert.Equal(request.Data!.Length, request.DownloadedBytes);
        // The server sends "X-Answer"; the lookup uses lower case because header names ignore
        // case.
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
    }

    [Fact]
    public void Results_reach_the_main_thread_only_at_the_start_of_a_frame()
    {
        using var request = WebRequest.Get(_server.Url("/big"));
        request.Send();
        // The worker has finished once it has handed the result to the main thread; nothing of it shows until a frame.
        var clock = Stopwatch.StartNew();
        while (_host.MainQueue.Pending == 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
        // The byte counter runs ahead of the result: it already shows the full size while IsDone
        // is false and Data is null.
        Assert.Equal(300_000, request.DownloadedBytes);
        Assert.False(request.IsDone);
        Assert.Null(request.Data);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(300_000, request.Data!.Length);
    }

    [Fact]
    public void A_request_past_its_timeout_ends_with_the_timeout_error()
    {
        using var request = WebRequest.Get(_server.Url("/slow"));
        // Far below the 20 seconds that /slow may wait, so the timeout ends the request first.
        request.Timeout = TimeSpan.FromMilliseconds(300);
        request.Send();
        Pump(request);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No response came, so the code stays 0 and the timeout counts as a connection error, not
        // a protocol error.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x");
        // Completes before it returns, so neither Pump nor a host step is needed.
        request.SendBlocking();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    /// <summary>
    /// The path fills {0}. If it starts with a slash, the forms give three slashes, four slashes,
    /// and a localhost host part.
    /// </summary>
    public static TheoryData<string> FileUrlForms => new() { "file://{0}", "file:///{0}", "file://localhost{0}" };

    [Theory]
    [MemberData(nameof(FileUrlForms))]
    public void File_urls_read_local_files_in_every_form(string form)
    {
        // The folder name has a space, which goes into the URL unescaped.
        var path = Path.Combine(_host.WritableFolder, "some dir", "data.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        using var request = WebRequest.Get(string.Format(form, path));
        request.Send();
        Pump(request);
        Assert.Null(request.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Data);
        // A file that was read reports 200, as a successful HTTP request would.
        Assert.Equal(200, request.ResponseCode);

        using var missing = WebRequest.Get(string.Format(form, path + ".missing"));
        missing.SendBlocking();
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("Cannot open file", missing.Error);
    }

    [Fact]
    public void A_texture_download_is_decoded_by_the_installed_hook_on_the_main_thread()
    {
        // The decoder is static, so it is saved here and restored in the finally block even when
        // an assertion fails.
        var previous = WebRequest.TextureDecoder;
        int? decodeThread = null;
        WebRequest.TextureDecoder = bytes => { decodeThread = Environment.CurrentManagedThreadId; return bytes.Length > 0 ? $"texture of {bytes.Length}" : null; };
        try
        {
            using var ok = WebRequest.GetTexture(_server.Url("/big"));
            ok.Send();
            Pump(ok);
            Assert.Equal("texture of 300000", ok.Texture);
            Assert.Equal(Environment.CurrentManagedThreadId, decodeThread);

            using var empty = WebRequest.GetTexture(_server.Url("/status/200"));
            // Swapped after the request is created but before it is sent. The download itself
            // succeeds with 200; the null from the decoder is what turns it into a data processing
            // error.
            WebRequest.TextureDecoder = _ => null;
            empty.SendBlocking();
            Assert.Equal(WebRequestResult.DataProcessingError, empty.Result);
            Assert.NotNull(empty.Error);
        }
        finally { WebRequest.TextureDecoder = previous; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_download_opens_the_bundle_only_when_its_crc_matches(bool rightCrc)
    {
        // XOR with 0 keeps the true checksum; XOR with 1 flips its lowest bit and so is sure to be
        // wrong.
        var crc = Crc32.HashToUInt32(s_bundle) ^ (rightCrc ? 0u : 1u);
        using var request = WebRequest.GetAssetBundle(_server.Url("/bundle"), crc);
        request.Send();
        Pump(request);
        if (rightCrc) Assert.Equal("in a bundle", request.Bundle!.LoadAsset<TextAsset>("notes/a.txt")!.Text);
        else Assert.Null(request.Bundle);
        Assert.Equal(rightCrc, request.Error == null);
    }

    [Theory]
    [InlineData(1, 1, "arrived")]
    [InlineData(2, 2, "arrived")]
    [InlineData(2, 1, null)]
    public void Redirects_are_followed_up_to_the_limit(int hops, int limit, string? expected)
    {
        using var request = WebRequest.Get(_server.Url($"/redirect/{hops}"));
        request.RedirectLimit = limit;
        request.SendBlocking();
        // An error counts as null here, so the row with 2 hops and a limit of 1 expects null: the
        // first redirect is followed and the second is one too many.
        Assert.Equal(expected, request.Error == null ? request.Text : null);
        if (expected == null) Assert.Equal("Redirect limit exceeded", request.Error);
    }
}
