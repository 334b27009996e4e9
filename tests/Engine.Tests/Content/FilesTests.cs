/*
 * Exercises the Files helpers on real files under the host's writable folder: reading, writing,
 * measuring, deleting, and copying both at once and over several frames. Error messages are
 * gathered through the static log event for the life of each test, so a test can demand silence or
 * a particular complaint. The stepwise copy needs a component to run its task and a host that is
 * stepped by hand.
 */
using System.Collections;

namespace Tintaloo.Engine.Tests.Content;

public class FilesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public FilesTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and
        // listening during later tests.
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    [Fact]
    public void Files_and_folders_are_written_read_measured_and_removed()
    {
        var path = Files.WritablePath("cache/deep/snap.bin");
        // A missing file is an ordinary answer, null or -1, and logs nothing, as the empty error
        // list at the end confirms.
        Assert.Null(Files.ReadBytes(path));
        Assert.Equal(-1, Files.Length(path));
        Assert.True(Files.WriteBytes(path, new byte[] { 1, 2, 3 }));
        // The second write is shorter on purpose: were the old content not fully replaced, a third
        // byte would remain.
        Assert.True(Files.WriteBytes(path, new byte[] { 9, 8 }));
        Assert.Equal(new byte[] { 9, 8 }, Files.ReadBytes(path));
        Assert.Equal(2, Files.Length(path));
        // No temporary ".writing" file may stay beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.writing"));
        Assert.True(Files.WriteText(Files.WritablePath("t.txt"), "héllo"));
        Assert.Equal("héllo", Files.ReadText(Files.WritablePath("t.txt")));
        Assert.True(Files.Delete(path));
        Assert.False(Files.Exists(path));
        Assert.True(Files.DeleteDirectory(Files.WritablePath("cache")));
        Assert.False(Files.DirectoryExists(Files.WritablePath("cache")));
        Assert.Empty(_errors);
    }

    public static TheoryData<string> Sources => new() { "{0}", "file://{0}", "file:///{0}" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_blocking_copy_reads_a_path_or_a_file_url(string form)
    {
        var source = Files.WritablePath("packaged/bundle.zip");
        Files.WriteBytes(source, new byte[] { 5, 6, 7 });
        var dest = Files.WritablePath("copied/bundle.zip");
        // Copy returns null on success and the error text on failure.
        Assert.Null(Files.Copy(string.Format(form, source), dest));
        Assert.Equal(new byte[] { 5, 6, 7 }, Files.ReadBytes(dest));

        var error = Files.Copy(string.Format(form, source + ".missing"), Files.WritablePath("copied/other.zip"));
        Assert.NotNull(error);
        Assert.False(Files.Exists(Files.WritablePath("copied/other.zip")));
        Assert.Contains(_errors, e => e.Contains(".missing"));
    }

    private sealed class CopyRunner : Component
    {
        public AsyncOperation? Op;
        public bool Finished;

        public IEnumerator Run(string source, string dest)
        {
            Op = Files.CopyAsync(source, dest);
            yield return Op;
            // Reached only once the task is resumed after the operation it yielded.
            Finished = true;
        }
    }

    [Fact]
    public void A_stepwise_copy_finishes_in_a_later_frame_for_a_task_waiting_on_it()
    {
        var source = Files.WritablePath("src.bin");
        Files.WriteBytes(source, new byte[] { 1, 1, 2, 3, 5 });
        var dest = Files.WritablePath("out/dest.bin");
        var runner = new SceneObject("runner").AddComponent<CopyRunner>();
        runner.StartTask(runner.Run(FileUrl.FromPath(source), dest));
        Assert.False(runner.Finished);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each Step runs one frame and the short sleep leaves time for the copy. The 60-second
        // limit turns a copy that never ends into a failed assertion instead of a hung run.
        while (!runner.Finished && clock.Elapsed < TimeSpan.FromSeconds(60)) { Thread.Sleep(2); _host.Step(); }
        Assert.True(runner.Finished);
        Assert.Null(runner.Op!.Error);
        Assert.Equal(new byte[] { 1, 1, 2, 3, 5 }, Files.ReadBytes(dest));
    }
}
