/*
 * Fills one cell of the show list from its item key. TakeViewReferences copies the transforms held
 * by the view component into fields, some of them inherited, and Initialize then uses them to
 * switch frames, label and animation mark to suit the key. The row behind the icon, name and mark
 * comes from GetItemConfig, which keeps the last row found.
 */
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// One show cell: a background in its wide frame (with the mark of an animated one), a particle effect, or a sound
/// with its name written under the icon.
/// </summary>
public sealed class UISidebarShowSecondaryItem : SidebarCell<UISidebarShowSecondaryItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarShowSecondaryItem.prefab";
    public const string BackgroundType = "Background";
    public const string SoundType = "Sound";

    private UISidebarShowSecondaryItemView? _itemView;
    private Transform? _type1Trans;
    private Transform? _type2Trans;
    private Transform? _textTrans;
    private Transform? _backgroundGifTrans;
    private ItemShowByte.ItemShow? _itemConfig;

    public UISidebarShowSecondaryItem() : base(TemplatePath) { }

    /// <summary>The show row of a key, kept for the next call; a call for another key looks that key up.</summary>
    public ItemShowByte.ItemShow? GetItemConfig(string? itemKey)
    {
        // Only a found row is kept: after a failed lookup the field is null, so the same key is
        // looked up again on the next call.
        if (_itemConfig != null && _itemConfig.key == itemKey) return _itemConfig;
        _itemConfig = string.IsNullOrEmpty(itemKey) ? null : ItemShowByte.Instance?.Tem(itemKey);
        return _itemConfig;
    }

    protected override void TakeViewReferences(SceneObject view)
    {
        _itemView = view.GetComponent<UISidebarShowSecondaryItemView>();
        if (_itemView == null)
        {
            // The cell's transforms stay unassigned here, which is why Initialize reaches the
            // frames, label and mark through null-conditional calls.
            Log.Error("UISidebarShowSecondaryItem: the cell view has no UISidebarShowSecondaryItemView");
            return;
        }
        _viewTrans = _itemView.viewTrans;
        _type1Trans = _itemView.type1Trans;
        _type2Trans = _itemView.type2Trans;
        _iconTrans = _itemView.iconTrans;
        _textTrans = _itemView.textTrans;
        _backgroundGifTrans = _itemView.backgroundGifTrans;
        _selectedTrans = _itemView.selectedTrans;
        _lockObjectTrans = _itemView.lockObjectTrans;
        _pointParticleTrans = _itemView.pointParticleTrans;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists() || string.IsNullOrEmpty(_itemKey)) return;
        _target!.Name = _itemKey;
        var type = SplitKey().Type;
        var row = GetItemConfig(_itemKey);

        // The frame depends on the word occurring anywhere in the key, case-sensitively, while the
        // label and the animated mark compare the split type. For type "Sound" with no
        // "Background" in its key, type 1 and the label show, and type 2 and the mark are hidden.
        var background = _itemKey.Contains(BackgroundType, StringComparison.Ordinal);
        _type2Trans?.SceneObject.SetActive(background);
        _type1Trans?.SceneObject.SetActive(!background);

        var sound = type == SoundType;
        _textTrans?.SceneObject.SetActive(sound);
        if (sound)
        {
            // The label may sit on the text object itself or on a child. A missing row or string
            // writes an empty name, replacing whatever text the label held.
            var label = _textTrans?.SceneObject.GetComponent<Text>() ?? _textTrans?.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null) label.Content = StringsByte.Instance?.Tem(row?.NameString ?? "")?.text ?? "";
        }
        // A missing row fails the pattern, so the mark is then hidden.
        _backgroundGifTrans?.SceneObject.SetActive(type == BackgroundType && row is { isGif: true });

        SidebarIcon.Show(_iconTrans, row?.iconPath, row?.iconName, reuseLoadedSheet: true);
        AddLockBadge();
    }
}
