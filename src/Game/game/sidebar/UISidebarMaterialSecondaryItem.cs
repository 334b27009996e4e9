using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// One material cell, or the list's clear cell (number "000", with the cancel mark instead of an icon). Cells sit
/// alternately at the view's up and down points, so neighbours stagger.
/// </summary>
public sealed class UISidebarMaterialSecondaryItem : SidebarCell<UISidebarMaterialSecondaryItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarMaterialSecondaryItem.prefab";

    private UISidebarMaterialSecondaryItemView? _itemView;
    private Transform? _pointUpTrans;
    private Transform? _pointDownTrans;
    private Transform? _cancelTrans;
    private ItemMaterialByte.ItemMaterial? _itemConfig;

    public UISidebarMaterialSecondaryItem() : base(TemplatePath) { }

    /// <summary>The clear cell, which asks the page to clear the colouring.</summary>
    public bool isClearCell => SplitKey().Number == UISidebarMaterialSecondary.ClearNumber;

    /// <summary>
    /// The material row of a key, kept for the next call. A call for another key looks that key up: a cell
    /// bound to another material never shows the icon of the one before.
    /// </summary>
    public ItemMaterialByte.ItemMaterial? GetItemConfig(string? itemKey)
    {
        if (_itemConfig != null && _itemConfig.key == itemKey) return _itemConfig;
        _itemConfig = string.IsNullOrEmpty(itemKey) ? null : ItemMaterialByte.Instance?.Tem(itemKey);
        return _itemConfig;
    }

    protected override void TakeViewReferences(SceneObject view)
    {
        _itemView = view.GetComponent<UISidebarMaterialSecondaryItemView>();
        if (_itemView == null)
        {
            Log.Error("UISidebarMaterialSecondaryItem: the cell view has no UISidebarMaterialSecondaryItemView");
            return;
        }
        _viewTrans = _itemView.viewTrans;
        _pointUpTrans = _itemView.pointUpTrans;
        _pointDownTrans = _itemView.pointDownTrans;
        _iconTrans = _itemView.iconTrans;
        _cancelTrans = _itemView.cancelTrans;
        _selectedTrans = _itemView.selectedTrans;
        _lockObjectTrans = _itemView.lockObjectTrans;
        _pointParticleTrans = _itemView.pointParticleTrans;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var point = ItemIndex % 2 == 1 ? _pointDownTrans : _pointUpTrans;
        if (_viewTrans != null && point != null) _viewTrans.LocalPosition = point.LocalPosition;
        if (string.IsNullOrEmpty(_itemKey)) return;

        _target!.Name = _itemKey;
        var clear = isClearCell;
        if (!clear)
        {
            var row = GetItemConfig(_itemKey);
            SidebarIcon.Show(_iconTrans, row?.iconPath, row?.iconName, reuseLoadedSheet: true);
        }
        var image = _iconTrans?.SceneObject.GetComponent<Image>();
        if (image != null) image.Enabled = !clear;
        _cancelTrans?.SceneObject.SetActive(clear);
        AddLockBadge();
    }
}
