/*
 * Places controls automatically by running the same GUI calls several times per frame. In the
 * layout pass GuiLayout records an entry for each control in a tree of groups held by
 * GuiLayoutState; EndLayoutPass then measures the tree from the leaves up and arranges it from the
 * top down. Later passes each start with BeginUsePass and walk the tree with cursors, so the calls
 * must come in the same order as in the layout pass. The resulting rectangles are handed to the
 * Gui controls, which draw and react.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>A size rule for an automatically laid out control.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind What, float Value)
{
    /// <summary>
    /// Width and Height fix a size and switch off stretching, the Min kinds only raise it, and the
    /// Expand kinds carry a flag in Value where 0 means false.
    /// </summary>
    public enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}

/// <summary>
/// Controls placed one after another in areas, rows and columns, sized from their content: the layout pass measures,
/// the later passes of the same frame hand each control its place.
/// </summary>
public static class GuiLayout
{
    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// Null without an active GUI system. GetRect then returns an empty rectangle, and the Begin
    /// and End calls do nothing.
    /// </summary>
    private static GuiLayoutState? State => GuiSystem.Active?.Layout;

    /// <summary>A place for a control with this content and style, in the current group.</summary>
    public static Rect GetRect(string? content, GuiStyle style, params GuiLayoutOption[] options)
    {
        var state = State;
        if (state == null) return default;
        if (GuiEvent.Current.Type == GuiEventType.Layout)
        {
            // The real place is unknown until the whole tree has been measured, so the layout pass
            // returns a dummy rectangle that callers must not rely on.
            state.Add(GuiLayoutState.Measure(style.CalcSize(content), style, options));
            return new Rect(0, 0, 1, 1);
        }
        // Found by call order alone; content and style are not compared with those of the layout
        // pass.
        return state.Next();
    }

    /// <summary>
    /// Passes the size through a temporary style. CalcSize treats a fixed height of 0 or less as
    /// unset and uses the height of one text line instead.
    /// </summary>
    public static Rect GetRect(float width, float height, params GuiLayoutOption[] options) =>
        GetRect(null, new GuiStyle { FixedWidth = width, FixedHeight = height, StretchWidth = false }, options);

    public static void Label(string? text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);
    public static void Label(string? text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Label(GetRect(text, style, options), text, style);
    public static void Box(string? text, params GuiLayoutOption[] options) => Gui.Box(GetRect(text, Gui.Skin.Box, options), text);
    public static bool Button(string? text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);
    public static bool Button(string? text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Button(GetRect(text, style, options), text, style);
    public static bool Toggle(bool value, string? text, params GuiLayoutOption[] options) => Gui.Toggle(GetRect(text, Gui.Skin.Toggle, options), value, text);
    public static string TextField(string? text, params GuiLayoutOption[] options) => TextField(text, -1, options);
    /// <summary>
    /// An empty field is measured as a single space, while the control itself still receives the
    /// real text.
    /// </summary>
    public static string TextField(string? text, int maxLength, params GuiLayoutOption[] options) =>
        Gui.TextField(GetRect(string.IsNullOrEmpty(text) ? " " : text, Gui.Skin.TextField, options), text, maxLength);

    public static int SelectionGrid(int selected, IReadOnlyList<string> texts, int columns, params GuiLayoutOption[] options)
    {
        columns = Math.Max(1, columns);
        var cell = Vector2.Zero;
        // All cells get the size of the largest text. With a widest cell of 40 and 3 columns, the
        // grid asks for at least 120 pixels.
        foreach (var t in texts) cell = Vector2.Max(cell, Gui.Skin.Button.CalcSize(t));
        var rows = Math.Max(1, (texts.Count + columns - 1) / columns);
        var style = new GuiStyle { FixedHeight = cell.Y * rows, StretchWidth = true };
        // The caller's options come after the computed minimum and are applied later, so a Width
        // given by the caller overrides it.
        return Gui.SelectionGrid(GetRect(null, style, [MinWidth(cell.X * columns), .. options]), selected, texts, columns);
    }

    public static int Toolbar(int selected, IReadOnlyList<string> texts, params GuiLayoutOption[] options) =>
        SelectionGrid(selected, texts, texts.Count, options);

    public static void Space(float pixels)
    {
        var state = State;
        if (state == null) return;
        // Both sizes are set because the enclosing group's direction decides which one is the gap;
        // the other still counts towards the group's cross size. Later passes must step over the
        // entry to keep the cursor in line.
        if (GuiEvent.Current.Type == GuiEventType.Layout) state.Add(new GuiLayoutState.Entry { PrefW = pixels, PrefH = pixels, IsSpace = true });
        else state.Next();
    }

    public static void FlexibleSpace()
    {
        var state = State;
        if (state == null) return;
        // Wants no size of its own and takes a share of the space left over. Unlike the Expand
        // flags, Flexible is not passed up, so it does not make the enclosing group stretch.
        if (GuiEvent.Current.Type == GuiEventType.Layout) state.Add(new GuiLayoutState.Entry { IsSpace = true, Flexible = true });
        else state.Next();
    }

    /// <summary>
    /// Rows and columns only shape the layout. They push no clip or offset, so EndGroup has just
    /// the stack to undo.
    /// </summary>
    public static void BeginHorizontal(params GuiLayoutOption[] options) => State?.BeginGroup(vertical: false, null, options);
    public static void EndHorizontal() => State?.EndGroup();
    public static void BeginVertical(params GuiLayoutOption[] options) => State?.BeginGroup(vertical: true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => State?.BeginGroup(vertical: true, style, options);
    public static void EndVertical() => State?.EndGroup();

    /// <summary>A fixed rectangle that lays its controls out from the top (a column).</summary>
    public static void BeginArea(Rect rect) => State?.BeginArea(Gui.AbsoluteOf(rect));
    public static void EndArea() => State?.EndArea();

    /// <summary>A clipped, scrollable column taking the space it is given; returns the new scroll position.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, params GuiLayoutOption[] options) => State?.BeginScroll(scroll, options) ?? scroll;
    public static void EndScrollView() => State?.EndScroll();
}

/// <summary>The groups measured in a frame's layout pass, replayed in the passes after it.</summary>
internal sealed class GuiLayoutState
{
    internal class Entry
    {
        /// <summary>
        /// Sizes without margin. For a group, the preferred size is computed from its items, and
        /// the minimum keeps it from falling below an option's value.
        /// </summary>
        public float PrefW, PrefH, MinW, MinH;
        /// <summary>
        /// FixedW and FixedH stop MeasureGroup from replacing a size set by an option.
        /// </summary>
        public bool ExpandW, ExpandH, FixedW, FixedH, IsSpace, Flexible;
        public RectOffset Margin;
        /// <summary>
        /// In absolute window coordinates, before any scrolling; ToCaller converts it for the
        /// controls.
        /// </summary>
        public Rect Rect;
    }

    internal sealed class Group : Entry
    {
        public bool Vertical = true;
        public bool IsScroll;
        public bool IsArea;
        public RectOffset Padding;
        public float Spacing = 2f;
        public readonly List<Entry> Items = new();
        /// <summary>
        /// The index of the next item to hand out in a use pass.
        /// </summary>
        public int Cursor;
        /// <summary>
        /// The full size of the items with padding, which sets how far a scroll view can move.
        /// </summary>
        public Vector2 Content;
        public GuiStyle? Style;
    }

    /// <summary>
    /// Areas and implicit window columns in the order they were opened. They survive until the next
    /// layout pass, because the use passes read them.
    /// </summary>
    private readonly List<Group> _tops = new();
    private readonly Stack<Group> _stack = new();
    /// <summary>
    /// Each entry is the total shift of all scroll views open at that point, so only the top one is
    /// needed.
    /// </summary>
    private readonly Stack<Vector2> _scrollShift = new();
    private int _topCursor;
    private bool _layoutPass;
    private float _w, _h;
    /// <summary>
    /// Never reset, so the warning is logged once per state object and not on every frame.
    /// </summary>
    private bool _warned;

    public void BeginLayoutPass(float w, float h)
    {
        _tops.Clear();
        _stack.Clear();
        _w = w; _h = h;
        _layoutPass = true;
    }

    public void EndLayoutPass()
    {
        _layoutPass = false;
        foreach (var g in _tops)
        {
            // Measuring must finish for the whole tree first, because Arrange divides space using
            // the children's final sizes. A top group keeps the rectangle it was opened with,
            // whatever its content needs.
            MeasureGroup(g);
            Arrange(g, g.Rect);
        }
    }

    /// <summary>
    /// Must run before each pass after layout. Without it the cursors would still stand at the end
    /// and controls would find no entry.
    /// </summary>
    public void BeginUsePass()
    {
        _topCursor = 0;
        _stack.Clear();
        _scrollShift.Clear();
        foreach (var g in _tops) ResetCursors(g);
    }

    private static void ResetCursors(Group g)
    {
        g.Cursor = 0;
        foreach (var e in g.Items) if (e is Group c) ResetCursors(c);
    }

    /// <summary>Closes groups a GUI method left open (an exception, or a missing End call).</summary>
    public void Unwind()
    {
        // Only areas and scroll views pop a transform, and only outside the layout pass, since no
        // Begin call pushes one during it.
        while (_stack.Count > 0) { var g = _stack.Pop(); if (!_layoutPass && (g.IsScroll || g.IsArea)) Gui.EndGroup(); }
        _scrollShift.Clear();
    }

    /// <summary>
    /// Reading this can change state: with nothing open, it opens a top-level group and leaves it
    /// on the stack, so the following calls join the same column.
    /// </summary>
    private Group Current
    {
        get
        {
            if (_stack.Count > 0) return _stack.Peek();
            // Layout calls outside any area use the whole window as one column.
            if (_layoutPass)
            {
                var root = new Group { IsArea = true, Rect = new Rect(0, 0, _w, _h), Padding = new RectOffset(4, 4, 4, 4) };
                _tops.Add(root);
                _stack.Push(root);
                return root;
            }
            // Mirrors the layout pass by taking the next top group in order. If there is none, an
            // empty group stands in and Next reports the mismatch.
            var next = _topCursor < _tops.Count ? _tops[_topCursor++] : new Group();
            _stack.Push(next);
            return next;
        }
    }

    public void Add(Entry e) => Current.Items.Add(e);

    public Rect Next()
    {
        var g = Current;
        if (g.Cursor >= g.Items.Count)
        {
            if (!_warned) Log.Warning("GUI layout changed between passes of one frame; a control was skipped.");
            _warned = true;
            // The empty rectangle has no area, so the mouse can never be inside it.
            return default;
        }
        var e = g.Items[g.Cursor++];
        return ToCaller(e.Rect);
    }

    /// <summary>
    /// Subtracts the current offset because Gui.Abs will add it again. For an entry at y 300 with a
    /// scroll of 40 and an offset of 100, the caller gets 160 and the control ends up at 260.
    /// </summary>
    private Rect ToCaller(Rect abs)
    {
        var shift = _scrollShift.Count > 0 ? _scrollShift.Peek() : Vector2.Zero;
        var offset = GuiSystem.Active?.Offset ?? Vector2.Zero;
        return new Rect(abs.X + shift.X - offset.X, abs.Y + shift.Y - offset.Y, abs.Width, abs.Height);
    }

    public static Entry Measure(Vector2 size, GuiStyle style, GuiLayoutOption[] options)
    {
        // A fixed size in the style cancels stretching in that direction. Options are applied
        // afterwards, so they override the style.
        var e = new Entry { PrefW = size.X, PrefH = size.Y, ExpandW = style.StretchWidth && style.FixedWidth <= 0, ExpandH = style.StretchHeight && style.FixedHeight <= 0, Margin = style.Margin };
        Apply(e, options);
        return e;
    }

    /// <summary>
    /// Options apply in order and later ones win: ExpandWidth(true) after Width(100) makes the
    /// entry stretch again. MinWidth(50) raises a preferred width of 30 to 50.
    /// </summary>
    private static void Apply(Entry e, GuiLayoutOption[] options)
    {
        foreach (var o in options)
            switch (o.What)
            {
                case GuiLayoutOption.Kind.Width: e.PrefW = e.MinW = o.Value; e.FixedW = true; e.ExpandW = false; break;
                case GuiLayoutOption.Kind.Height: e.PrefH = e.MinH = o.Value; e.FixedH = true; e.ExpandH = false; break;
                case GuiLayoutOption.Kind.MinWidth: e.MinW = o.Value; e.PrefW = MathF.Max(e.PrefW, o.Value); break;
                case GuiLayoutOption.Kind.MinHeight: e.MinH = o.Value; e.PrefH = MathF.Max(e.PrefH, o.Value); break;
                case GuiLayoutOption.Kind.ExpandWidth: e.ExpandW = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: e.ExpandH = o.Value != 0; break;
            }
    }

    public void BeginGroup(bool vertical, GuiStyle? style, GuiLayoutOption[] options)
    {
        if (_layoutPass)
        {
            var g = new Group { Vertical = vertical, Style = style, Padding = style?.Padding ?? default };
            Apply(g, options);
            g.Spacing = vertical ? 2 : 4;
            // Must come before the push, while Current is still the parent.
            Current.Items.Add(g);
            _stack.Push(g);
            return;
        }
        var parent = Current;
        // The cursor advances even if the item there is not a group. An empty group then stands
        // in, so the stack stays balanced with the matching End call.
        var next = parent.Cursor < parent.Items.Count ? parent.Items[parent.Cursor++] as Group : null;
        next ??= new Group();
        // Drawn before the group's items are called, so the background lies beneath them.
        if (style != null && GuiEvent.Current.Type == GuiEventType.Repaint)
            Gui.Box(ToCaller(next.Rect), null, style);
        _stack.Push(next);
    }

    public void EndGroup()
    {
        if (_stack.Count > 0) _stack.Pop();
    }

    public void BeginArea(Rect abs)
    {
        if (_layoutPass)
        {
            var g = new Group { IsArea = true, Rect = abs };
            _tops.Add(g);
            _stack.Push(g);
            return;
        }
        // Use passes take the rectangle stored by the layout pass; the argument counts only when
        // no stored group is left.
        var next = _topCursor < _tops.Count ? _tops[_topCursor++] : new Group { Rect = abs };
        _stack.Push(next);
        // Entries hold absolute positions, so the offset is passed on unchanged and only the clip
        // narrows.
        Gui.PushRaw(next.Rect, GuiSystem.Active?.Offset ?? Vector2.Zero);
    }

    public void EndArea()
    {
        if (_stack.Count == 0) return;
        _stack.Pop();
        if (!_layoutPass) Gui.EndGroup();
    }

    public Vector2 BeginScroll(Vector2 scroll, GuiLayoutOption[] options)
    {
        if (_layoutPass)
        {
            // Stretches both ways by default, because a scroll view does not get its size from its
            // content.
            var g = new Group { IsScroll = true, ExpandW = true, ExpandH = true };
            Apply(g, options);
            Current.Items.Add(g);
            _stack.Push(g);
            return scroll;
        }
        var parent = Current;
        var next = parent.Cursor < parent.Items.Count ? parent.Items[parent.Cursor++] as Group : null;
        next ??= new Group { IsScroll = true };
        var shift = _scrollShift.Count > 0 ? _scrollShift.Peek() : Vector2.Zero;
        // A nested view moves with its parent, so the parent's shift is added before testing the
        // mouse and clipping.
        var abs = new Rect(next.Rect.X + shift.X, next.Rect.Y + shift.Y, next.Rect.Width, next.Rect.Height);
        scroll = Gui.ScrollInput(abs, scroll, next.Content);
        if (GuiEvent.Current.Type == GuiEventType.Repaint) GuiSystem.Active?.FillRect(abs, Gui.Skin.ScrollView.BackgroundColor * Gui.Color);
        Gui.PushRaw(abs, GuiSystem.Active?.Offset ?? Vector2.Zero);
        // Shifts add up: an outer scroll of 40 gives -40, and an inner one of 10 inside it gives
        // -50. Pushed after the input step, so the items already use the new position.
        _scrollShift.Push(shift - scroll);
        _stack.Push(next);
        return scroll;
    }

    public void EndScroll()
    {
        if (_stack.Count == 0) return;
        _stack.Pop();
        if (_layoutPass) return;
        if (_scrollShift.Count > 0) _scrollShift.Pop();
        Gui.EndGroup();
    }

    // ---- measuring and placing ----

    private static void MeasureGroup(Group g)
    {
        // The main size is the sum along the group's direction and the cross size is the largest
        // item the other way. A column of items 20 and 30 high without margins or padding is 20 +
        // 30 + 2 = 52 high.
        float main = 0, cross = 0;
        var n = 0;
        bool expandW = false, expandH = false;
        foreach (var e in g.Items)
        {
            // Children come first, since their preferred sizes are only known after their own
            // measuring.
            if (e is Group c) MeasureGroup(c);
            var w = e.PrefW + e.Margin.Horizontal;
            var h = e.PrefH + e.Margin.Vertical;
            if (g.Vertical) { main += h; cross = MathF.Max(cross, w); }
            else { main += w; cross = MathF.Max(cross, h); }
            expandW |= e.ExpandW;
            expandH |= e.ExpandH;
            n++;
        }
        if (n > 1) main += g.Spacing * (n - 1);
        var contentW = (g.Vertical ? cross : main) + g.Padding.Horizontal;
        var contentH = (g.Vertical ? main : cross) + g.Padding.Vertical;
        g.Content = new Vector2(contentW, contentH);
        // A scroll view keeps its content size for scrolling but does not report it as its own, so
        // long content does not inflate the parent.
        if (g.IsScroll) return;
        // Stretching passes upwards: one stretching item makes its group stretch too, unless an
        // option fixed the group's size.
        if (!g.FixedW) { g.PrefW = MathF.Max(g.MinW, contentW); g.ExpandW |= expandW; }
        if (!g.FixedH) { g.PrefH = MathF.Max(g.MinH, contentH); g.ExpandH |= expandH; }
    }

    private static void Arrange(Group g, Rect rect)
    {
        g.Rect = rect;
        var inner = new Rect(rect.X + g.Padding.Left, rect.Y + g.Padding.Top, rect.Width - g.Padding.Horizontal, rect.Height - g.Padding.Vertical);
        // Scrolled content is laid out at its full height, and at least as wide as the view so
        // that stretching items fill it.
        if (g.IsScroll) inner = new Rect(rect.X, rect.Y, MathF.Max(rect.Width, g.Content.X), g.Content.Y);
        var items = g.Items;
        if (items.Count == 0) return;
        var used = g.Spacing * (items.Count - 1);
        var flex = 0;
        foreach (var e in items)
        {
            used += g.Vertical ? e.PrefH + e.Margin.Vertical : e.PrefW + e.Margin.Horizontal;
            if (g.Vertical ? e.ExpandH || e.Flexible : e.ExpandW || e.Flexible) flex++;
        }
        var free = (g.Vertical ? inner.Height : inner.Width) - used;
        // Free space is split evenly: 200 high with 140 used and two stretching items gives each
        // 30 more. When the items do not fit, the share is 0 and they run past the end at their
        // preferred size.
        var share = free > 0 && flex > 0 && !g.IsScroll ? free / flex : 0;
        var pos = g.Vertical ? inner.Y : inner.X;
        foreach (var e in items)
        {
            var grow = (g.Vertical ? e.ExpandH || e.Flexible : e.ExpandW || e.Flexible) ? share : 0;
            Rect r;
            if (g.Vertical)
            {
                // Across the group's direction, a stretching item fills the inner width, while
                // others keep their preferred width but are cut to fit.
                var w = e.ExpandW ? inner.Width - e.Margin.Horizontal : MathF.Min(e.PrefW, inner.Width - e.Margin.Horizontal);
                var h = e.PrefH + grow;
                r = new Rect(inner.X + e.Margin.Left, pos + e.Margin.Top, MathF.Max(0, w), h);
                pos += h + e.Margin.Vertical + g.Spacing;
            }
            else
            {
                var h = e.ExpandH ? inner.Height - e.Margin.Vertical : MathF.Min(e.PrefH, inner.Height - e.Margin.Vertical);
                var w = e.PrefW + grow;
                r = new Rect(pos + e.Margin.Left, inner.Y + e.Margin.Top, w, MathF.Max(0, h));
                pos += w + e.Margin.Horizontal + g.Spacing;
            }
            // A child group stores this rectangle itself and goes on to place its own items within
            // it.
            if (e is Group c) Arrange(c, r); else e.Rect = r;
        }
    }
}
