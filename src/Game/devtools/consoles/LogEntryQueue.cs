using Tintaloo.Engine;

namespace Tintaloo.DevTools.Consoles;

/// <summary>
/// Log messages waiting for a console, oldest first, capped so a hidden console never grows without bound (the
/// oldest go first). Log messages may come from any thread.
/// </summary>
public sealed class LogEntryQueue
{
    private readonly object _gate = new();
    private readonly Queue<(LogType Type, string Text)> _entries = new();

    public LogEntryQueue(int capacity) => Capacity = capacity;

    public int Capacity { get; }

    public int Count { get { lock (_gate) return _entries.Count; } }

    public void Add(LogType type, string text)
    {
        lock (_gate)
        {
            while (_entries.Count >= Capacity) _entries.Dequeue();
            _entries.Enqueue((type, text));
        }
    }

    public List<(LogType Type, string Text)> TakeAll()
    {
        lock (_gate)
        {
            var all = _entries.ToList();
            _entries.Clear();
            return all;
        }
    }
}
