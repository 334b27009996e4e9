namespace Tintaloo.Framework;

/// <summary>The base of button controllers: the whole rectangle of the view takes touches.</summary>
public class UIButtonBase<T> : UIBase<T> where T : UIButtonBase<T>, new()
{
    protected override void Initialize()
    {
        base.Initialize();
        _target?.GetOrAddComponent<EmptyForRaycast>();
    }
}
