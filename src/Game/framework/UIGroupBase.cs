using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The base of grouped views. A view made from a resource is shrunk to practically nothing from Initialize until
/// DidLoad, so it does not show half-built while its children are presented; a view bound to an existing object
/// keeps its scale throughout.
/// </summary>
public class UIGroupBase<T> : UIBase<T> where T : UIGroupBase<T>, new()
{
    private const float LoadingScale = 0.000001f;

    /// <summary>The view's local scale as found at Initialize.</summary>
    protected Vector3 _savedScale = Vector3.One;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        _savedScale = _target!.Transform.LocalScale;
        if (_loader is ResourcesLoader) _target.Transform.LocalScale = _savedScale * LoadingScale;
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        if (_loader is ResourcesLoader && _target.Exists()) _target!.Transform.LocalScale = _savedScale;
    }
}
