/*
 * Records log messages with their type from construction until disposal, so a test can compare the
 * exact texts of one type.
 */
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.Runtime.Base;

/// <summary>Collects log messages while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(LogType Type, string Text)> Messages { get; } = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        // Log calls can come from several threads, and List does not support concurrent adds.
        lock (Messages) Messages.Add((type, text));
    }

    public IEnumerable<string> Of(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Text);

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
