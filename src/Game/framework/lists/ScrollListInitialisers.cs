using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Builds a recycling list over the scroll view on the same object, from the cell template and layout set on the
/// view, and fills it. The grid and the horizontal list differ only in the layout they expect.
/// </summary>
public abstract class ScrollListInitialiser : Component
{
    public Template? itemPrefab;
    public ScrollListLayout layoutSettings = new();
    private RecyclingScrollList? _scrollList;

    public RecyclingScrollList? scrollList => _scrollList;

    /// <summary>Builds the list (once) and adds every data value in order.</summary>
    public RecyclingScrollList Init(IEnumerable data)
    {
        if (_scrollList == null)
        {
            _scrollList = SceneObject.GetOrAddComponent<RecyclingScrollList>();
            _scrollList.ScrollRect ??= GetComponent<ScrollRect>();
            _scrollList.ItemTemplate = itemPrefab;
            _scrollList.Layout = Shaped(layoutSettings);
        }
        _scrollList.AddRange(data);
        return _scrollList;
    }

    protected abstract ScrollListLayout Shaped(ScrollListLayout layout);
}

/// <summary>A vertical grid of cells, <see cref="ScrollListLayout.Columns"/> side by side (the picture list).</summary>
public sealed class GridScrollListInitialiser : ScrollListInitialiser
{
    protected override ScrollListLayout Shaped(ScrollListLayout layout)
    {
        layout.Axis = ScrollListAxis.Vertical;
        return layout;
    }
}

/// <summary>One row of cells scrolling sideways.</summary>
public sealed class HorizontalScrollListInitialiser : ScrollListInitialiser
{
    protected override ScrollListLayout Shaped(ScrollListLayout layout)
    {
        layout.Axis = ScrollListAxis.Horizontal;
        return layout;
    }
}
