using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Guest;

/// <summary>
/// The game-time timers one chat has scheduled. They end with the chat: a chat that closes early (Home, a page
/// switch) cancels what is still due, so no step runs against a view that is gone or moves the order on.
/// </summary>
internal sealed class ChatTimers
{
    private readonly List<uint> _ids = new();

    /// <summary>How many steps are still due.</summary>
    public int pending => _ids.Count;

    /// <summary>Runs <paramref name="step"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public void After(float seconds, Action step)
    {
        uint id = 0;
        id = Timer.Add(seconds, () =>
        {
            _ids.Remove(id);
            step();
        });
        if (id != 0) _ids.Add(id);
    }

    /// <summary>Cancels every step still due.</summary>
    public void CancelAll()
    {
        foreach (var id in _ids.ToArray()) Timer.Delete(id);
        _ids.Clear();
    }
}
