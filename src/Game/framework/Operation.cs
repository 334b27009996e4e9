using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The result of one present or dismiss request. A task that yields it waits until it is completed or
/// cancelled; a cancelled operation (replaced by a newer request) never completes and never calls back.
/// </summary>
public sealed class Operation : CustomWait
{
    private IController? _controller;
    private OperationType _operationType;
    private OperationState _operationState = OperationState.None;
    private bool _isCanceled;
    private bool _isCompleted;

    public Operation() { }

    internal Operation(IController controller, OperationType type)
    {
        _controller = controller;
        _operationType = type;
    }

    /// <summary>Raised on every state change with the new state.</summary>
    public Action<OperationState>? onOperationStateChanged { get; set; }

    /// <summary>Raised once, when the operation completes.</summary>
    public Action? onComplete { get; set; }

    public IController? controller { set => _controller = value; }

    internal IController? Owner => _controller;

    public OperationType operationType
    {
        get => _operationType;
        internal set => _operationType = value;
    }

    public OperationState operationState => _operationState;
    public bool isCanceled => _isCanceled;
    public bool isCompleted => _isCompleted;

    public bool keepWaiting => !_isCompleted && !_isCanceled;
    public override bool KeepWaiting => keepWaiting;

    public void SetOperationState(OperationState state)
    {
        var callback = onOperationStateChanged;
        _operationState = state;
        callback?.Invoke(state);
    }

    public void Complete()
    {
        if (_isCanceled || _isCompleted) return;
        var callback = onComplete;
        _isCompleted = true;
        callback?.Invoke();
    }

    public void Cancel() => _isCanceled = true;

    /// <summary>The same object as a new operation of the type, for a controller that knows nobody holds this one.</summary>
    internal Operation Restart(OperationType type)
    {
        _operationType = type;
        _operationState = OperationState.None;
        _isCanceled = false;
        _isCompleted = false;
        onOperationStateChanged = null;
        onComplete = null;
        return this;
    }
}
