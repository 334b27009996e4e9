/*
 * Holds an on/off state shown through a graphic's alpha, and lets a group switch off the others
 * when one goes on. Clicks and submits pass through Flip to IsOn and the private Set, which asks
 * the group first. Toggles join their group in OnEnable and leave it in OnDisable, so the group
 * acts only on those registered at the time.
 */
namespace Tintaloo.Engine;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>, shows or hides its check graphic and raises the change.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Graphic? Graphic;
    public ToggleGroup? Group;
    public UiEvent<bool> OnValueChanged = new();
    [SerializeField] private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        // Refuses to switch off the group's active toggle: the state stays on and no event is
        // raised.
        if (!value && Group != null && Group.IsActiveAndEnabled && !Group.AllowSwitchOff && Group.ActiveToggle == this) return;
        _isOn = value;
        // The others go off, raising their own events, before this toggle raises its event.
        if (value && Group != null) Group.NotifyOn(this);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        // Changes only the alpha, so the graphic keeps its colour and stays enabled.
        if (Graphic != null) Graphic.Color = Graphic.Color with { A = _isOn ? 1f : 0f };
    }

    protected internal override void OnEnable()
    {
        Group?.Register(this);
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Works on a copy, because a listener may enable or disable toggles and so change the
        // list.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
            {
                var allow = AllowSwitchOff;
                // Lifted for the moment because Set would otherwise refuse when t comes first in
                // the list and so still counts as ActiveToggle.
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Without this, Set would keep the last active toggle on.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
