using System.Collections;
using System.Numerics;

namespace Tintaloo.Engine;

public enum ScrollListAxis
{
    /// <summary>Lines run down from the content's top edge.</summary>
    Vertical,
    /// <summary>Lines run right from the content's left edge.</summary>
    Horizontal,
}

/// <summary>How a recycling list places its cells: lines along the scrolling axis, each of <see cref="Columns"/> cells.</summary>
public sealed class ScrollListLayout
{
    public ScrollListAxis Axis = ScrollListAxis.Vertical;
    /// <summary>Cells side by side in one line (2 for a two-column grid).</summary>
    public int Columns = 1;
    /// <summary>The size each cell is given.</summary>
    public Vector2 CellSize = new(100, 100);
    /// <summary>Space between two lines; a line's pitch is the cell's length along the axis plus this gap.</summary>
    public float Gap;
    /// <summary>Space between two cells of one line.</summary>
    public float LaneGap;
    /// <summary>Space between the content's edges and the cells.</summary>
    public RectOffset Padding;
    /// <summary>Lines kept ready beyond each edge of the viewport, so a cell is bound before it shows.</summary>
    public int SpareLines = 1;

    public bool IsVertical => Axis == ScrollListAxis.Vertical;

    /// <summary>The values that place cells, to notice a change made after the cells were laid out.</summary>
    internal (ScrollListAxis, int, Vector2, float, float, int, int, int, int, int) Placing =>
        (Axis, Columns, CellSize, Gap, LaneGap, Padding.Left, Padding.Right, Padding.Top, Padding.Bottom, SpareLines);
    public int Lanes => Math.Max(1, Columns);
    public float Pitch => (IsVertical ? CellSize.Y : CellSize.X) + Gap;
}

/// <summary>Binds a cell to its element: <paramref name="isRefresh"/> is true when the cell was (re)bound to
/// <see cref="ScrollListItem.Index"/> and <paramref name="data"/>, false when a cell keeps its binding and was only placed again.</summary>
public delegate void ScrollListRenderHandler(ScrollListItem item, object? data, bool isRefresh);

/// <summary>One cell object of a recycling list: the element it shows now (index -1 while it waits unused).</summary>
public sealed class ScrollListItem : Component
{
    public int Index { get; internal set; } = -1;
    public object? Data { get; internal set; }
    public RecyclingScrollList? List { get; internal set; }
    public RectTransform? RectTransform => Transform as RectTransform;
}

/// <summary>
/// A list over a scroll rect that makes cell objects only for the lines in view (plus <see cref="ScrollListLayout.SpareLines"/>
/// on each side) and reuses them as the content scrolls: a cell that leaves the view is hidden and bound to the next
/// element that enters it. The list sizes the content along its axis; cells are made from <see cref="ItemTemplate"/>
/// under the content and each binding raises <see cref="Render"/>.
/// </summary>
public sealed class RecyclingScrollList : Component
{
    /// <summary>The scroll rect whose content holds the cells (the one on this object when unset).</summary>
    public ScrollRect? ScrollRect;
    /// <summary>The cell template; changing it makes the cells again.</summary>
    public Template? ItemTemplate;
    public ScrollListLayout Layout = new();

    public event ScrollListRenderHandler? Render;

    private readonly List<object?> _data = new();
    private readonly Dictionary<int, ScrollListItem> _bound = new();
    private readonly Stack<ScrollListItem> _idle = new();
    private readonly List<ScrollListItem> _made = new();
    private readonly List<int> _leaving = new();
    private Action<Vector2>? _onScrolled;
    private ScrollRect? _listeningTo;
    private Template? _madeFrom;
    private int _first;
    private int _last = -1;
    private bool _rebind;
    private bool _relayout = true;
    private (ScrollListAxis, int, Vector2, float, float, int, int, int, int, int) _placedWith;

    public int Count => _data.Count;
    public object? this[int index] => _data[index];

    /// <summary>Every cell object the list has made, bound or waiting.</summary>
    public IReadOnlyList<ScrollListItem> Cells => _made;

    /// <summary>The cell showing an element, or null when it is out of view.</summary>
    public ScrollListItem? CellFor(int index) => _bound.GetValueOrDefault(index);

    /// <summary>The first and last element with a bound cell (last below first when none is).</summary>
    public (int First, int Last) BoundRange => (_first, _last);

    public void Add(object? item)
    {
        _data.Add(item);
        _relayout = true;
    }

    /// <summary>Appends elements; cells already bound keep their binding.</summary>
    public void AddRange(IEnumerable items)
    {
        foreach (var item in items) _data.Add(item);
        _relayout = true;
    }

    /// <summary>Replaces every element; cells in view are bound again.</summary>
    public void SetData(IEnumerable items)
    {
        _data.Clear();
        AddRange(items);
        _rebind = true;
    }

    public void Clear() => SetData(Array.Empty<object?>());

    /// <summary>Binds every cell in view again (raises <see cref="Render"/> with a refresh for each) at the next update.</summary>
    public void RefreshAll()
    {
        _rebind = true;
        _relayout = true;
    }

    /// <summary>Takes the layout, data and scroll position into account now instead of at the frame's late update.</summary>
    public void UpdateNow() => UpdateCells();

    /// <summary>The content's anchored position that shows an element's line where the first line shows at the start
    /// (clamped to the ends), for a content whose top (vertical) or left (horizontal) edge starts at the viewport's.</summary>
    public Vector2 ContentPositionOf(int index)
    {
        var content = ScrollRect?.Content;
        if (content == null) return default;
        var line = Math.Max(0, index) / Layout.Lanes;
        var along = line * Layout.Pitch;
        var view = ScrollRect!.ViewRect?.Rect.Size ?? default;
        var contentLength = ContentLength();
        var max = Math.Max(0f, contentLength - (Layout.IsVertical ? view.Y : view.X));
        along = Math.Clamp(along, 0f, max);
        var p = content.AnchoredPosition;
        return Layout.IsVertical ? new Vector2(p.X, along) : new Vector2(-along, p.Y);
    }

    protected internal override void Awake()
    {
        ScrollRect ??= SceneObject.GetComponent<ScrollRect>();
        _onScrolled = _ => UpdateCells();
    }

    protected internal override void OnEnable() => _relayout = true;

    protected internal override void OnDisable() => Listen(null);

    /// <summary>Follows the scroll rect's moves as they happen, so cells are in place in the frame the content moves.</summary>
    private void Listen(ScrollRect? scroll)
    {
        if (ReferenceEquals(_listeningTo, scroll)) return;
        _listeningTo?.OnValueChanged.RemoveListener(_onScrolled!);
        _listeningTo = scroll;
        scroll?.OnValueChanged.AddListener(_onScrolled!);
    }

    protected internal override void LateUpdate() => UpdateCells();

    private float ContentLength()
    {
        var lines = (_data.Count + Layout.Lanes - 1) / Layout.Lanes;
        var pad = Layout.IsVertical ? Layout.Padding.Vertical : Layout.Padding.Horizontal;
        return pad + (lines == 0 ? 0 : lines * Layout.Pitch - Layout.Gap);
    }

    private void UpdateCells()
    {
        var content = ScrollRect?.Content;
        var view = ScrollRect?.ViewRect;
        if (content == null || view == null) return;
        if (IsActiveAndEnabled) Listen(ScrollRect);
        if (!ReferenceEquals(_madeFrom, ItemTemplate)) DropCells();
        // A gap, cell size or column count changed after the cells were placed: place them again.
        if (Layout.Placing != _placedWith) { _placedWith = Layout.Placing; _relayout = true; }

        var axis = Layout.IsVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        var length = ContentLength();
        var current = Layout.IsVertical ? content.Rect.Height : content.Rect.Width;
        if (MathF.Abs(current - length) > 0.01f) content.SetSizeWithCurrentAnchors(axis, length);

        var (first, last) = VisibleRange(content, view);
        if (first == _first && last == _last && !_rebind && !_relayout) return;

        // Cells that left the range wait for reuse.
        _leaving.Clear();
        foreach (var (index, _) in _bound)
            if (_rebind || index < first || index > last) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            var cell = _bound[index];
            _bound.Remove(index);
            Park(cell);
        }
        for (var i = first; i <= last; i++)
        {
            if (_bound.TryGetValue(i, out var kept))
            {
                if (_relayout) { Place(kept, i); Render?.Invoke(kept, kept.Data, false); }
                continue;
            }
            var cell = Take(content);
            if (cell == null) break;
            cell.Index = i;
            cell.Data = _data[i];
            Place(cell, i);
            _bound[i] = cell;
            if (!cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(true);
            Render?.Invoke(cell, cell.Data, true);
        }
        _first = first;
        _last = last;
        _rebind = false;
        _relayout = false;
    }

    /// <summary>The elements whose lines lie in the viewport or within the spare lines beyond it.</summary>
    private (int First, int Last) VisibleRange(RectTransform content, RectTransform view)
    {
        if (_data.Count == 0) return (0, -1);
        var vr = view.Rect;
        var m = view.LocalToWorld * content.WorldToLocal;
        var a = Vector2.Transform(vr.Min, m);
        var b = Vector2.Transform(vr.Max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var cr = content.Rect;
        float from, to, start;
        if (Layout.IsVertical) { from = cr.YMax - max.Y; to = cr.YMax - min.Y; start = Layout.Padding.Top; }
        else { from = min.X - cr.XMin; to = max.X - cr.XMin; start = Layout.Padding.Left; }
        var pitch = Math.Max(0.01f, Layout.Pitch);
        var lines = (_data.Count + Layout.Lanes - 1) / Layout.Lanes;
        var firstLine = (int)MathF.Floor((from - start) / pitch) - Layout.SpareLines;
        var lastLine = (int)MathF.Floor((to - start) / pitch) + Layout.SpareLines;
        firstLine = Math.Clamp(firstLine, 0, lines - 1);
        lastLine = Math.Clamp(lastLine, 0, lines - 1);
        if (to < start || from > start + lines * pitch) return (0, -1);
        return (firstLine * Layout.Lanes, Math.Min(_data.Count - 1, (lastLine + 1) * Layout.Lanes - 1));
    }

    private void Place(ScrollListItem cell, int index)
    {
        if (cell.RectTransform is not { } rt) return;
        var line = index / Layout.Lanes;
        var lane = index % Layout.Lanes;
        var size = Layout.CellSize;
        float x, y;
        if (Layout.IsVertical)
        {
            x = Layout.Padding.Left + lane * (size.X + Layout.LaneGap);
            y = -(Layout.Padding.Top + line * Layout.Pitch);
        }
        else
        {
            x = Layout.Padding.Left + line * Layout.Pitch;
            y = -(Layout.Padding.Top + lane * (size.Y + Layout.LaneGap));
        }
        var topLeft = new Vector2(0, 1);
        if (rt.AnchorMin != topLeft) rt.AnchorMin = topLeft;
        if (rt.AnchorMax != topLeft) rt.AnchorMax = topLeft;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pivot = rt.Pivot;
        var position = new Vector2(x + pivot.X * size.X, y - (1 - pivot.Y) * size.Y);
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
    }

    private ScrollListItem? Take(RectTransform content)
    {
        if (_idle.Count > 0) return _idle.Pop();
        if (ItemTemplate == null) return null;
        var obj = ItemTemplate.Instantiate(content);
        if (obj == null) return null;
        _madeFrom = ItemTemplate;
        var cell = obj.GetComponent<ScrollListItem>() ?? obj.AddComponent<ScrollListItem>();
        cell.List = this;
        _made.Add(cell);
        return cell;
    }

    private void Park(ScrollListItem cell)
    {
        cell.Index = -1;
        cell.Data = null;
        if (cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(false);
        _idle.Push(cell);
    }

    private void DropCells()
    {
        foreach (var cell in _made)
            if (cell.Exists()) EngineObject.Destroy(cell.SceneObject);
        _made.Clear();
        _idle.Clear();
        _bound.Clear();
        _first = 0;
        _last = -1;
        _madeFrom = ItemTemplate;
        _relayout = true;
    }
}
