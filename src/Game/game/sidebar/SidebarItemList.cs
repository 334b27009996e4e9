using System.Collections;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The item list of one side-bar tab: its cells live in a horizontal recycling list, which makes item objects
/// only for what is in view and binds the cells to them as they scroll in (each binding presents the cell at once).
/// The first list of each type in a run is previewed: it opens at its right end and slides back to its left end.
/// </summary>
public abstract class SidebarItemList<T, TItem> : UIListBase<T, TItem>
    where T : SidebarItemList<T, TItem>, new()
    where TItem : SidebarCell<TItem>, new()
{
    protected DataDoll? _dataDoll;
    protected HorizontalScrollListInitialiser? _scrollListInitialiser;
    private ScrollListRenderHandler? _render;

    protected SidebarItemList(string templatePath)
    {
        _loader = new ResourcesLoader(templatePath, () => TransformUtility.Find(SidebarNames.GameUI)?.SceneObject);
    }

    /// <summary>The loader that makes the list's view; its parent is the bar's "Secondary".</summary>
    public ResourcesLoader? resourcesLoader => _loader as ResourcesLoader;

    public DataDoll? dataDoll
    {
        get => _dataDoll;
        set => _dataDoll = value;
    }

    /// <summary>The recycling list built over the view's scroll rect, once initialised.</summary>
    public RecyclingScrollList? scrollList => _scrollListInitialiser?.scrollList;

    /// <summary>The type the list shows, which is previewed once per run.</summary>
    protected abstract string? ListType { get; }

    /// <summary>The template path of a cell, whose "EN/" version non-Chinese players get.</summary>
    protected abstract string CellTemplatePath { get; }

    /// <summary>The types previewed in this run, for this kind of list.</summary>
    protected abstract Dictionary<string, bool> PreviewedTypes { get; }

    /// <summary>A new cell for the key, under the view's "Content", not yet added.</summary>
    protected TItem MakeCell(string key)
    {
        var cell = Controller<TItem>.Create();
        if (cell.resourcesLoader != null) cell.resourcesLoader.parent = _target?.Transform.GetChildByNameRecursively(SidebarNames.Content)?.SceneObject;
        cell.itemKey = key;
        return cell;
    }

    /// <summary>Builds the recycling list over the view's initialiser with the cells as its elements.</summary>
    protected void BuildScrollList()
    {
        _scrollListInitialiser = _target?.GetComponentInChildren<HorizontalScrollListInitialiser>(true);
        if (_scrollListInitialiser == null)
        {
            Log.Error($"{GetType().Name}: the view has no horizontal list initialiser; no cell is shown");
            return;
        }
        SidebarCells.UseTemplateForLanguage(_scrollListInitialiser, CellTemplatePath);
        AdjustLayout(_scrollListInitialiser.layoutSettings);
        var list = _scrollListInitialiser.Init(items);
        _render = OnItemRender;
        list.Render += _render;
        list.UpdateNow();
    }

    /// <summary>A last change to the layout before the list is built.</summary>
    protected virtual void AdjustLayout(ScrollListLayout layout) { }

    /// <summary>The recycling list's render handler: binds the element's cell to the item object.</summary>
    public void OnItemRender(ScrollListItem item, object? data, bool isRefresh) => SidebarCells.Render(item, data, isRefresh);

    /// <summary>Cells are presented by the recycling list as they come into view, not here.</summary>
    protected override IEnumerator PresentChildren()
    {
        yield return null;
    }

    protected override IEnumerator DismissChildren() => SidebarCells.DismissNextFrame(children);

    protected override void DidAppear()
    {
        base.DidAppear();
        var scrollRect = _target?.GetComponentInChildren<ScrollRect>(true);
        SidebarCells.OpenAtStart(scrollRect);
        SidebarCells.PreviewOnce(PreviewedTypes, ListType, scrollRect);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        RemoveAllChildControllers();
        if (_render != null && scrollList != null) scrollList.Render -= _render;
        _render = null;
    }
}
