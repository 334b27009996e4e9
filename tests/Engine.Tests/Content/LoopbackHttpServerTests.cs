/*
 * Checks the loopback server used by content tests against real HTTP requests. One test takes the
 * server through answering, refusing and answering again on an unchanged address. The other shows
 * that disposing it cancels the Stopping token, which frees a handler that is still waiting.
 */
using System.Net.Sockets;

namespace Tintaloo.Engine.Tests.Content;

public class LoopbackHttpServerTests
{
    [Fact]
    public async Task It_refuses_connections_while_told_and_answers_again_on_the_same_port()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync("hi"u8.ToArray());
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal("hi", await http.GetStringAsync(server.Url("/")));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);

        server.Refuse();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(server.Url("/")));
        // The inner socket error separates a refused TCP connection from a timeout or an HTTP
        // error status.
        Assert.Equal(SocketError.ConnectionRefused, (refused.InnerException as SocketException)?.SocketErrorCode);

        server.Resume();
        Assert.True(server.IsListening);
        Assert.Equal("hi", await http.GetStringAsync(server.Url("/")));
    }

    [Fact]
    public async Task Disposing_ends_a_handler_that_waits_on_purpose()
    {
        var waiting = new TaskCompletionSource();
        var ended = new TaskCompletionSource();
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer(async _ =>
        {
            waiting.SetResult();
            // The delay is far longer than the ten-second wait below, so the test passes only if
            // Stopping cuts it short.
            try { await Task.Delay(TimeSpan.FromMinutes(5), server!.Stopping); }
            finally { ended.SetResult(); }
        });
        using var http = new HttpClient();
        _ = http.GetAsync(server.Url("/slow"));
        // Dispose must come after the handler has started; otherwise the request might not reach
        // it and ended would not complete.
        await waiting.Task.WaitAsync(TimeSpan.FromSeconds(10));
        server.Dispose();
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
