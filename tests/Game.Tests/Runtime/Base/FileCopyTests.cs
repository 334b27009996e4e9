/*
 * Exercises copying a packaged file into a writable folder, both as a routine that the host
 * advances and as a blocking call, together with the request loader. Each test gets its own host,
 * a four-byte source file and a destination path, then checks the file on disk or the captured
 * error log. A started routine may end at once or need frames, so tests that wait go through
 * StepUntil, which steps the host until a condition holds.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class FileCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _src;
    private readonly string _dest;

    public FileCopyTests()
    {
        _src = Path.Combine(_host.WritableFolder, "packaged", "bundle.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_src)!);
        File.WriteAllBytes(_src, new byte[] { 1, 2, 3, 4 });
        // Neither AssetBundle nor sub is created here, so a copy succeeds only if the helper makes
        // the missing folders itself.
        _dest = Path.Combine(_host.WritableFolder, "AssetBundle", "sub", "bundle.bin");
    }

    public void Dispose()
    {
        // Stops listening first, so messages logged while the host shuts down are not collected.
        _log.Dispose();
        _host.Dispose();
    }

    private void RunCopy(string src)
    {
        var task = _host.Tasks.StartUnhosted(FileHelper.CopyStreamingAssetsToFile(src, _dest));
        Assert.True(StepUntil(() => task.IsDone));
    }

    // Requests finish on a background thread, so frames are stepped against the wall clock.
    private bool StepUntil(Func<bool> done)
    {
        // Sixty seconds is only a ceiling: the loop ends as soon as the condition holds.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < until)
        {
            _host.Step();
            // Gives the background request time to progress instead of spinning through frames.
            Thread.Sleep(1);
        }
        // Asks once more, so a condition met just as the deadline passes still counts as success.
        return done();
    }

    [Fact]
    public void A_plain_path_is_fetched_as_a_file_address_and_written_into_a_new_folder()
    {
        RunCopy(_src);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(_dest));
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Fact]
    public void The_stepwise_copy_waits_for_the_request_frame_by_frame()
    {
        var task = _host.Tasks.StartUnhosted(FileHelper.CopyStreamingAssetsToFile(_src, _dest));
        // Starting must not block on the request: at this point the routine is pending and the
        // file does not exist.
        Assert.True(task.IsRunning);
        Assert.False(File.Exists(_dest));
        Assert.True(StepUntil(() => task.IsDone));
        Assert.True(File.Exists(_dest));
    }

    [Fact]
    public void A_missing_source_logs_the_request_error_with_both_paths()
    {
        var missing = Path.Combine(_host.WritableFolder, "packaged", "missing.bin");
        RunCopy(missing);
        var url = "file:///" + missing.TrimStart('/');
        // The src part shows the derived address, not the path that was passed in.
        Assert.Equal(new[] { "Cannot open file: " + missing + "\nurl:" + url + "\nsrc :" + url + "\ndest:" + _dest }, _log.Of(LogType.Error));
        Assert.False(File.Exists(_dest));
    }

    [Fact]
    public void The_synchronous_copy_finishes_within_the_call_and_logs_on_one_line()
    {
        FileHelper.SyncCopyStreamingAssetsToFile(_src, _dest);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(_dest));

        var missing = Path.Combine(_host.WritableFolder, "nothing.bin");
        FileHelper.SyncCopyStreamingAssetsToFile(missing, _dest + ".2");
        var url = "file:///" + missing.TrimStart('/');
        Assert.Equal(new[] { "Cannot open file: " + missing + ":" + url + " src:" + url + " dest:" + _dest + ".2" }, _log.Of(LogType.Error));
    }

    [Fact]
    public void A_source_with_three_slashes_but_no_scheme_is_read_from_the_file_system()
    {
        // Turns /packaged/bundle.bin into /packaged///bundle.bin, which contains three slashes yet
        // has no scheme. The file system treats repeated slashes as one, so the same file is read.
        var odd = _src.Replace("/packaged/", "/packaged///");
        FileHelper.SyncCopyStreamingAssetsToFile(odd, _dest);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(_dest));

        var gone = odd.Replace("bundle.bin", "gone.bin");
        RunCopyOf(gone);
        Assert.Equal(new[] { "Not exist: " + gone }, _log.Of(LogType.Error));
    }

    /// <summary>
    /// Demands that the routine has ended when StartUnhosted returns, with no frame stepped, so the
    /// missing-file case has to finish without waiting.
    /// </summary>
    private void RunCopyOf(string src)
    {
        var task = _host.Tasks.StartUnhosted(FileHelper.CopyStreamingAssetsToFile(src, _dest + ".other"));
        Assert.True(task.IsDone);
    }

    [Fact]
    public void WWWLoader_hands_over_the_finished_request_success_or_not()
    {
        WebRequest? ok = null, failed = null;
        // The path keeps its leading slash, so on Unix this address has four slashes and must
        // still resolve.
        var a = _host.Tasks.StartUnhosted(CoroutineRunner.WWWLoader("file:///" + _src, r => ok = r));
        var b = _host.Tasks.StartUnhosted(CoroutineRunner.WWWLoader("file:///" + _src + ".none", r => failed = r));
        Assert.True(StepUntil(() => a.IsDone && b.IsDone));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, ok!.Data);
        Assert.Null(ok.Error);
        // The callback also runs for a failed request, so a receiver has to look at Error before
        // using Data.
        Assert.True(failed!.IsDone);
        Assert.NotNull(failed.Error);
    }

    [Fact]
    public void WWWLoader_fetches_web_addresses()
    {
        // The full name is needed because this namespace has its own LoopbackServer, whose
        // constructor takes a dictionary instead of a handler.
        using var server = new Tintaloo.Engine.Tests.Content.LoopbackServer(async ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath != "/b.bin") { ctx.Response.StatusCode = 404; return; }
            await ctx.Response.OutputStream.WriteAsync(new byte[] { 9, 8 });
        });
        WebRequest? ok = null, missing = null;
        var a = _host.Tasks.StartUnhosted(CoroutineRunner.WWWLoader(server.Url("/b.bin"), r => ok = r));
        var b = _host.Tasks.StartUnhosted(CoroutineRunner.WWWLoader(server.Url("/none.bin"), r => missing = r));
        Assert.True(StepUntil(() => a.IsDone && b.IsDone));
        Assert.Equal(new byte[] { 9, 8 }, ok!.Data);
        Assert.Equal(404, missing!.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
    }
}
