using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The colouring step's material bar: a tab per material type (sorted by the table's sort) and the material list
/// of the selected tab. A diamond doll gets only the "DiamondColor" type; a guest order's colour list keeps only the
/// types it names. With one tab or none the strip is hidden.
/// </summary>
public sealed class UISidebarMaterialMain : SidebarTabStrip<UISidebarMaterialMain, UISidebarMaterialMainItem, UISidebarMaterialSecondary>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarMaterialMain.prefab";
    public const string DiamondType = "DiamondColor";

    private List<string>? _specifiedMaterialBrushList;
    private bool _isDiamond;

    public UISidebarMaterialMain() : base(TemplatePath) { }

    /// <summary>The material list now shown.</summary>
    public UISidebarMaterialSecondary? uiSidebarMatrialSecondary => _currentList;

    /// <summary>The material keys a guest order allows; only their types get a tab. Null or empty allows every type.</summary>
    public List<string>? specifiedMaterialBrushList
    {
        get => _specifiedMaterialBrushList;
        set => _specifiedMaterialBrushList = value;
    }

    /// <summary>The doll is a diamond doll: only its own material type is offered.</summary>
    public bool isDiamond
    {
        get => _isDiamond;
        set => _isDiamond = value;
    }

    protected override string ViewName => nameof(UISidebarMaterialMain);

    protected override List<string> TabKeys() => TabKeys(_isDiamond, _specifiedMaterialBrushList);

    /// <summary>The tab keys, in sort order, for a doll of that kind and an order's colour list.</summary>
    public static List<string> TabKeys(bool isDiamond, IReadOnlyList<string>? specifiedMaterialBrushList)
    {
        var rows = ItemMaterialTypeByte.Instance?.Lis() ?? new List<ItemMaterialTypeByte.ItemMaterialType>();
        var sorted = rows.OrderBy(r => r.sort).ToList();
        var allowed = new HashSet<string>(StringComparer.Ordinal);
        if (specifiedMaterialBrushList != null)
            foreach (var entry in specifiedMaterialBrushList)
            {
                if (string.IsNullOrEmpty(entry)) continue;
                var colon = entry.IndexOf(':');
                allowed.Add(colon < 0 ? entry : entry[..colon]);
            }
        var keys = new List<string>();
        foreach (var row in sorted)
        {
            var type = UISidebarMaterialSecondaryItem.Split(row.key).Number;
            if (isDiamond && type != DiamondType) continue;
            if (allowed.Count > 0 && !allowed.Contains(type)) continue;
            keys.Add(row.key ?? "");
        }
        return keys;
    }

    protected override void AfterTabsMade(int count)
    {
        // A single type needs no strip.
        if (count <= 1) _target?.Transform.GetChildByNameRecursively(SidebarNames.ScrollView)?.SceneObject.SetActive(false);
    }

    protected override UISidebarMaterialSecondary MakeList(UISidebarMaterialMainItem tab)
    {
        var list = UISidebarMaterialSecondary.Create();
        list.dataDoll = _dataDoll;
        if (list.resourcesLoader != null) list.resourcesLoader.parent = _secondaryTrans?.SceneObject;
        if (!string.IsNullOrEmpty(tab.itemKey))
        {
            var type = UISidebarMaterialSecondaryItem.Split(tab.itemKey).Number;
            list.matrialBrushType = type;
            _dataDoll?.SetMaterialBrushType(type);
        }
        return list;
    }
}
