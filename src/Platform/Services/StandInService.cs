using System.Net;
using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

/// <summary>
/// One remote service on its own loopback port (each service stands for a host of its own). Requests are matched
/// to its endpoints by method and path; an unknown one gets 404. <see cref="RefuseConnections"/> makes the port
/// refuse connections as a host that is down would.
/// </summary>
public abstract class StandInService : IDisposable
{
    /// <summary>Bodies larger than this are refused with 413 before they are read whole.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private readonly LoopbackHttpServer _server;
    private readonly List<StandInEndpoint> _endpoints = new();

    protected StandInService(string name)
    {
        Name = name;
        _server = new LoopbackHttpServer(Handle);
    }

    public string Name { get; }

    /// <summary>"http://127.0.0.1:PORT", no slash at the end.</summary>
    public string BaseUrl => _server.BaseUrl;

    public int Port => _server.Port;

    public IReadOnlyList<StandInEndpoint> Endpoints => _endpoints;

    /// <summary>True: the port refuses every connection (as a host that is down); false: it answers again.</summary>
    public bool RefuseConnections
    {
        get => !_server.IsListening;
        set
        {
            if (value) _server.Refuse();
            else _server.Resume();
        }
    }

    /// <summary>Sets every endpoint of this service back to its own answer and accepts connections again.</summary>
    public void ResetReplies()
    {
        foreach (var e in _endpoints) e.Reply = StandInReply.Normal;
        RefuseConnections = false;
    }

    protected StandInEndpoint AddEndpoint(string method, string path, Func<StandInRequest, StandInAnswer> answer, bool pathIsPrefix = false)
    {
        var endpoint = new StandInEndpoint(method, path, pathIsPrefix, answer);
        _endpoints.Add(endpoint);
        return endpoint;
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var rawUrl = request.RawUrl ?? "/";
        var path = rawUrl.Split('?', 2)[0];
        var endpoint = _endpoints.FirstOrDefault(e => e.Matches(request.HttpMethod, path));
        if (endpoint == null)
        {
            await Write(context.Response, StandInAnswer.Text(404, $"{Name}: no endpoint {request.HttpMethod} {path}"));
            return;
        }
        if (request.ContentLength64 > MaxBodyBytes)
        {
            await Write(context.Response, StandInAnswer.Text(413, "body too large"));
            return;
        }
        var body = await ReadBody(request);
        if (body == null)
        {
            await Write(context.Response, StandInAnswer.Text(413, "body too large"));
            return;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in request.Headers.AllKeys)
            if (key != null) headers[key] = request.Headers[key] ?? "";
        var received = new StandInRequest(request.HttpMethod, rawUrl, headers, body);
        endpoint.Record(received);

        var reply = endpoint.Reply;
        switch (reply.Kind)
        {
            case StandInReplyKind.Drop:
                await Cut(context.Response);
                return;
            case StandInReplyKind.Stall:
                await Task.Delay(reply.Delay, _server.Stopping);
                break;
            case StandInReplyKind.Status:
                await Write(context.Response, new StandInAnswer(reply.StatusCode, "text/plain;charset=utf-8", reply.Bytes ?? Array.Empty<byte>()));
                return;
            case StandInReplyKind.Body:
            case StandInReplyKind.Malformed:
                await Write(context.Response, new StandInAnswer(200, "application/json;charset=utf-8", reply.Bytes ?? Array.Empty<byte>()));
                return;
        }
        StandInAnswer answer;
        try
        {
            answer = endpoint.Answer(received);
        }
        catch (Exception e)
        {
            Log.Error($"{Name} stand-in failed on {path}: {e.Message}");
            answer = StandInAnswer.Text(500, "stand-in failure");
        }
        await Write(context.Response, answer);
    }

    /// <summary>
    /// Promises a body, sends a little of it and cuts the connection: the client sees the transfer end early,
    /// as when a connection breaks in the middle of an answer.
    /// </summary>
    private static async Task Cut(HttpListenerResponse response)
    {
        response.StatusCode = 200;
        response.ContentType = "application/json;charset=utf-8";
        response.ContentLength64 = 4096;
        await response.OutputStream.WriteAsync("{\"act\":"u8.ToArray());
        await response.OutputStream.FlushAsync();
        response.Abort();
    }

    private static async Task<byte[]?> ReadBody(HttpListenerRequest request)
    {
        if (!request.HasEntityBody) return Array.Empty<byte>();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.InputStream.ReadAsync(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBodyBytes) return null;
        }
        return buffer.ToArray();
    }

    private static async Task Write(HttpListenerResponse response, StandInAnswer answer)
    {
        response.StatusCode = answer.StatusCode;
        response.ContentType = answer.ContentType;
        response.ContentLength64 = answer.Body.Length;
        if (answer.Body.Length > 0) await response.OutputStream.WriteAsync(answer.Body);
    }

    public virtual void Dispose()
    {
        _server.Dispose();
        GC.SuppressFinalize(this);
    }
}
