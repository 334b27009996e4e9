using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>A component that takes part in the global input lock; it registers itself when it wakes (a subclass overriding Awake calls the base).</summary>
public class ControlComponent : Component, IControl
{
    private bool _isControlled;
    private bool _isLocked;

    public bool isControlled
    {
        get => _isControlled;
        set => _isControlled = value;
    }

    public bool isLocked
    {
        get => _isLocked;
        set
        {
            _isLocked = value;
            ControlManager.CheckLockChange();
        }
    }

    protected override void Awake() => ControlManager.AddControl(this);
}
