using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// One screen element (a popup, a list, a button, a hint...): it owns a view got through its loader and walks it
/// through the lifecycle hooks WillLoad, Initialize, DidLoad, WillAppear, DidAppear on present and WillDisappear,
/// DidDisappear, WillUnload, Deinitialize, DidUnload on dismiss. Present and Dismiss queue an operation and return it
/// at once; the newest request supersedes the one in progress. <typeparamref name="T"/> is the concrete class,
/// which gives each class its own shared <see cref="instance"/>.
/// </summary>
public partial class Controller<T> : IController where T : Controller<T>, new()
{
    /// <summary>The shared instance of the class in this run.</summary>
    private sealed class RunData
    {
        public T? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    protected ILoader? _loader;
    protected SceneObject? _target;
    protected object? _userInfo;
    protected Func<SceneObject, IEnumerator>? _appear;
    protected Func<SceneObject, IEnumerator>? _disappear;
    protected bool _isLoaded;
    protected bool _isAppearing;
    protected bool _isDisappearing;

    private List<IController>? _children;
    private IController? _parent;

    /// <summary>The shared instance of the class, made by <see cref="Create"/> on first use.</summary>
    public static T instance
    {
        get
        {
            return S.Instance ??= Create();
        }
    }

    /// <summary>A new controller registered with <see cref="ControllerManager"/>, so a page switch dismisses it.</summary>
    public static T Create()
    {
        var made = new T();
        ControllerManager.AddController(made);
        return made;
    }

    public virtual SceneObject? target => _target;

    public virtual List<IController> children => _children ??= new List<IController>();

    public virtual IController? parent
    {
        get => _parent;
        set
        {
            var old = _parent;
            if (old != null && old.children.Contains(this)) old.RemoveChildController(this);
            _parent = value;
            if (value != null && !value.children.Contains(this)) value.AddChildController(this);
        }
    }

    public virtual void AddChildController(IController controller)
    {
        if (!children.Contains(controller)) children.Add(controller);
        if (!ReferenceEquals(controller.parent, this)) controller.parent = this;
    }

    public virtual void RemoveChildController(IController controller)
    {
        children.Remove(controller);
        if (ReferenceEquals(controller.parent, this)) controller.parent = null;
    }

    private Action<IController>? _removeChild;

    public virtual void RemoveAllChildControllers()
    {
        ForEachChild(_removeChild ??= RemoveChildController);
    }

    public virtual ILoader? loader
    {
        get => _loader;
        set => _loader = value;
    }

    /// <summary>A free slot in which a caller hands data to the controller before presenting it.</summary>
    public virtual object? userInfo
    {
        get => _userInfo;
        set => _userInfo = value;
    }

    // The lifecycle hooks do nothing here; subclasses override them and call the base first.
    protected virtual void Initialize() { }
    protected virtual void Deinitialize() { }
    protected virtual void WillLoad() { }
    protected virtual void DidLoad() { }
    protected virtual void WillUnload() { }
    protected virtual void DidUnload() { }
    protected virtual void WillAppear() { }
    protected virtual void DidAppear() { }
    protected virtual void WillDisappear() { }
    protected virtual void DidDisappear() { }

    /// <summary>Presents every child together, without transitions, and waits until each is done or superseded.</summary>
    protected virtual IEnumerator PresentChildren()
    {
        if (_children == null || _children.Count == 0) yield break;
        var all = new OperationsYieldInstruction();
        foreach (var child in _children.ToArray()) all.Add(child.Present(null));
        yield return all;
    }

    /// <summary>Dismisses every child together and waits until each is done or superseded.</summary>
    protected virtual IEnumerator DismissChildren()
    {
        if (_children == null || _children.Count == 0) yield break;
        var all = new OperationsYieldInstruction();
        foreach (var child in _children.ToArray()) all.Add(child.Dismiss(null, false));
        yield return all;
    }
}
