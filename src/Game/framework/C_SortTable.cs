using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>One tab of a list's tab strip: the tab's object and the controller of its view.</summary>
public sealed class C_SortTable<TItem> where TItem : SrollViewBottomItemBase<TItem>, new()
{
    public SceneObject? obj;
    public TItem? viewItem;
}
