/*
 * Tests the recorder that writes log messages to files, and the local web server that hands those
 * files out. Log calls reach the recorder while it is attached, and its own thread does the
 * writing, so a test must call Flush before it reads a file. A message goes to a common file and
 * to the one for its type. The recorder, the server and the log switch are shared through static
 * members, so tests detach or stop what they started.
 */
using System.Net.Http;
using Tintaloo.DevTools;
using Tintaloo.DevTools.RemoteConsole;
using Tintaloo.Engine;
using RecorderConsole = Tintaloo.DevTools.RemoteConsole.Console;

namespace Tintaloo.Game.Tests.DevTools;

public sealed class LogRecorderTests : IDisposable
{
    /// <summary>The recorder writes on its own thread: a loaded machine's disk can keep it busy for a while.</summary>
    private static readonly TimeSpan FlushPatience = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A file that does not exist reads as empty, so a check for text that must be absent also
    /// passes when nothing was written.
    /// </summary>
    private static string Read(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    [Fact]
    public void Messages_go_to_the_all_file_and_the_file_of_their_type_once_however_often_attached()
    {
        var recorder = RecorderConsole.Instance;
        recorder.Attach();
        // The second Attach is deliberate: if it subscribed again, "plain one" would be counted
        // twice below.
        recorder.Attach();
        Log.Info("plain one");
        Log.Warning("careful");
        Log.Error("broken <b>");
        // Detaching comes before the flush, so the last message is outside the recording while the
        // earlier ones still wait to be written.
        recorder.Detach();
        Log.Info("after detach");
        Assert.True(recorder.Flush(FlushPatience));

        Assert.Equal(Path.Combine(Application.WritableFolder, "DevLogs", "Engine_" + recorder.DateString + "_all.log"), recorder.LogAllFilePath);
        var all = Read(recorder.LogAllFilePath);
        Assert.Equal(1, CountOf(all, "plain one"));
        Assert.Contains("<span class='Warning'>careful\n", all);
        // The message is stored as it was given, with "<b>" unescaped inside the span.
        Assert.Contains("<span class='Error'>broken <b>\n", all);
        Assert.DoesNotContain("after detach", all);
        Assert.Contains("plain one", Read(recorder.LogFilePath));
        Assert.DoesNotContain("careful", Read(recorder.LogFilePath));
        Assert.Contains("careful", Read(recorder.LogWarningFilePath));
        Assert.Contains("broken", Read(recorder.LogErrorFilePath));
        Assert.DoesNotContain("plain one", Read(recorder.LogErrorFilePath));
        Assert.Matches(@"^\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d$", recorder.DateString);
    }

    [Fact]
    public void A_full_file_starts_afresh_and_keeps_one_older_copy()
    {
        var recorder = RecorderConsole.Instance;
        recorder.MaxFileBytes = 200;
        // Twenty entries of at least 47 characters come to well over 900 bytes against a cap of
        // 200, so the file must start over several times.
        for (var i = 0; i < 20; i++) recorder.LogToFile("entry " + i + new string('.', 40), LogType.Log);
        Assert.True(recorder.Flush(FlushPatience));
        // Dropping the extension and adding ".1.log" gives the name of the older copy.
        var older = Path.ChangeExtension(recorder.LogFilePath, null) + ".1.log";
        Assert.InRange(new FileInfo(recorder.LogFilePath).Length, 1, 200);
        Assert.InRange(new FileInfo(older).Length, 1, 200);
        Assert.Contains("entry 19", Read(recorder.LogFilePath));
        // With the other kinds filtered out, two files must remain: the current one and a single
        // older copy, however often the file was restarted.
        Assert.Equal(2, Directory.GetFiles(recorder.Folder, "Engine_*").Count(f => !f.Contains("_all") && !f.Contains("_error") && !f.Contains("_warning")));
    }

    [Fact]
    public async Task The_hidden_command_serves_the_recorded_log_as_plain_text_and_turns_everything_off_again()
    {
        var port = LoopbackHttpServer.FreePort();
        // The port is static, so the old value is kept and put back in the finally block even when
        // a check fails.
        var saved = ConsoleServer.CommandPort;
        ConsoleServer.CommandPort = port;
        try
        {
            DevToolsInstaller.ConsoleServerCommand(true);
            Assert.True(ConsoleServer.Instance.isRunning);
            Assert.True(Log.Enabled);
            Log.Warning("<script>alert(1)</script>");
            var recorder = RecorderConsole.Instance;
            Assert.True(recorder.Flush(FlushPatience));
            using var client = new HttpClient();
            using var answer = await client.GetAsync($"http://127.0.0.1:{port}/{Path.GetFileName(recorder.LogWarningFilePath)}");
            // Plain text makes a browser show the script tag in the message instead of running it.
            Assert.Equal("text/plain", answer.Content.Headers.ContentType!.MediaType);
            Assert.Contains("<script>alert(1)</script>", await answer.Content.ReadAsStringAsync());

            DevToolsInstaller.ConsoleServerCommand(false);
            Assert.False(ConsoleServer.Instance.isStarted);
            Assert.False(recorder.IsAttached);
            // Turning the command off also turns logging off, which is why the finally block
            // switches it on again.
            Assert.False(Log.Enabled);
        }
        finally
        {
            ConsoleServer.CommandPort = saved;
            ConsoleServer.Instance.Stop();
            Log.Enabled = true;
        }
    }

    /// <summary>
    /// Counts matches, overlapping ones included, as the search goes on one character after the
    /// last hit: "aa" occurs twice in "aaa".
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
