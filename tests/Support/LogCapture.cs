/*
 * Subscribes to the engine's log when constructed and unsubscribes on Dispose; OnMessage appends
 * each line under a lock, and the filtered properties query a copy taken when they are read.
 */
using Tintaloo.Engine;

namespace Tintaloo.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(LogType Type, string Text)> Messages { get; } = new();

    public IEnumerable<string> Of(LogType type) => Snapshot().Where(m => m.Type == type).Select(m => m.Text);

    public IEnumerable<string> Errors => Of(LogType.Error);

    public IEnumerable<string> Warnings => Of(LogType.Warning);

    /// <summary>Errors and exceptions, in the order they were logged.</summary>
    public IEnumerable<string> Failures => Snapshot().Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    /// <summary>
    /// Copies under the lock OnMessage takes, so a line logged from another thread cannot change
    /// the list mid-enumeration.
    /// </summary>
    private List<(LogType Type, string Text)> Snapshot()
    {
        lock (Messages) return Messages.ToList();
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (Messages) Messages.Add((type, text));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
