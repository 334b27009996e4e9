using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The wait of one scene switch: the scene loader hands it out and completes it, once, when the switch has ended.</summary>
public sealed class WaitForLoading : CustomWait
{
    private bool _isCompleted;

    /// <summary>Called once the switch has ended.</summary>
    public Action? onCompleted;

    public bool isCompleted => _isCompleted;

    public override bool KeepWaiting => !_isCompleted;

    /// <summary>Ends the wait; a second call does nothing.</summary>
    public void Complete()
    {
        if (_isCompleted) return;
        _isCompleted = true;
        onCompleted?.Invoke();
    }
}
