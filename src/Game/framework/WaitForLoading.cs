using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>A wait that lasts until <see cref="Complete"/> is called; it completes once.</summary>
public sealed class WaitForLoading : CustomWait
{
    private bool _isCompleted;

    /// <summary>Raised once, when the wait completes.</summary>
    public Action? onCompleted { get; set; }

    public bool isCompleted => _isCompleted;

    public override bool KeepWaiting => !_isCompleted;

    public void Complete()
    {
        if (_isCompleted) return;
        _isCompleted = true;
        onCompleted?.Invoke();
    }
}
