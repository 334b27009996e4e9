/*
 * Turns pointer presses and drags into a number in a range, and shows it by moving the anchors of
 * a fill and a handle rectangle. A press or drag goes through UpdateDrag to NormalizedValue, then
 * Value, then the private Set, which clamps, stores, redraws and raises the event. The bounds and
 * direction are plain fields, so changing one redraws nothing until the next Set or OnEnable.
 */
using System.Numerics;

namespace Tintaloo.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers) shown by a fill rectangle and a handle, set by
/// pressing or dragging along it.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UiEvent<float> OnValueChanged = new();
    [SerializeField] private float _value;

    public float Value
    {
        // Clamps again on reading, because the bounds and WholeNumbers can change after _value was
        // stored.
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A range of almost no width gives 0 instead of dividing by zero.
        get => MathF.Abs(MaxValue - MinValue) < 1e-9f ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        // Compares the clamped value, so dragging on past an end raises no further events.
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // With n = 0.25 the fill covers 0 to 0.25 of its parent along the axis, or 0.75 to 1
            // when reversed.
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to one point on the axis, while it still spans the
            // other axis.
            Set(ref min, axis, at); Set(ref max, axis, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in that same parent
        // rectangle to keep the handle under it.
        var area = (FillRect?.Parent as RectTransform) ?? (HandleRect?.Parent as RectTransform) ?? RectTransformOrNull;
        if (area == null) return;
        var local = area.ScreenToLocal(e.Position);
        var n = area.Rect.PointToNormalized(local);
        var t = Math.Clamp(Vertical ? n.Y : n.X, 0f, 1f);
        // From TopToBottom, a pointer at 0.9 of the height gives 0.1, which is 1 in a range of 0
        // to 10.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private RectTransform? RectTransformOrNull => Transform as RectTransform;
}
