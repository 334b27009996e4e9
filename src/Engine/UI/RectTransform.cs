using System.Numerics;
using System.Text.Json.Serialization;

namespace Tintaloo.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), an offset of the pivot from the anchors and a size added to the anchors' span.
/// The local position follows those values: when the parent's rectangle changes, children keep their anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private bool _writing;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Relayout(); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Relayout(); } }

    [JsonIgnore] // worked out from the stored values; files keep only those
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); WriteLocal(value.Z); RelayoutChildren(); }
    }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentRect.Size);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    [JsonIgnore] // worked out from the stored values; files keep only those
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    [JsonIgnore] // worked out from the stored values; files keep only those
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Relayout();
    }

    /// <summary>Moves the pivot without moving the rectangle: the anchored position makes up for it (scale and rotation included).</summary>
    public void SetPivotKeepingRect(Vector2 pivot)
    {
        var delta = pivot - _pivot;
        var shift = delta * Rect.Size;
        var scale = LocalScale;
        var moved = Vector3.Transform(new Vector3(shift.X * scale.X, shift.Y * scale.Y, 0), LocalRotation);
        // The anchor reference slides with the pivot between stretched anchors.
        var slide = ParentRect.Size * (_anchorMax - _anchorMin) * delta;
        _pivot = pivot;
        _anchoredPosition += new Vector2(moved.X, moved.Y) - slide;
        Relayout();
    }

    /// <summary>Sets the size along one axis, keeping anchors (the anchors' span is subtracted).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect.Size;
        var i = (int)axis;
        var span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parent, i);
        _sizeDelta = Set(_sizeDelta, i, size - span);
        Relayout();
    }

    /// <summary>Places the rectangle at an inset from one parent edge with a size, anchoring it to that edge.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin = Set(_anchorMin, axis, anchor);
        _anchorMax = Set(_anchorMax, axis, anchor);
        _sizeDelta = Set(_sizeDelta, axis, size);
        var p = Get(_pivot, axis);
        _anchoredPosition = Set(_anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        Relayout();
    }

    /// <summary>The size along both axes; setting it keeps the anchors and changes the size delta.</summary>
    [JsonIgnore] // worked out from the stored values; files keep only those
    public Vector2 Size
    {
        get => ComputeSize(ParentRect.Size);
        set
        {
            var parent = ParentRect.Size;
            _sizeDelta = value - (_anchorMax - _anchorMin) * parent;
            Relayout();
        }
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The screen-space bounds of the world corners (overlay canvases: world space is screen pixels).</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorld;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    /// <summary>True when a world (screen) point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocal);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world (screen) point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Rectangle of the parent in its local space (zero for a parent that is not a rect transform).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ComputeSize(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    /// <summary>Raised after this rectangle's size or place changed (layout, masks and fitters listen).</summary>
    internal int LayoutVersion { get; private set; }

    private void Relayout()
    {
        WriteLocal(LocalPosition.Z);
        RelayoutChildren();
    }

    private void WriteLocal(float z)
    {
        var p = AnchorReference(ParentRect) + _anchoredPosition;
        _writing = true;
        try { LocalPosition = new Vector3(p, z); }
        finally { _writing = false; }
    }

    private void RelayoutChildren()
    {
        LayoutVersion++;
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.Relayout();
    }

    protected override void OnTransformChanged()
    {
        if (_writing) return;
        // The position was set directly (a move, a world position): keep the anchored position in step.
        var local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
    }

    protected override void OnParentChanged() => Relayout();

    public void ForceUpdateRectTransforms() => Relayout();

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    private static Vector2 Set(Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }
}
