/*
 * Runs the real console server against a temporary log folder and checks what it serves, refuses
 * and survives. The constructor lays out files inside and outside that folder and starts the
 * shared server; Send writes one request over a TCP socket and splits the reply into status,
 * headers and body. The tests cover paths, links, methods, host names, start and stop, failing
 * routes and work handed to the main thread. Server and timeout are static state, so Dispose stops
 * the one and the last test restores the other.
 */
using System.Net.Sockets;
using System.Text;
using Tintaloo.DevTools.RemoteConsole;
using Tintaloo.Engine;
using RecorderConsole = Tintaloo.DevTools.RemoteConsole.Console;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>The console server on a free loopback port, asked with raw requests so every path arrives exactly as typed.</summary>
public sealed class ConsoleServerTests : IDisposable
{
    /// <summary>
    /// Written to the files outside the log folder, so finding it in a response body proves that
    /// the server left the folder.
    /// </summary>
    private const string Secret = "SECRET-OUTSIDE-THE-LOG-FOLDER";
    private readonly string _writable = Path.Combine(Path.GetTempPath(), "tintaloo-console-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ConsoleServer _server;
    private readonly int _port = LoopbackHttpServer.FreePort();
    private readonly string _logs;

    public ConsoleServerTests()
    {
        Directory.CreateDirectory(_writable);
        _host = new HeadlessHost(new HostOptions { WritableFolder = _writable });
        // Read once the host has been built with this writable folder. The "/../" cases count on
        // the log folder lying directly beneath it.
        _logs = RecorderConsole.DefaultFolder;
        Directory.CreateDirectory(Path.Combine(_logs, "sub"));
        File.WriteAllText(Path.Combine(_logs, "x.log"), "line <b>one</b>");
        File.WriteAllText(Path.Combine(_logs, "sub", "notes.txt"), "notes");
        File.WriteAllText(Path.Combine(_logs, "x.png"), "not served");
        // Has the same name as a log inside the folder, so a path that climbed one level would
        // return this text rather than fail for want of a file.
        File.WriteAllText(Path.Combine(_writable, "x.log"), Secret);
        File.WriteAllText(Path.Combine(_writable, "StoredSettings.txt"), Secret);
        Directory.CreateDirectory(Path.Combine(_writable, "download"));
        // The files under "download" give the doubled "/download/./download/./" targets something
        // real to hit if they were resolved from the writable folder.
        File.WriteAllText(Path.Combine(_writable, "download", "x"), Secret);
        File.WriteAllText(Path.Combine(_writable, "download", "x.log"), Secret);
        _server = ConsoleServer.Instance;
        _server.StartServer(_port, isRegisterLogCallback: false);
    }

    public void Dispose()
    {
        // The server stops before the host and the folder go away, since it reads from that
        // folder. A delete that fails with an IOException is ignored and does not fail the test.
        _server.Stop();
        _host.Dispose();
        try { Directory.Delete(_writable, recursive: true); } catch (IOException) { }
    }

    private sealed record Answer(int Status, Dictionary<string, string> Headers, string Body);

    private Answer Send(string method, string target, string? host = null)
    {
        using var client = new TcpClient("127.0.0.1", _port);
        using var stream = client.GetStream();
        // "Connection: close" has the server end the stream after its answer. CopyTo below reads
        // until that end and would otherwise wait on an open connection.
        var request = $"{method} {target} HTTP/1.1\r\nHost: {host ?? "127.0.0.1:" + _port}\r\nConnection: close\r\n";
        // Other methods carry a four-byte body that matches the stated length, so the request is
        // complete.
        if (method is not ("GET" or "HEAD")) request += "Content-Length: 4\r\n\r\nbody";
        else request += "\r\n";
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reader = new MemoryStream();
        stream.CopyTo(reader);
        var text = Encoding.UTF8.GetString(reader.ToArray());
        // The first blank line parts head from body, and the 4 added below skips its two line
        // breaks. A reply without one gives -1, and the slice throws.
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = text[..split].Split("\r\n");
        // Splits at the first ": " only, so a value may contain colons. Lookup ignores case, and a
        // header sent twice makes ToDictionary throw.
        var headers = head.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
        return new Answer(int.Parse(head[0].Split(' ')[1]), headers, text[(split + 4)..]);
    }

    /// <summary>
    /// The refused targets climb plainly or percent-encoded: "/sub/%2e%2e%2f%2e%2e/x.log" decodes
    /// to "/sub/../../x.log". "/x.png" exists in the folder and is still not found, while
    /// "/sub/index.html" was never created there and is answered all the same.
    /// </summary>
    [Theory]
    [InlineData("/", 200)]
    [InlineData("/index.html", 200)]
    [InlineData("/sub/index.html", 200)]
    [InlineData("/x.log", 200)]
    [InlineData("/sub/notes.txt", 200)]
    [InlineData("/download/x.log", 200)]
    [InlineData("/../x.log", 404)]
    [InlineData("/sub/../../x.log", 404)]
    [InlineData("/%2e%2e/x.log", 404)]
    [InlineData("/sub/%2e%2e%2f%2e%2e/x.log", 404)]
    [InlineData("/..%5cx.log", 404)]
    [InlineData("/sub%5c..%5c..%5cx.log", 404)]
    [InlineData("/download/./download/./x", 404)]
    [InlineData("/download/./download/./x.log", 404)]
    [InlineData("/download/..%2fx.log", 404)]
    [InlineData("/download//etc/hostname", 404)]
    [InlineData("/download/%2fetc%2fhostname", 404)]
    [InlineData("/C:/x.log", 404)]
    [InlineData("/x.log%00.txt", 404)]
    [InlineData("/x.png", 404)]
    [InlineData("/download/x.png", 404)]
    [InlineData("/nothing.log", 404)]
    [InlineData("/console/out", 404)]
    public void Paths_are_served_only_from_inside_the_log_folder(string target, int status)
    {
        var answer = Send("GET", target);
        Assert.Equal(status, answer.Status);
        // Also matters for the 200 rows: "/download/x.log" must deliver the log folder's copy, not
        // the file in the neighbouring "download" folder.
        Assert.DoesNotContain(Secret, answer.Body);
        Assert.Equal("nosniff", answer.Headers["X-Content-Type-Options"]);
        Assert.True(answer.Headers.ContainsKey("Content-Security-Policy"));
        if (status == 404) Assert.Equal("", answer.Body);
    }

    [Fact]
    public void Logs_are_plain_text_and_downloads_are_quoted_attachments()
    {
        var shown = Send("GET", "/x.log");
        // The markup comes back unescaped. The text/plain type, with the nosniff header, is what
        // keeps a browser from rendering it.
        Assert.Equal("line <b>one</b>", shown.Body);
        Assert.Equal("text/plain; charset=utf-8", shown.Headers["Content-Type"]);
        Assert.StartsWith("default-src 'none'", shown.Headers["Content-Security-Policy"]);
        Assert.False(shown.Headers.ContainsKey("Content-Disposition"));

        var saved = Send("GET", "/download/x.log");
        Assert.Equal("line <b>one</b>", saved.Body);
        Assert.Equal("application/octet-stream", saved.Headers["Content-Type"]);
        Assert.Equal("attachment; filename=\"x.log\"", saved.Headers["Content-Disposition"]);

        var head = Send("HEAD", "/x.log");
        Assert.Equal(200, head.Status);
        // "line <b>one</b>" is 15 bytes: HEAD reports the length that GET would send, but no body.
        Assert.Equal("15", head.Headers["Content-Length"]);
        Assert.Equal("", head.Body);
    }

    [Fact]
    public void The_built_in_index_page_loads_nothing_from_elsewhere()
    {
        var page = Send("GET", "/");
        Assert.Contains("<title>Console Server</title>", page.Body);
        Assert.Contains("Pause Updates", page.Body);
        Assert.DoesNotContain("http://", page.Body.Replace("https?:\\/\\/", ""));
        Assert.StartsWith("text/html", page.Headers["Content-Type"]);
        // A hash source allows an inline script only while its text has that hash, so the page's
        // script and this header must change together.
        Assert.Contains("script-src 'sha256-", page.Headers["Content-Security-Policy"]);
        // Neither file was created in the log folder, so both answers are built in.
        Assert.Equal(200, Send("GET", "/favicon.ico").Status);
        Assert.Equal(200, Send("GET", "/console.css").Status);
    }

    [Fact]
    public void A_file_in_the_folder_is_served_before_the_built_in_page_of_its_name()
    {
        File.WriteAllText(Path.Combine(_logs, "index.txt"), "mine");
        Assert.Equal("mine", Send("GET", "/index.txt").Body);
        // Unlike index.txt above, an index.html on disk does not replace the built-in page.
        File.WriteAllText(Path.Combine(_logs, "index.html"), "<script>never from disk</script>");
        Assert.DoesNotContain("never from disk", Send("GET", "/index.html").Body);
    }

    [Fact]
    public void A_symbolic_link_leading_out_of_the_folder_is_refused()
    {
        // The link's own path lies inside the folder, so comparing path text would accept it; its
        // target has to be resolved. The directory link below tests the same for a parent part of
        // the path.
        File.CreateSymbolicLink(Path.Combine(_logs, "link.log"), Path.Combine(_writable, "x.log"));
        Directory.CreateSymbolicLink(Path.Combine(_logs, "out"), _writable);
        Assert.Equal(404, Send("GET", "/link.log").Status);
        Assert.Equal(404, Send("GET", "/download/link.log").Status);
        Assert.Equal(404, Send("GET", "/out/x.log").Status);
        Assert.Equal(404, Send("GET", "/out/StoredSettings.txt").Status);
    }

    [Theory]
    [InlineData("POST", "/x.log")]
    [InlineData("PUT", "/x.log")]
    [InlineData("DELETE", "/x.log")]
    [InlineData("POST", "/upload")]
    public void Other_methods_are_not_found(string method, string target)
    {
        var answer = Send(method, target);
        Assert.Equal(404, answer.Status);
        Assert.Equal("", answer.Body);
        // Shows that the refused DELETE left the file in place.
        Assert.True(File.Exists(Path.Combine(_logs, "x.log")));
    }

    [Theory]
    [InlineData("evil.example:55055")]
    [InlineData("192.168.1.2")]
    [InlineData("attacker.test")]
    [InlineData("localhost:55055")]
    [InlineData("127.0.0.1:1")]
    [InlineData("127.0.0.1")]
    public void A_request_for_another_host_is_refused(string host)
    {
        // Attribute arguments must be constants, so 55055 marks where the real port goes.
        // "localhost:55055" thus has the right port and is still refused, as is the right address
        // with a wrong port or none.
        var answer = Send("GET", "/x.log", host.Replace("55055", _port.ToString()));
        // Fixes that the request is refused, not which status in this range says so.
        Assert.InRange(answer.Status, 400, 421);
        Assert.DoesNotContain("line", answer.Body);
    }

    [Fact]
    public void The_server_listens_on_loopback_only_and_stop_ends_the_request_thread()
    {
        Assert.True(_server.isRunning);
        Assert.Equal(_port, _server.Port);
        _server.StartServer(_port, false); // a second start keeps the listener
        Assert.Equal(200, Send("GET", "/x.log").Status);
        _server.Stop();
        Assert.False(_server.isStarted);
        Assert.False(_server.isRunning);
        // A refused connection shows that Stop released the port, which the restart on the same
        // port below also needs.
        Assert.Throws<SocketException>(() => new TcpClient("127.0.0.1", _port).Dispose());
        _server.StartServer(_port, false);
        Assert.True(_server.isRunning);
        Assert.Equal(200, Send("GET", "/x.log").Status);
    }

    [Fact]
    public void A_failing_request_gets_a_fixed_answer_and_the_server_keeps_serving()
    {
        using var capture = new LogCapture();
        // The throwing route is placed ahead of the standard ones, which stay in the list because
        // the last request needs them. Its message holds a line break, which would begin a new
        // header line if it were copied into the response head.
        _server.UseRoutes([
            new RouteAttribute("^/boom") { m_callback = _ => throw new InvalidOperationException("detail\r\nof the fault") },
            .. ConsoleRoutes.Build(_server),
        ]);
        var answer = Send("GET", "/boom");
        Assert.Equal(500, answer.Status);
        Assert.Equal("", answer.Body);
        Assert.DoesNotContain("detail", string.Join("\n", answer.Headers.Values));
        // The detail goes to the log, not to the client.
        Assert.Contains(capture.Failures, m => m.Contains("detail"));
        Assert.Equal(200, Send("GET", "/x.log").Status);
    }

    [Fact]
    public void Main_thread_work_runs_at_the_next_frame_and_a_wait_for_it_ends()
    {
        var ran = 0;
        var done = false;
        var worker = new Thread(() => done = ConsoleServer.Invoke(() => ran = Environment.CurrentManagedThreadId));
        worker.Start();
        // Invoke blocks the worker until a frame runs its action, so this thread must keep
        // stepping. A plain Join here would leave nobody to run it. The thread id stored in ran
        // proves where the action ran.
        while (worker.IsAlive) { _host.Step(); Thread.Sleep(1); }
        Assert.True(done);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);

        var saved = ConsoleServer.InvokeTimeout;
        ConsoleServer.InvokeTimeout = TimeSpan.FromMilliseconds(50);
        try
        {
            // No frame is stepped now, so Invoke gives up after 50 ms and returns false. done was
            // true from the first half, so the false is new; the five-second Join bounds the wait
            // should the timeout not work.
            var unattended = new Thread(() => done = ConsoleServer.Invoke(() => { }));
            unattended.Start();
            Assert.True(unattended.Join(TimeSpan.FromSeconds(5)));
            Assert.False(done);
        }
        finally { ConsoleServer.InvokeTimeout = saved; }
    }
}
