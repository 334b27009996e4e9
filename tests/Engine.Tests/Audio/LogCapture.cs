/*
 * Listens to the static log event from construction until disposal, keeping messages whose type
 * matches; an instance left undisposed stays subscribed and goes on collecting from later tests.
 */
namespace Tintaloo.Engine.Tests.Audio;

/// <summary>Collects log messages of one type while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogType _type;
    public List<string> Messages { get; } = new();

    public LogCapture(LogType type)
    {
        _type = type;
        Log.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        if (type == _type) lock (Messages) Messages.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
