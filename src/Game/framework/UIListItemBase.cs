namespace Tintaloo.Framework;

/// <summary>
/// The base of list items (picture cells, side-bar items): the key of the item shown, a selection with its own
/// look, and a click that a predicate may refuse. The view is hidden from Initialize until DidLoad and again from
/// Deinitialize on; a recycled cell is made active by DidLoad before Initialize loads its images.
/// </summary>
public class UIListItemBase<T> : UIBase<T> where T : UIListItemBase<T>, new()
{
    protected string? _itemKey;
    protected bool _isSelected;

    public Action? onSelect;
    public Action? onUnselect;
    public Action? onClick;

    private Action<List<object?>>? _onClickHandler;

    /// <summary>When set and answering false, a click is ignored.</summary>
    public Func<bool>? clickPredicate;

    /// <summary>The key of the item shown, for instance a doll or material key.</summary>
    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    public virtual bool isSelected => _isSelected;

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

    /// <summary>The handler of the view's click event.</summary>
    public virtual void OnClick(List<object?> args)
    {
        if (clickPredicate != null && !clickPredicate()) return;
        onClick?.Invoke();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (isSelected) Select();
        else Unselect();
        if (_target == null) return;
        var click = _target.GetEvent(InteractionType.OnClick);
        // Once only, whatever path presented the item before; the handler is made once, as items are bound often.
        var handler = _onClickHandler ??= OnClick;
        click.call -= handler;
        click.call += handler;
        _target.SetActive(false);
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        _target?.SetActive(true);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_target == null) return;
        _target.GetEvent(InteractionType.OnClick).call -= _onClickHandler ??= OnClick;
        _target.SetActive(false);
    }
}
