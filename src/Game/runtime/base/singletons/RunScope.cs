using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>
/// Marks static state as belonging to one run of the game. A run is the life of one host: when a new host
/// has started since the state was last touched, <see cref="IsNewRun"/> answers true once and the owner
/// clears its state, so nothing of a finished run (destroyed objects, a latched flag) leaks into the next.
/// </summary>
internal struct RunScope
{
    private GameHost? _owner;

    public bool IsNewRun()
    {
        var current = GameHost.Current;
        if (ReferenceEquals(current, _owner)) return false;
        _owner = current;
        return true;
    }
}
