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
        SetOperation(OperationType.Present);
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
            foreach (var child in children.ToArray()) child.AbnormalPresent();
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
        SetOperation(OperationType.Dismiss);
        var op = _operation!;
        if (_isLoaded)
        {
            WillDisappear();
            op.SetOperationState(OperationState.WillDisappear);
            DidDisappear();
            op.SetOperationState(OperationState.DidDisappear);
            foreach (var child in children.ToArray()) child.AbnormalDismiss();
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
}
