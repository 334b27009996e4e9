using Tintaloo.Data;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The squeeze step's show bar: a tab per show type (background, particle effect, sound; sorted by the table's
/// sort, never filtered, the strip always shown) and the item list of the selected tab.
/// </summary>
public sealed class UISidebarShowMain : SidebarTabStrip<UISidebarShowMain, UISidebarShowMainItem, UISidebarShowSecondary>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarShowMain.prefab";

    public UISidebarShowMain() : base(TemplatePath) { }

    /// <summary>The item list now shown.</summary>
    public UISidebarShowSecondary? uiSidebarShowSecondary => _currentList;

    protected override string ViewName => nameof(UISidebarShowMain);

    protected override List<string> TabKeys()
    {
        var rows = ItemShowTypeByte.Instance?.Lis() ?? new List<ItemShowTypeByte.ItemShowType>();
        return rows.OrderBy(r => r.sort).Select(r => r.key ?? "").ToList();
    }

    protected override UISidebarShowSecondary MakeList(UISidebarShowMainItem tab)
    {
        var list = UISidebarShowSecondary.Create();
        if (list.resourcesLoader != null) list.resourcesLoader.parent = _secondaryTrans?.SceneObject;
        if (!string.IsNullOrEmpty(tab.itemKey)) list.showType = UISidebarShowSecondaryItem.Split(tab.itemKey).Number;
        list.dataDoll = _dataDoll;
        return list;
    }
}
