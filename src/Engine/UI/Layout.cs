/*
 * Sizes and places rectangles from a root downwards. UiLayout.Run lets fitters size an object,
 * then lets its layout groups place the children inside that size, then repeats for each child, so
 * a group works in a rectangle already settled from above. Size questions travel the other way:
 * UiLayout.Size asks a LayoutElement, then a layout group, then a graphic, and a directional group
 * that controls its children asks the same of them. Placement ends in LayoutGroup.Place, which
 * writes only values that differ. A group reuses one child list, so the list from LayoutChildren
 * is valid only until that group's next call.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Overrides the sizes layout groups and fitters read for its object.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout;
    /// <summary>
    /// A negative size means "not set" and lets UiLayout.Size look further; 0 is a real answer and
    /// wins.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    /// <summary>
    /// Shares of the free space along a directional group's main axis, used only when the group
    /// controls that axis. Shares of 1 and 3 split 80 free units into 20 and 60.
    /// </summary>
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its rectangle to the preferred size of its content (text, image, layout group).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Width is set before height is measured, because a flexible grid works out its row count from
    /// the current width.
    /// </summary>
    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, UiLayout.Size(rt, 0, HorizontalFit == FitMode.MinSize ? 0 : 1));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, UiLayout.Size(rt, 1, VerticalFit == FitMode.MinSize ? 0 : 1));
    }
}

/// <summary>Padding inside a layout group: left, right, top, bottom.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Arranges its active children (those without <see cref="LayoutElement.IgnoreLayout"/>).</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();

    /// <summary>
    /// Refills and returns the shared list in sibling order. A disabled LayoutElement does not take
    /// its object out of the layout, whatever its IgnoreLayout says.
    /// </summary>
    protected List<RectTransform> LayoutChildren(RectTransform rt)
    {
        _children.Clear();
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy) continue;
            if (c.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.IsActiveAndEnabled) continue;
            _children.Add(c);
        }
        return _children;
    }

    /// <summary>Min (kind 0) or preferred (kind 1) size along an axis.</summary>
    internal abstract float Size(RectTransform rt, int axis, int kind);
    internal abstract void Arrange(RectTransform rt);

    /// <summary>Lays the children out now (normally done every frame before input and drawing).</summary>
    public void ForceRebuild() { if (Transform is RectTransform rt) UiLayout.Run(rt); }

    /// <summary>Places a child with its top-left at (x, y) measured from the parent's top-left, with a size.</summary>
    protected static void Place(RectTransform parent, RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors go to the parent's top-left, and y is negated because local y points up.
        // With x 10, y 20, size 100 by 40 and a centred pivot, the anchored position is (60, -40).
        // The comparisons matter: each setter lays out the child's whole subtree again.
        var up = new Vector2(0, 1);
        if (child.AnchorMin != up) child.AnchorMin = up;
        if (child.AnchorMax != up) child.AnchorMax = up;
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var p = child.Pivot;
        var ap = new Vector2(x + w * p.X, -y - h * (1 - p.Y));
        if (child.AnchoredPosition != ap) child.AnchoredPosition = ap;
    }

    /// <summary>
    /// Reads the anchor's number as a cell in rows of three: the remainder is the column, the
    /// quotient the row. Value 5 is column 2, row 1, so 40 free units give an offset of 40 across
    /// or 20 down. Negative free space gives a negative offset, so centred content overflows
    /// evenly.
    /// </summary>
    protected float AlignOffset(int axis, float free)
    {
        var a = (int)ChildAlignment;
        var k = axis == 0 ? a % 3 : a / 3;
        return free * k * 0.5f;
    }
}

/// <summary>Puts children in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class DirectionalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>
    /// When on, the group sets the child's size from UiLayout.Size; when off, the child keeps its
    /// current rectangle size.
    /// </summary>
    public bool ChildControlWidth, ChildControlHeight;
    /// <summary>
    /// On the main axis this gives controlled children at least one flexible share, and spreads
    /// uncontrolled ones apart. On the cross axis it acts only on controlled children, which then
    /// fill it.
    /// </summary>
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    public bool ReverseArrangement;

    protected abstract bool Vertical { get; }

    /// <summary>
    /// Adds sizes along the main axis and takes the largest across it. A column with heights 30 and
    /// 50, spacing 10 and vertical padding 8 is 98 high. Without children only the padding remains.
    /// </summary>
    internal override float Size(RectTransform rt, int axis, int kind)
    {
        var children = LayoutChildren(rt);
        var main = Vertical ? 1 : 0;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = control ? UiLayout.Size(c, axis, kind) : (axis == 0 ? c.Rect.Width : c.Rect.Height);
            total = axis == main ? total + s : MathF.Max(total, s);
        }
        if (axis == main && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + pad;
    }

    internal override void Arrange(RectTransform rt)
    {
        var children = LayoutChildren(rt);
        if (children.Count == 0) return;
        var rect = rt.Rect;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var main = Vertical ? 1 : 0;
        var inner = main == 0 ? innerW : innerH;
        var controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        var expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        var cross = main == 0 ? innerH : innerW;

        float used = Spacing * (children.Count - 1);
        float flexTotal = 0;
        // Indexed like the child list, not by placement order, so reversing the arrangement still
        // finds the right size.
        Span<float> sizes = children.Count <= 64 ? stackalloc float[children.Count] : new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            sizes[i] = controlMain ? UiLayout.Size(c, main, 1) : (main == 0 ? c.Rect.Width : c.Rect.Height);
            used += sizes[i];
            flexTotal += controlMain ? MathF.Max(UiLayout.Flexible(c, main), expandMain ? 1 : 0) : 0;
        }
        var free = inner - used;
        // Children grow into free space but never shrink when it is negative. With 150 free and
        // shares 1 and 2, sizes 50 and 100 become 100 and 200.
        if (controlMain && free > 0 && flexTotal > 0)
        {
            for (var i = 0; i < children.Count; i++)
                sizes[i] += free * MathF.Max(UiLayout.Flexible(children[i], main), expandMain ? 1 : 0) / flexTotal;
            free = 0;
        }
        var pos = free > 0 && !(expandMain && !controlMain) ? AlignOffset(main, free) : 0;
        // Without control, force-expand spreads children over the free space.
        var gapExtra = expandMain && !controlMain && free > 0 ? free / children.Count : 0;
        for (var n = 0; n < children.Count; n++)
        {
            var i = ReverseArrangement ? children.Count - 1 - n : n;
            var c = children[i];
            var crossSize = controlCross ? (expandCross ? cross : MathF.Min(cross, UiLayout.Size(c, 1 - main, 1))) : (main == 0 ? c.Rect.Height : c.Rect.Width);
            var crossPos = AlignOffset(1 - main, cross - crossSize);
            var mainPos = pos + gapExtra * 0.5f;
            if (main == 0) Place(rt, c, Padding.Left + mainPos, Padding.Top + crossPos, sizes[i], crossSize);
            else Place(rt, c, Padding.Left + crossPos, Padding.Top + mainPos, crossSize, sizes[i]);
            pos += sizes[i] + Spacing + gapExtra;
        }
    }
}

public sealed class HorizontalLayoutGroup : DirectionalLayoutGroup { protected override bool Vertical => false; }
public sealed class VerticalLayoutGroup : DirectionalLayoutGroup { protected override bool Vertical => true; }

/// <summary>Puts children in a grid of fixed cells, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public Corner StartCorner = Corner.UpperLeft;
    public Axis StartAxis = Axis.Horizontal;
    public Constraint ConstraintMode = Constraint.Flexible;
    public int ConstraintCount = 2;

    /// <summary>
    /// Divides rounding up, so 7 children in 3 fixed columns take (7 + 2) / 3 = 3 rows. A
    /// constraint count below 1 is taken as 1.
    /// </summary>
    private (int Cols, int Rows) Grid(RectTransform rt, int count)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount); rows = (count + cols - 1) / cols; break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount); cols = (count + rows - 1) / rows; break;
            default:
                var w = rt.Rect.Width - Padding.Horizontal;
                // The last column needs no spacing after it, so one spacing is added to the width:
                // 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The small
                // constant keeps rounding from losing a column that just fits.
                cols = Math.Max(1, (int)MathF.Floor((w + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                if (StartAxis == Axis.Vertical)
                {
                    var h = rt.Rect.Height - Padding.Vertical;
                    rows = Math.Max(1, (int)MathF.Floor((h + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (count + rows - 1) / rows;
                }
                else rows = (count + cols - 1) / cols;
                // Caps the columns at the child count, so alignment measures occupied columns
                // rather than all that would fit.
                cols = Math.Min(cols, count);
                break;
        }
        return (cols, rows);
    }

    /// <summary>
    /// Min and preferred sizes are the same here. In flexible mode the answer depends on the
    /// rectangle's current size.
    /// </summary>
    internal override float Size(RectTransform rt, int axis, int kind)
    {
        var (cols, rows) = Grid(rt, LayoutChildren(rt).Count);
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(RectTransform rt)
    {
        var children = LayoutChildren(rt);
        var (cols, rows) = Grid(rt, children.Count);
        if (cols == 0) return;
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var rect = rt.Rect;
        var x0 = Padding.Left + AlignOffset(0, rect.Width - Padding.Horizontal - usedW);
        var y0 = Padding.Top + AlignOffset(1, rect.Height - Padding.Vertical - usedH);
        var right = StartCorner is Corner.UpperRight or Corner.LowerRight;
        var bottom = StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors the index inside the grid, leaving the block where alignment put it. With 3
            // columns from the right, child 0 lands in column 2.
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            Place(rt, children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Runs fitters and layout groups over a tree, parents before children.</summary>
public static class UiLayout
{
    public static void Run(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        var comps = root.SceneObject.Components;
        // Fitters get their own pass before groups, whatever the component order, because Arrange
        // reads the rectangle they set.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Fit(root);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Arrange(root);
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is RectTransform c) Run(c);
    }

    /// <summary>Min (kind 0) or preferred (kind 1) size of an element along an axis (0 x, 1 y).</summary>
    public static float Size(RectTransform rt, int axis, int kind)
    {
        var o = rt.SceneObject;
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            var v = kind == 0 ? (axis == 0 ? le.MinWidth : le.MinHeight) : (axis == 0 ? le.PreferredWidth : le.PreferredHeight);
            if (v >= 0) return v;
        }
        var g = o.GetComponent<LayoutGroup>();
        if (g != null && g.IsActiveAndEnabled) return g.Size(rt, axis, kind);
        // An element's min size that gets this far is negative, so the result is 0: graphics count
        // only towards the preferred size.
        if (kind == 0) return le != null && le.IsActiveAndEnabled ? Math.Max(0, axis == 0 ? le.MinWidth : le.MinHeight) : 0;
        var gr = o.GetComponent<Graphic>();
        if (gr != null && gr.IsActiveAndEnabled)
        {
            if (gr is Text t) return axis == 0 ? t.PreferredWidth : t.PreferredHeight;
            var p = gr.PreferredSize;
            var v = axis == 0 ? p.X : p.Y;
            if (v >= 0) return v;
        }
        return 0;
    }

    /// <summary>
    /// Only an enabled LayoutElement makes an object flexible; unset (negative) values count as 0.
    /// </summary>
    public static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return 0;
        return Math.Max(0, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
    }
}
