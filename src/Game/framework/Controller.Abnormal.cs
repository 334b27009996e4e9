using Tintaloo.Engine;

namespace Tintaloo.Framework;

public partial class Controller<T>
{
    /// <summary>
    /// Binds a view that already exists (a list cell recycled by a scroll list) at once, without the loader's Load.
    /// DidLoad runs before Initialize and again after the children, so a recycled cell is active again before
    /// Initialize loads its images.
    /// </summary>
    public virtual void AbnormalPresent()
    {
        SetAbnormalOperation(OperationType.Present);
        var op = _operation!;
        var view = _loader?.target;
        if (view.Exists())
        {
            WillLoad();
            op.SetOperationState(OperationState.WillLoad);
            _target = view;
            _isLoaded = true;
            DidLoad();
            op.SetOperationState(OperationState.DidLoad);
            Initialize();
            op.SetOperationState(OperationState.Initialize);
            ForEachChild(static child => child.AbnormalPresent());
            DidLoad();
            op.SetOperationState(OperationState.DidLoad);
            WillAppear();
            op.SetOperationState(OperationState.WillAppear);
            DidAppear();
            op.SetOperationState(OperationState.DidAppear);
        }
        op.Complete();
    }

    /// <summary>Releases a bound view at once, without the loader's Unload, so the view survives for its next user.</summary>
    public virtual void AbnormalDismiss()
    {
        SetAbnormalOperation(OperationType.Dismiss);
        var op = _operation!;
        if (_isLoaded)
        {
            WillDisappear();
            op.SetOperationState(OperationState.WillDisappear);
            DidDisappear();
            op.SetOperationState(OperationState.DidDisappear);
            ForEachChild(static child => child.AbnormalDismiss());
            Deinitialize();
            op.SetOperationState(OperationState.Deinitialize);
            WillUnload();
            op.SetOperationState(OperationState.WillUnload);
            _target = null;
            _isLoaded = false;
            DidUnload();
            op.SetOperationState(OperationState.DidUnload);
        }
        op.Complete();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the children as they stand now (one may leave while it runs), over a
    /// borrowed array: a recycled list cell binds and releases its children often, and should not make garbage doing so.
    /// </summary>
    protected void ForEachChild(Action<IController> action)
    {
        var list = _children;
        if (list == null || list.Count == 0) return;
        var count = list.Count;
        var snapshot = System.Buffers.ArrayPool<IController>.Shared.Rent(count);
        try
        {
            list.CopyTo(snapshot);
            for (var i = 0; i < count; i++) action(snapshot[i]);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<IController>.Shared.Return(snapshot);
        }
    }
}
