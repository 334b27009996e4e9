/*
 * Serves a fixed table of paths and bytes over real HTTP on the local machine. The constructor
 * picks a port, starts the listener and launches the Serve loop, which answers one request at a
 * time until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Tintaloo.Game.Tests.Runtime.Base;

/// <summary>A tiny HTTP server on 127.0.0.1 answering GET by path: a known path gives its bytes, any other 404.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files;

    public LoopbackServer(Dictionary<string, byte[]> files)
    {
        _files = files;
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Serve();
    }

    public string BaseUrl { get; }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number is known only after Start, and the probe is
        // stopped so the listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            if (_files.TryGetValue(path, out var body))
            {
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else
            {
                ctx.Response.StatusCode = 404;
            }
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stop throws on a closed listener, so this lets Dispose run twice.
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
