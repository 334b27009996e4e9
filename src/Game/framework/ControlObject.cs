namespace Tintaloo.Framework;

/// <summary>
/// An input-lock token. The game refuses input while any live token is locked, so whoever locks one
/// must unlock it on every path that ends its action.
/// </summary>
public sealed class ControlObject : IControl
{
    private bool _isLocked;

    private ControlObject() { }

    /// <summary>A new, unlocked token, already registered.</summary>
    public static ControlObject Create()
    {
        var token = new ControlObject();
        ControlManager.AddControl(token);
        return token;
    }

    /// <summary>Nothing in this game takes control; always false.</summary>
    public bool isControlled => false;

    public bool isLocked
    {
        get => _isLocked;
        set
        {
            _isLocked = value;
            ControlManager.CheckLockChange();
        }
    }
}
