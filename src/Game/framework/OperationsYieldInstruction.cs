using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Waits while any of its operations is neither completed nor cancelled; an empty set does not wait.</summary>
public sealed class OperationsYieldInstruction : CustomWait
{
    private readonly List<Operation> _operations = new();

    public void Add(Operation? operation)
    {
        if (operation != null) _operations.Add(operation);
    }

    public IReadOnlyList<Operation> operations => _operations;

    public bool keepWaiting
    {
        get
        {
            foreach (var op in _operations)
                if (!op.isCompleted && !op.isCanceled) return true;
            return false;
        }
    }

    public override bool KeepWaiting => keepWaiting;
}
