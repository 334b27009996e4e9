using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The items of one show type, by sort. Every cell whose number is the type's chosen show is selected, whoever
/// chose it. A tap chooses the item; the chosen particle effect's cell switches the effect off ("000") and on
/// again, the chosen background's or sound's cell changes nothing. On tablet-shaped screens the cells stand 35 apart.
/// </summary>
public sealed class UISidebarShowSecondary : SidebarItemList<UISidebarShowSecondary, UISidebarShowSecondaryItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarShowSecondary.prefab";
    public const string ParticleType = "Particle";
    public const string NoShowNumber = "000";
    /// <summary>Screens whose height is less than this many times their width are tablet-shaped.</summary>
    public const float TabletAspect = 1.6777778f;
    public const float TabletGap = 35f;

    private sealed class RunData
    {
        public readonly Dictionary<string, bool> IsPreviewedDict = new(StringComparer.Ordinal);
    }

    private static RunData S => RunState.Get<RunData>();

    private string? _showType;
    private DataDelegate? _showListener;
    private DataDoll? _listenedDoll;

    public UISidebarShowSecondary() : base(TemplatePath) { }

    /// <summary>The show type listed: "Background", "Particle" or "Sound".</summary>
    public string? showType
    {
        get => _showType;
        set => _showType = value;
    }

    protected override string? ListType => _showType;

    protected override string CellTemplatePath => UISidebarShowSecondaryItem.TemplatePath;

    protected override Dictionary<string, bool> PreviewedTypes => S.IsPreviewedDict;

    /// <summary>The cell keys of a show type, by sort.</summary>
    public static List<string> CellKeys(string? type)
    {
        if (string.IsNullOrEmpty(type)) return new List<string>();
        var rows = ItemShowByte.Instance?.Lis(type) ?? new List<ItemShowByte.ItemShow>();
        return rows.OrderBy(r => r.sort).Select(r => r.key ?? "").ToList();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        foreach (var key in CellKeys(_showType)) AddChildController(MakeCell(key));

        _listenedDoll = _dataDoll;
        _showListener = UpdateSelectedItems;
        if (_listenedDoll != null) _listenedDoll.onShowChanged += _showListener;
        UpdateSelectedItems([]);

        foreach (var cell in items)
        {
            var tapped = cell;
            cell.onClick += () => OnCellClicked(tapped);
        }
        BuildScrollList();
    }

    protected override void AdjustLayout(ScrollListLayout layout)
    {
        if (IsTabletShaped(Screen.Width, Screen.Height)) layout.Gap = TabletGap;
    }

    /// <summary>Height over width below 1.6777778.</summary>
    public static bool IsTabletShaped(float width, float height) => width > 0 && height / width < TabletAspect;

    private void OnCellClicked(UISidebarShowSecondaryItem cell)
    {
        if (_dataDoll == null) return;
        var (type, number) = cell.SplitKey();
        var current = _dataDoll.GetShow(type);
        if (type == ParticleType)
        {
            _dataDoll.SetShow(type, current == number ? NoShowNumber : number);
            return;
        }
        if (current != number) _dataDoll.SetShow(type, number);
    }

    /// <summary>Selects every cell whose number is its type's chosen show and unselects the other selected cells.</summary>
    public void UpdateSelectedItems(object[] args)
    {
        foreach (var cell in items)
        {
            var (type, number) = cell.SplitKey();
            var chosen = _dataDoll != null && _dataDoll.GetShow(type) == number;
            if (chosen)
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
        if (_listenedDoll != null && _showListener != null) _listenedDoll.onShowChanged -= _showListener;
        _listenedDoll = null;
        _showListener = null;
    }
}
