/*
 * Moves a content rectangle by writing its anchored position, from pointer drags, wheel steps,
 * coasting and jumps to a normalized position. Drag handlers record where the pointer and content
 * began and place the content from the total travel; LateUpdate then springs or coasts the content
 * when no drag is running, measures velocity while one is, and raises the change event. Limits
 * come from one path: ContentBounds gives the content's box in viewport space, and CalculateOffset
 * turns it into the correction that closes any gap at an edge. The velocity field links the
 * phases, since what the drag measured is what coasting spends after release.
 */
using System.Numerics;

namespace Tintaloo.Engine;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this mode, so nothing stops the content or pulls it back,
    /// even when it has left the viewport.
    /// </summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Lets a content rectangle be dragged (and wheel-scrolled) inside a viewport: horizontal and/or vertical, with
/// inertia after release, elastic or clamped edges, and a normalized position (0..1 per axis; 0 is the left and the
/// bottom). Runs on unscaled time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back to an edge; smaller values return faster.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of coasting: at 0.135, a speed of 1000 falls
    /// to 135.
    /// </summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 1f;
    public UiEvent<Vector2> OnValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN differs from every value, so the first LateUpdate that has content raises OnValueChanged
    /// even if nothing moved.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || ViewRect is not { } view) return;
        // Both starting points are kept because OnDrag works from total travel, so corrections
        // applied in one event don't add up over the next.
        _pointerStart = view.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || ViewRect is not { } view) return;
        var local = view.ScreenToLocal(e.Position);
        // Pointer travel in the viewport's units, turned into the content parent's units.
        var delta = ToContentParent(view, local) - ToContentParent(view, _pointerStart);
        var position = _contentStart + delta;
        // The bounds are read at the content's current place, so the proposed position is passed
        // as a shift from it.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = ViewBounds().Size;
            // The position now sits exactly on the edge; subtracting the damped offset puts part
            // of the overshoot back. Pulled 100 past the edge of a 400-wide viewport, the content
            // shows about 48 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is left as measured, so LateUpdate can coast with it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var delta = e.ScrollDelta;
        // The wheel turned up shows what is above: the content moves down.
        delta.Y *= -1;
        // With one scrolling axis, the stronger wheel direction drives it, so a sideways wheel
        // also moves a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Only clamped content is held at the edge here; elastic content may overshoot and
        // LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    private Vector2 ToContentParent(RectTransform view, Vector2 viewLocal)
    {
        var parent = Content!.Parent;
        // Anchored positions are in the parent's units, so travel passes through world space
        // unless the viewport is itself the parent.
        if (parent == null || parent == view) return viewLocal;
        var world = view.TransformPoint(new Vector3(viewLocal, 0));
        var p = parent.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            // Each axis is stepped alone, so one can spring back while the other still coasts.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate. Decay alone would not reach zero, hence the cut-off below 1 unit per
                    // second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Speed is taken from the content's real movement, so edge resistance counts. Blending
            // by ten times the frame time evens out jerks; from 0.1 seconds up, the fresh value
            // replaces the old one.
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        // Must follow the measurement above, and runs without a drag too, so a new drag's first
        // sample covers one frame only.
        _prevPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != _lastNormalized) { _lastNormalized = n; OnValueChanged.Invoke(n); }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position != Content!.AnchoredPosition) Content.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle in its own space.</summary>
    private Rect ViewBounds() => ViewRect?.Rect ?? default;

    /// <summary>The content's rectangle in the viewport's space, grown to the viewport where it is smaller.</summary>
    private Rect ContentBounds(Vector2 shift)
    {
        if (Content == null || ViewRect is not { } view) return default;
        var r = Content.Rect;
        var m = Content.LocalToWorld * view.WorldToLocal;
        // Min and Max sort the two corners again, since a negative scale swaps them.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var min = Vector2.Min(a, b) + shift;
        var max = Vector2.Max(a, b) + shift;
        var vb = ViewBounds();
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var pivot = Content.Pivot;
        // Growth keeps the pivot's side in place, so small content rests there. With height 100 in
        // a 300 viewport and pivot Y 1, the centre drops by 100 and the top edge stays put.
        if (size.X < vb.Width) { centre.X -= (vb.Width - size.X) * (pivot.X - 0.5f); size.X = vb.Width; }
        if (size.Y < vb.Height) { centre.Y -= (vb.Height - size.Y) * (pivot.Y - 0.5f); size.Y = vb.Height; }
        return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to fill the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content == null) return offset;
        var c = ContentBounds(delta);
        var v = ViewBounds();
        if (Horizontal)
        {
            // The bounds are at least as large as the viewport, so only one side can show a gap. A
            // left edge at 30 against a viewport edge at 0 gives -30.
            if (c.XMin > v.XMin) offset.X = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) offset.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.YMax < v.YMax) offset.Y = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) offset.Y = v.YMin - c.YMin;
        }
        return offset;
    }

    /// <summary>0..1 per axis: 0 shows the content's left (bottom) edge, 1 its right (top) edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private float Normalized(int axis)
    {
        var c = ContentBounds(Vector2.Zero);
        var v = ViewBounds();
        var cs = axis == 0 ? c.Width : c.Height;
        var vs = axis == 0 ? v.Width : v.Height;
        var cmin = axis == 0 ? c.XMin : c.YMin;
        var vmin = axis == 0 ? v.XMin : v.YMin;
        // Nothing to scroll, and the division below would be by zero.
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        // Content 1000 wide in a 400 viewport, starting 150 left of it, gives 150 / 600 = 0.25.
        // Overshoot gives values outside 0..1.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var c = ContentBounds(Vector2.Zero);
        var v = ViewBounds();
        var cs = axis == 0 ? c.Width : c.Height;
        var vs = axis == 0 ? v.Width : v.Height;
        var cmin = axis == 0 ? c.XMin : c.YMin;
        var vmin = axis == 0 ? v.XMin : v.YMin;
        // Inverse of Normalized: 0.25 with 600 to spare wants the content's edge 150 before the
        // viewport's. The value isn't clamped, and the axis switches aren't consulted.
        var want = vmin - value * (cs - vs);
        var delta = want - cmin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        // Stops both axes, so leftover speed doesn't carry the content away from the requested
        // place.
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Grows with the pull but stays below the viewport's size, and keeps the sign of the offset.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring step toward a target.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power -x without an exponential call: smoothing time 0.1 at 1/60
        // second gives x = 0.333 and a factor of about 0.717.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target from either side; it then lands on the target with
        // zero velocity. The division needs a dt above zero, which LateUpdate checks.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
