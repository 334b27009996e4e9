/*
 * Exercises the image download queue against a local HTTP server that answers with a small PNG, a
 * 404 or undecodable bytes. Server handlers run on their own while the test thread steps frames by
 * hand, and downloads start and deliver as those frames run. Tests therefore enqueue, step until a
 * condition holds, then check counts, callbacks and log entries. The semaphore and the request
 * counter are the state that handlers and test share.
 */
using System.Diagnostics;
using System.Net;
using Tintaloo.Engine;
using Tintaloo.Engine.Tests.Content;
using Tintaloo.Runtime.Download;

namespace Tintaloo.Game.Tests.Runtime.Download;

public class ImageDownloaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server;
    /// <summary>
    /// Starts empty, so a held handler waits until a test releases a permit; one permit lets one
    /// answer out.
    /// </summary>
    private readonly SemaphoreSlim _answer = new(0);
    private readonly byte[] _png;
    /// <summary>
    /// Written by server handlers and read by the test thread, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int _asked;
    private bool _holdAnswers;

    public ImageDownloaderTests()
    {
        var picture = new Texture2D(3, 2);
        picture.Fill(Color.Red);
        _png = picture.EncodeToPNG();
        _server = new LoopbackServer(Answer);
    }

    public void Dispose()
    {
        // Frees handlers still waiting for a permit before the server is shut down, so a test that
        // failed midway does not leave them to run out their 20 seconds.
        _answer.Release(100);
        _server.Dispose();
        _host.Dispose();
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref _asked);
        if (_holdAnswers) await _answer.WaitAsync(TimeSpan.FromSeconds(20));
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/missing":
                ctx.Response.StatusCode = 404;
                break;
            case "/garbage":
                await ctx.Response.OutputStream.WriteAsync("not a picture"u8.ToArray());
                break;
            default:
                await ctx.Response.OutputStream.WriteAsync(_png);
                break;
        }
    }

    /// <summary>Steps frames (real time passing) until the condition holds.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The condition is tested before each step, so no further frame runs once it holds. Tests
        // rely on this to see the state just after the frame that changed it.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "condition never held");
            Thread.Sleep(2);
            _host.Step();
        }
    }

    [Fact]
    public void Twenty_queued_start_one_per_frame_up_to_ten_and_the_eleventh_waits_for_a_free_slot()
    {
        _holdAnswers = true;
        var downloader = ImageDownloader.Instance!;
        var delivered = 0;
        // An exception in a callback is logged, not passed on, so a null texture would show up
        // here as a delivered count that stops short of 20.
        for (var i = 0; i < 20; i++) downloader.Enqueue(_server.Url("/pic" + i), t => { Assert.NotNull(t); delivered++; });

        for (var frame = 1; frame <= 10; frame++)
        {
            _host.Step();
            Assert.Equal(frame, downloader.CurrentCount);
            Assert.Equal(20 - frame, downloader.QueuedCount);
        }
        _host.RunFrames(5);
        Assert.Equal(10, downloader.CurrentCount);
        Assert.Equal(10, downloader.QueuedCount);
        // A started download may not have reached the server yet, so this waits for all ten. An
        // eleventh request would overshoot the count and time out.
        StepUntil(() => Volatile.Read(ref _asked) == 10);

        _answer.Release();
        StepUntil(() => delivered == 1);
        // Stepping stopped at the frame that delivered, so the freed slot is still open; the next
        // step fills it from the queue, 10 down to 9.
        Assert.Equal(9, downloader.CurrentCount);
        _host.Step();
        Assert.Equal(10, downloader.CurrentCount);
        Assert.Equal(9, downloader.QueuedCount);

        // More permits than the 19 outstanding answers need, so later starts are not held either.
        _answer.Release(100);
        StepUntil(() => delivered == 20);
        Assert.Equal(0, downloader.CurrentCount);
        Assert.Equal(20, Volatile.Read(ref _asked));
    }

    [Fact]
    public void A_download_hands_its_texture_to_its_callback_then_to_OnDone()
    {
        var downloader = ImageDownloader.Instance!;
        var order = new List<string>();
        Texture2D? got = null;
        // The texture matches only if the callback has already stored it, which checks the order a
        // second time.
        downloader.OnDone = (request, texture) => { order.Add("done"); Assert.Same(got, texture); Assert.Equal(_server.Url("/pic"), request.Url); };
        downloader.OnError = (_, _) => order.Add("error");
        using var log = new LogCapture();
        downloader.GetOne(_server.Url("/pic"), t => { order.Add("callback"); got = t; });

        StepUntil(() => order.Count == 2);
        Assert.Equal(["callback", "done"], order);
        Assert.Equal((3, 2), (got!.Width, got.Height));
        Assert.Equal(Color.Red, got.GetPixel(1, 1));
        Assert.Contains("Start: " + _server.Url("/pic"), log.Of(LogType.Log));
    }

    /// <summary>
    /// One path fails by status, the other succeeds over HTTP but its body does not decode. Here
    /// the shared handler comes before the callback, the reverse of a successful download.
    /// </summary>
    [Theory]
    [InlineData("/missing")]
    [InlineData("/garbage")]
    public void A_failed_download_reports_through_OnError_gives_its_callback_null_and_frees_its_slot(string path)
    {
        var downloader = ImageDownloader.Instance!;
        var calls = new List<string>();
        string? errorText = null;
        downloader.OnError = (request, error) => { calls.Add("error"); errorText = error; Assert.Equal(_server.Url(path), request.Url); };
        downloader.OnDone = (_, _) => calls.Add("done");
        using var log = new LogCapture();
        downloader.Enqueue(_server.Url(path), t => calls.Add(t == null ? "callback null" : "callback texture"));

        StepUntil(() => calls.Count == 2);
        Assert.Equal(["error", "callback null"], calls);
        Assert.False(string.IsNullOrEmpty(errorText));
        Assert.Contains(errorText, log.Of(LogType.Error));
        Assert.Equal(0, downloader.CurrentCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_still_frees_the_slot()
    {
        var downloader = ImageDownloader.Instance!;
        var done = false;
        downloader.OnDone = (_, _) => done = true;
        using var log = new LogCapture();
        downloader.Enqueue(_server.Url("/pic"), _ => throw new InvalidOperationException("caller broke"));

        // OnDone still fires after the callback threw, which makes it a usable end signal.
        StepUntil(() => done);
        Assert.Equal(0, downloader.CurrentCount);
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("caller broke"));
    }

    [Fact]
    public void GetAll_pairs_callbacks_by_position_and_queues_the_rest_without_one()
    {
        var downloader = ImageDownloader.Instance!;
        var got = new List<string>();
        var finished = 0;
        downloader.OnDone = (_, _) => finished++;
        downloader.GetAll([_server.Url("/a"), _server.Url("/b"), _server.Url("/c")], [_ => got.Add("a"), _ => got.Add("b")]);

        // GetAll only queues; nothing starts until a frame is stepped.
        Assert.Equal(3, downloader.QueuedCount);
        StepUntil(() => finished == 3);
        // Sorted first, because answers may arrive in any order. The third URL has no callback and
        // shows up just in the finished count.
        Assert.Equal(["a", "b"], got.Order());
    }
}
