namespace Tintaloo.Framework;

/// <summary>The base of the tabs under a scroll view: a selection with its own look and a click without a predicate.</summary>
public class SrollViewBottomItemBase<T> : UIBase<T> where T : SrollViewBottomItemBase<T>, new()
{
    protected bool _isSelected;

    public Action? onSelect;
    public Action? onUnselect;
    public Action? onClick;

    public bool isSelected => _isSelected;

    public virtual void Select()
    {
        _isSelected = true;
        onSelect?.Invoke();
    }

    public virtual void Unselect()
    {
        _isSelected = false;
        onUnselect?.Invoke();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_target == null) return;
        var click = _target.GetEvent(InteractionType.OnClick);
        click.call -= HandleClick;
        click.call += HandleClick;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        // A tab bound to an existing object is initialized again at its next present: one handler, not two.
        if (_target != null) _target.GetEvent(InteractionType.OnClick).call -= HandleClick;
    }

    private void HandleClick(List<object?> args) => onClick?.Invoke();
}
