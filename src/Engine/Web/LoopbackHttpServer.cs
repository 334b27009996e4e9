using System.Net;
using System.Net.Sockets;

namespace Tintaloo.Engine;

/// <summary>
/// A small HTTP server on 127.0.0.1 only, on a free port; every request is answered by one handler on a pool
/// thread, and the response is closed when the handler returns. It can stop accepting (connections are then
/// refused) and start again on the same port. Tests and the desktop stand-ins of the remote services use it.
/// </summary>
public class LoopbackHttpServer : IDisposable
{
    private const int PortAttempts = 20;

    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _gate = new();
    private HttpListener? _listener;
    private bool _disposed;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            try
            {
                StartListener();
                break;
            }
            catch (HttpListenerException) when (attempt < PortAttempts)
            {
                // Another process took the port between the probe and the bind: try another one.
            }
        }
    }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT" with no slash at the end.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Cancelled when the server is disposed, so a handler that waits on purpose ends with it.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public bool IsListening
    {
        get { lock (_gate) return _listener?.IsListening == true; }
    }

    /// <summary>A port on 127.0.0.1 that was free a moment ago (nothing listens on it after this returns).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Stops accepting: new connections to the port are refused until <see cref="Resume"/>.</summary>
    public void Refuse()
    {
        lock (_gate)
        {
            var listener = _listener;
            _listener = null;
            if (listener == null) return;
            try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Accepts again on the same port.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_listener != null) return;
            StartListener();
        }
    }

    private void StartListener()
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        try
        {
            listener.Start();
        }
        catch
        {
            listener.Close();
            throw;
        }
        lock (_gate) _listener = listener;
        _ = Task.Run(() => AcceptLoop(listener));
    }

    private async Task AcceptLoop(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try { await _handler(context).ConfigureAwait(false); }
        catch (Exception) { /* the client went away, or the handler gave up; the connection is closed below */ }
        finally
        {
            try { context.Response.Close(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stopping.Cancel();
        Refuse();
        GC.SuppressFinalize(this);
    }
}
