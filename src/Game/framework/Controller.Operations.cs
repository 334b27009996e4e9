using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

public partial class Controller<T>
{
    private readonly Queue<Operation> _operations = new();
    private int _lastOperationsCount = -1;
    private bool _isExcuting;
    private StepTask? _appearCoroutine;
    private StepTask? _disappearCoroutine;
    private StepTask? _operationCoroutine;
    private Operation? _operation;
    private Action<Operation>? _onOperationChanged;

    // How far a load or unload got, so one cut short by a forced dismissal is finished rather than forgotten:
    // WillLoad ran but the view is not bound yet; or the unload got past WillUnload (1), the children (2), Deinitialize (3).
    private bool _isLoadPending;
    private int _unloadProgress;
    private IEnumerator? _loaderStep;

    // The newest operation when it was made by a bind or release outside the queue and nobody has been handed it
    // (through operation or onOperationChanged): the next such one reuses the object.
    private Operation? _spareOperation;

    /// <summary>The newest operation.</summary>
    public virtual Operation? operation
    {
        get
        {
            _spareOperation = null;
            return _operation;
        }
    }

    /// <summary>Raised each time a new operation is made.</summary>
    public virtual Action<Operation>? onOperationChanged
    {
        get => _onOperationChanged;
        set => _onOperationChanged = value;
    }

    /// <summary>Asks for the view to be loaded (when needed) and shown; <paramref name="appear"/> runs between WillAppear and DidAppear.</summary>
    public virtual Operation Present(Func<SceneObject, IEnumerator>? appear = null)
    {
        _appear = appear;
        SetOperation(OperationType.Present);
        ExcuteOperations();
        return _operation!;
    }

    /// <summary>Asks for the view to be hidden and unloaded; <paramref name="force"/> first stops whatever the controller is doing.</summary>
    public virtual Operation Dismiss(Func<SceneObject, IEnumerator>? disappear = null, bool force = false)
    {
        if (force && _operationCoroutine != null) StopEverything();
        _disappear = disappear;
        SetOperation(OperationType.Dismiss);
        ExcuteOperations();
        return _operation!;
    }

    private void StopEverything()
    {
        ControllerManager.StopControllerCoroutine(_appearCoroutine);
        ControllerManager.StopControllerCoroutine(_disappearCoroutine);
        ControllerManager.StopControllerCoroutine(_operationCoroutine);
        _isExcuting = false;
        _isAppearing = false;
        _isDisappearing = false;
        // Disposing the loader's step runs its clean-up, so it stops reporting that it works.
        var step = _loaderStep;
        _loaderStep = null;
        (step as IDisposable)?.Dispose();
    }

    private void SetOperation(OperationType type)
    {
        if (_operation != null && !_operation.isCompleted) _operation.Cancel();
        var made = new Operation(this, type);
        _operation = made;
        _operations.Enqueue(made);
        _onOperationChanged?.Invoke(made);
    }

    /// <summary>
    /// An operation carried out at once, outside the queue. Only a queue being worked through takes it in (so the
    /// request under way sees it and stands down); otherwise nothing would ever take it out again, and a recycled
    /// cell bound thousands of times would keep every operation it ever had.
    /// </summary>
    private void SetAbnormalOperation(OperationType type)
    {
        if (_operation != null && !_operation.isCompleted) _operation.Cancel();
        // A recycled list cell is bound and released over and over; an operation that ended unseen is used again.
        var spare = _spareOperation;
        _spareOperation = null;
        Operation made;
        if (spare != null && ReferenceEquals(spare, _operation) && spare.isCompleted) made = spare.Restart(type);
        else made = new Operation(this, type);
        _operation = made;
        if (_isExcuting) _operations.Enqueue(made);
        else if (_onOperationChanged == null) _spareOperation = made;
        _onOperationChanged?.Invoke(made);
    }

    private void ExcuteOperations()
    {
        if (_isExcuting) return;
        _operationCoroutine = ControllerManager.StartControllerCoroutine(DoExcuteOperations());
    }

    private bool CheckOperationChanged()
    {
        if (_operations.Count == _lastOperationsCount) return false;
        _lastOperationsCount = _operations.Count;
        return true;
    }

    private IEnumerator DoExcuteOperations()
    {
        _isExcuting = true;
        while (true)
        {
            if (_operations.Count == 0)
            {
                _isExcuting = false;
                yield break;
            }
            // Only the newest request runs; the older ones were cancelled when it was made.
            while (_operations.Count > 1) _operations.Dequeue();
            CheckOperationChanged();
            var op = _operations.Peek();

            if (op.operationType == OperationType.Present)
            {
                yield return DoLoad(op);
                _appearCoroutine = ControllerManager.StartControllerCoroutine(DoAppear(op));
                var superseded = false;
                while (true)
                {
                    if (CheckOperationChanged())
                    {
                        ControllerManager.StopControllerCoroutine(_appearCoroutine);
                        _isAppearing = false;
                        superseded = true;
                        break;
                    }
                    if (!_isAppearing) break;
                    yield return null;
                }
                if (!superseded) op.Complete();
                _operations.Dequeue();
            }
            else if (op.operationType == OperationType.Dismiss)
            {
                _disappearCoroutine = ControllerManager.StartControllerCoroutine(DoDisappear(op));
                var superseded = false;
                while (true)
                {
                    if (CheckOperationChanged())
                    {
                        ControllerManager.StopControllerCoroutine(_disappearCoroutine);
                        _isDisappearing = false;
                        superseded = true;
                        break;
                    }
                    if (!_isDisappearing) break;
                    yield return null;
                }
                if (superseded)
                {
                    // The view stays loaded; the newer request decides what happens to it.
                    _operations.Dequeue();
                    continue;
                }
                yield return DoUnload(op);
                op.Complete();
                _operations.Dequeue();
            }
            else
            {
                _operations.Dequeue();
            }
        }
    }

    private IEnumerator DoLoad(Operation op)
    {
        // A load or unload that a forced dismissal cut short is taken down fully before loading afresh.
        if (_isLoadPending || _unloadProgress > 0) yield return DoUnload(op);

        if (_loader != null)
            while (_loader.isWorking) yield return null;
        if (_loader == null || _loader.isLoaded) yield break;

        WillLoad();
        op.SetOperationState(OperationState.WillLoad);
        _isLoadPending = true;

        yield return RunLoaderStep(_loader.Load());
        if (!_loader.isLoaded)
        {
            // The loader found no view: undo what WillLoad began (a popup's input lock) instead of showing nothing for ever.
            yield return DoUnload(op);
            yield break;
        }

        _target = _loader.target;
        Initialize();
        op.SetOperationState(OperationState.Initialize);
        _isLoaded = true;
        _isLoadPending = false;

        yield return PresentChildren();

        DidLoad();
        op.SetOperationState(OperationState.DidLoad);
    }

    private IEnumerator DoAppear(Operation op)
    {
        _isAppearing = true;
        if (!_target.Exists())
        {
            _isAppearing = false;
            yield break;
        }
        WillAppear();
        op.SetOperationState(OperationState.WillAppear);
        if (_appear != null) yield return _appear(_target!);
        DidAppear();
        op.SetOperationState(OperationState.DidAppear);
        _isAppearing = false;
    }

    private IEnumerator DoDisappear(Operation op)
    {
        _isDisappearing = true;
        // An unload cut short has already hidden the view; only the rest of the unload is left to do.
        if (!_target.Exists() || _unloadProgress > 0)
        {
            _isDisappearing = false;
            yield break;
        }
        WillDisappear();
        op.SetOperationState(OperationState.WillDisappear);
        if (_disappear != null) yield return _disappear(_target!);
        DidDisappear();
        op.SetOperationState(OperationState.DidDisappear);
        _isDisappearing = false;
    }

    private IEnumerator DoUnload(Operation op)
    {
        if (_loader != null)
            while (_loader.isWorking) yield return null;
        if (!_isLoaded && !_isLoadPending) yield break;

        // A view whose load never finished had no Initialize and no children presented, so those steps are skipped.
        var wasLoaded = _isLoaded;
        if (_unloadProgress < 1)
        {
            WillUnload();
            op.SetOperationState(OperationState.WillUnload);
            _unloadProgress = 1;
        }
        if (wasLoaded && _unloadProgress < 2)
        {
            yield return DismissChildren();
            _unloadProgress = 2;
        }
        if (wasLoaded && _unloadProgress < 3)
        {
            Deinitialize();
            op.SetOperationState(OperationState.Deinitialize);
            _unloadProgress = 3;
        }
        if (_loader != null) yield return RunLoaderStep(_loader.Unload());

        _target = null;
        DidUnload();
        op.SetOperationState(OperationState.DidUnload);
        _isLoaded = false;
        _isLoadPending = false;
        _unloadProgress = 0;
    }

    private IEnumerator RunLoaderStep(IEnumerator step)
    {
        _loaderStep = step;
        yield return step;
        if (ReferenceEquals(_loaderStep, step)) _loaderStep = null;
    }
}
