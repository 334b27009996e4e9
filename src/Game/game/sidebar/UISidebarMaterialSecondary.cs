using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The materials of one type: a clear cell first, then every material row of the type by sort. The selection
/// follows the colouring state's brush, whoever changes it; tapping a material chooses it, tapping the clear cell
/// asks the page to clear the colouring ("OnClickClear", with this list as the user information).
/// </summary>
public sealed class UISidebarMaterialSecondary : SidebarItemList<UISidebarMaterialSecondary, UISidebarMaterialSecondaryItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarMaterialSecondary.prefab";
    public const string ClearNumber = "000";

    private sealed class RunData
    {
        public readonly Dictionary<string, bool> IsPreviewedDict = new(StringComparer.Ordinal);
    }

    private static RunData S => RunState.Get<RunData>();

    private string? _matrialBrushType;
    private List<string>? _specifiedMaterialBrushList;
    private DataDelegate? _brushListener;
    private DataDoll? _listenedDoll;

    public UISidebarMaterialSecondary() : base(TemplatePath) { }

    /// <summary>The material type listed.</summary>
    public string? matrialBrushType
    {
        get => _matrialBrushType;
        set => _matrialBrushType = value;
    }

    /// <summary>When set, only the materials it names get a cell (the bar sets none: every material is listed).</summary>
    public List<string>? specifiedMaterialBrushList
    {
        get => _specifiedMaterialBrushList;
        set => _specifiedMaterialBrushList = value;
    }

    protected override string? ListType => _matrialBrushType;

    protected override string CellTemplatePath => UISidebarMaterialSecondaryItem.TemplatePath;

    protected override Dictionary<string, bool> PreviewedTypes => S.IsPreviewedDict;

    /// <summary>The cell keys of a type: its clear cell, then its materials by sort, kept by the filter when one is given.</summary>
    public static List<string> CellKeys(string? type, IReadOnlyCollection<string>? filter)
    {
        var keys = new List<string>();
        if (string.IsNullOrEmpty(type)) return keys;
        keys.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", type, ClearNumber));
        var rows = ItemMaterialByte.Instance?.Lis(type) ?? new List<ItemMaterialByte.ItemMaterial>();
        foreach (var row in rows.OrderBy(r => r.sort))
            if (filter == null || filter.Contains(row.key ?? "")) keys.Add(row.key ?? "");
        return keys;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        foreach (var key in CellKeys(_matrialBrushType, _specifiedMaterialBrushList)) AddChildController(MakeCell(key));

        _listenedDoll = _dataDoll;
        _brushListener = UpdateSelectedItems;
        if (_listenedDoll != null)
        {
            _listenedDoll.onMaterialBrushChanged += _brushListener;
            // With nothing chosen before, the type's first material by sort is chosen: a material is always held.
            UpdateSelectedItems([_matrialBrushType ?? "", _listenedDoll.GetMaterialBrush(_matrialBrushType ?? "")]);
        }

        foreach (var cell in items)
        {
            var (type, number) = cell.SplitKey();
            cell.onClick += () => OnCellClicked(type, number);
        }
        BuildScrollList();
    }

    private void OnCellClicked(string type, string number)
    {
        if (number == ClearNumber)
        {
            NotificationCenter.Post(NotificationName.OnClickClear, this);
            return;
        }
        // The change event then selects the cell; the chosen material's own cell changes nothing.
        if (_dataDoll != null && _dataDoll.GetMaterialBrush(type) != number) _dataDoll.SetMaterialBrush(type, number);
    }

    /// <summary>Selects the cell of [type, number] and unselects every other selected cell.</summary>
    public void UpdateSelectedItems(object[] args)
    {
        var type = args.Length > 0 ? args[0] as string ?? "" : "";
        var number = args.Length > 1 ? args[1] as string ?? "" : "";
        var chosen = type + ":" + number;
        foreach (var cell in items)
        {
            if (cell.itemKey == chosen)
            {
                if (!cell.isSelected) cell.Select();
            }
            else if (cell.isSelected)
            {
                cell.Unselect();
            }
        }
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_listenedDoll != null && _brushListener != null) _listenedDoll.onMaterialBrushChanged -= _brushListener;
        _listenedDoll = null;
        _brushListener = null;
    }
}
