using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>
/// The log recorder of the console server: while attached it appends every engine log message to four files in the
/// developer-log folder (all messages, errors, warnings, plain messages), named by the run's start time. It is
/// attached at most once, writes from a background thread so the game never waits on the disk, and starts a file
/// afresh (keeping one older copy) when it reaches its size cap.
/// </summary>
public sealed class Console : IDisposable
{
    /// <summary>The folder under the writable folder where the recorder writes and the server serves from.</summary>
    public const string FolderName = "DevLogs";
    public const long DefaultMaxFileBytes = 5L << 20;
    private const int QueueCapacity = 10000;

    private sealed class RunData : IDisposable
    {
        public Console? Recorder;
        public void Dispose() => Recorder?.Dispose();
    }

    private static RunData S => RunState.Get<RunData>();

    private readonly BlockingCollection<(string? Text, LogType Type, ManualResetEventSlim? Flushed)> _queue = new(QueueCapacity);
    private readonly Thread _writer;
    private readonly object _attachGate = new();
    private bool _attached;
    private long _dropped;

    private Console(string folder, string dateString)
    {
        Folder = folder;
        DateString = dateString;
        LogFilePath = Path.Combine(folder, "Engine_" + dateString + ".log");
        LogErrorFilePath = Path.Combine(folder, "Engine_" + dateString + "_error.log");
        LogAllFilePath = Path.Combine(folder, "Engine_" + dateString + "_all.log");
        LogWarningFilePath = Path.Combine(folder, "Engine_" + dateString + "_warning.log");
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Console log recorder" };
        _writer.Start();
    }

    /// <summary>The run's recorder, made on first use.</summary>
    public static Console Instance
    {
        get
        {
            var s = S;
            lock (s) return s.Recorder ??= new Console(DefaultFolder, FormatDate(WallClock.Now.DateTime));
        }
    }

    /// <summary>The developer-log folder of this run's writable folder.</summary>
    public static string DefaultFolder => Path.Combine(Application.WritableFolder, FolderName);

    public string Folder { get; }
    /// <summary>The run's date text (for example 2024_05_01_14_03_22): every file of a run shares it.</summary>
    public string DateString { get; }
    public string LogFilePath { get; }
    public string LogErrorFilePath { get; }
    public string LogAllFilePath { get; }
    public string LogWarningFilePath { get; }

    /// <summary>A file that would grow past this starts afresh; the full one is kept as NAME.1.log.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public bool IsAttached { get { lock (_attachGate) return _attached; } }

    /// <summary>Messages lost because the writer fell too far behind.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>"u" format with "-", " " and ":" turned into "_" and the "Z" dropped.</summary>
    public static string FormatDate(DateTime time) =>
        time.ToString("u", CultureInfo.InvariantCulture).Replace("-", "_").Replace(" ", "_").Replace(":", "_").Replace("Z", "");

    /// <summary>Starts recording the engine's log; a second call changes nothing.</summary>
    public void Attach()
    {
        lock (_attachGate)
        {
            if (_attached) return;
            _attached = true;
            Log.MessageReceived += LogCallback;
        }
    }

    public void Detach()
    {
        lock (_attachGate)
        {
            if (!_attached) return;
            _attached = false;
            Log.MessageReceived -= LogCallback;
        }
    }

    /// <summary>The engine log listener: plain messages are recorded as they are, the others marked by their type with their stack trace.</summary>
    public void LogCallback(string message, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(stackTrace)) stackTrace = new StackTrace(1, false).ToString();
        var text = type == LogType.Log ? message : "<span class='" + type + "'>" + message + "\n" + stackTrace + "</span>";
        LogToFile(text, type);
    }

    /// <summary>Queues one entry for the all-file and the file of its type.</summary>
    public void LogToFile(string text, LogType type)
    {
        var entry = string.Format(CultureInfo.InvariantCulture, "\n{0} : {1}\n", WallClock.Now.DateTime, text);
        try
        {
            if (!_queue.TryAdd((entry, type, null))) Interlocked.Increment(ref _dropped);
        }
        catch (InvalidOperationException) { } // the run has ended: nothing more is recorded
    }

    /// <summary>Waits (at most the given time) until everything queued so far is on disk.</summary>
    public bool Flush(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        try
        {
            if (!_queue.TryAdd((null, LogType.Log, done), timeout)) return false;
        }
        catch (InvalidOperationException) { return true; }
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        Detach();
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
    }

    private void WriteLoop()
    {
        foreach (var (text, type, flushed) in _queue.GetConsumingEnumerable())
        {
            if (flushed != null)
            {
                flushed.Set();
                continue;
            }
            try
            {
                Directory.CreateDirectory(Folder);
                var bytes = Encoding.UTF8.GetBytes(text!);
                Append(LogAllFilePath, bytes);
                var typed = type switch
                {
                    LogType.Error or LogType.Assert or LogType.Exception => LogErrorFilePath,
                    LogType.Warning => LogWarningFilePath,
                    _ => LogFilePath,
                };
                Append(typed, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Never through the log: that would feed the recorder its own failure.
                System.Console.Error.WriteLine($"[error] the log recorder could not write: {e.Message}");
            }
        }
    }

    private void Append(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length + bytes.Length > MaxFileBytes)
            File.Move(path, Path.ChangeExtension(path, null) + ".1.log", overwrite: true);
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file.Write(bytes);
    }
}
