namespace Tintaloo.Framework;

/// <summary>Waiting for what a controller does next.</summary>
public static class ControllerWatch
{
    /// <summary>Runs <paramref name="then"/> once the controller's next dismissal completes (a dismissal cut short by a newer one does not count).</summary>
    public static void OnNextDismissed(this IController controller, Action then)
    {
        var previous = controller.onOperationChanged;
        Action<Operation>? watch = null;
        watch = op =>
        {
            previous?.Invoke(op);
            if (op.operationType != OperationType.Dismiss) return;
            if (controller.onOperationChanged == watch) controller.onOperationChanged = previous;
            op.onComplete += then;
        };
        controller.onOperationChanged = watch;
    }
}
