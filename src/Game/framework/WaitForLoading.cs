using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The wait of one scene switch: the scene loader hands it out and completes it when the switch has ended.</summary>
public sealed class WaitForLoading : CustomWait
{
    private bool _isCompleted;

    /// <summary>Called once the switch has ended.</summary>
    public Action? onCompleted;

    public bool isCompleted => _isCompleted;

    public override bool KeepWaiting => !_isCompleted;

    public void Complete()
    {
        _isCompleted = true;
        onCompleted?.Invoke();
    }
}
