namespace Tintaloo.Engine;

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of widgets that react to pointers: interactable (also off under a canvas group that is not interactable),
/// and a colour tint of its target graphic for normal, highlighted, pressed and disabled.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable = true;
    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable here and under every canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Effective(Transform).Interactable;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        // The tint multiplies the graphic's own colour when drawn, so code and tweens keep owning that colour.
        TargetGraphic.TintColor = Transition != SelectableTransition.ColorTint ? Color.White
            : !IsInteractable() ? DisabledColor : IsPointerDown ? PressedColor : IsPointerInside ? HighlightedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
    }
}
