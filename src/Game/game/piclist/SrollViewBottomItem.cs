/*
 * Runs one tab of the area strip: it finds the named children of the loaded view, fills in the
 * icon and lock sprites, and switches between the normal and the selected look. The list sets the
 * key and the callbacks before presenting the tab, because Initialize reads the key once to choose
 * the icon and the lock. Sprites arrive later through promises, so each callback checks that its
 * image still exists before touching it. Selection can change before the view is there; Initialize
 * then applies the current state and reports through onLoaded.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.DynamicImage;

using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// One tab of the picture list's area strip: the area's icon, a lock icon saying how the area is obtained, and a
/// selected look with its highlight. The list selects it as the child scrolls and plays its click sparkle on a tap.
/// </summary>
public sealed class SrollViewBottomItem : SrollViewBottomItemBase<SrollViewBottomItem>
{
    public const string GlamSuperKey = "Doll:GlamSuper";
    public const string LockSheetPath = "Contents/P001Piclist/Textures/TabLockIcons";

    /// <summary>
    /// The same four names that LockSpriteOf can return, so a change to one belongs in the other.
    /// </summary>
    public static readonly string[] spriteLock = ["RewardVideo", "OnlineBonus", "Collect", "Settlement"];

    public Transform? lockIcon;
    private string? _itemKey;
    private Transform? _pointParticleTrans, _clickParticleTrans, iconTrans, shadowNormal, chooseIcon, chooseShadow;
    private SceneObject? contentChoose;
    public int index;
    /// <summary>
    /// Kept so that Deinitialize can take off exactly what Initialize put on; it stays null when no
    /// view was made, and removing null from a delegate does nothing.
    /// </summary>
    private DataDelegate? _unlockHandler;
    private uint _clickTimer;

    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>Runs once the tab's view is made (the list keeps the object).</summary>
    public Action? onLoaded { get; set; }

    /// <summary>The lock sprite of a kind of area: none for a free area.</summary>
    public static string? LockSpriteOf(GetFreeType type) => type switch
    {
        GetFreeType.Unlock => null,
        GetFreeType.RewardVideo => "RewardVideo",
        GetFreeType.Settlement => "Settlement",
        GetFreeType.OnlineBonus => "OnlineBonus",
        _ => "Collect",
    };

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        _unlockHandler = OnUnlock;
        DataGetFree.instance.onUnlock += _unlockHandler;
        lockIcon = view.GetChildByNameRecursively("LockIcon");
        if (!string.IsNullOrEmpty(_itemKey))
        {
            _target.Name = _itemKey!;
            _pointParticleTrans = view.GetChildByNameRecursively("ChoosePos");
            _clickParticleTrans = view.GetChildByNameRecursively("ClickPos");
            iconTrans = view.GetChildByNameRecursively("TableIcon");
            shadowNormal = view.GetChildByNameRecursively("shandow");
            contentChoose = view.GetChildByNameRecursively("ContentChoose")?.SceneObject;
            chooseIcon = contentChoose?.Transform.GetChildByNameRecursively("TableChooseIcon");
            chooseShadow = contentChoose?.Transform.GetChildByNameRecursively("shandow");
            LoadIcon();
            if (_itemKey == GlamSuperKey)
            {
                // Multiplies the scale authored in the view, so a shadow at 0.8 becomes 1.2.
                if (shadowNormal != null) shadowNormal.LocalScale *= 1.5f;
                if (chooseShadow != null) chooseShadow.LocalScale *= 1.5f;
            }
            // A null sprite means a free area and hides the icon; GetFreeType.Collect has no arm
            // of its own and reaches "Collect" through the default one.
            var sprite = LockSpriteOf(DataGetFree.instance.GetGetFreeType(_itemKey));
            if (lockIcon != null)
            {
                lockIcon.SceneObject.SetActive(sprite != null);
                if (sprite != null) SetLockSprite(lockIcon.SceneObject, sprite);
            }
        }
        // As the list was designed: once the collect area is open, no tab shows a lock any more.
        if (DataGetFree.instance.IsUnlocked(PicListLayout.CollectAreaKey)) lockIcon?.SceneObject.SetActive(false);
        // SetLook returns early while there is no view, so a selection made before this point has
        // changed nothing on screen and is applied here.
        if (isSelected) Select();
        else Unselect();
        // Comes last, when target is set: the list's callback stores that object in its tab table.
        onLoaded?.Invoke();
    }

    private void LoadIcon()
    {
        var row = ItemDollTypeByte.Instance?.Tem(_itemKey!);
        if (row == null || string.IsNullOrEmpty(row.iconPath)) return;
        // The normal and the selected icon show the same sprite; a child the view lacks is dropped
        // here, and an existing DynamicAsset is reused rather than doubled.
        var images = new[] { iconTrans, chooseIcon }
            .Where(t => t != null)
            .Select(t => t!.SceneObject.GetComponent<DynamicAsset>() ?? t.SceneObject.AddComponent<DynamicAsset>())
            .ToArray();
        var spriteName = row.iconName ?? "";
        // The tab's words come in the player's language: the sheet's "EN/" version for players who do not read Chinese.
        Utilities.LoadByRelativePathPromise<DynamicAssetData>(Utilities.ForPlayerLanguage(row.iconPath + "_dynamic.asset")).Then(data =>
        {
            foreach (var image in images)
            {
                // The tab may have been destroyed while the sheet was loading.
                if (!image.Exists()) continue;
                image.dynamicAssetData = data;
                image.spriteName = spriteName;
                image.LoadTexture(true, true);
            }
        }, e => Log.Warning("SrollViewBottomItem: no icon for " + _itemKey + " (" + e.Message + ")"));
    }

    private static void SetLockSprite(SceneObject icon, string sprite)
    {
        var image = icon.GetComponent<DynamicAsset>() ?? icon.AddComponent<DynamicAsset>();
        // With a sheet already on the image only the sprite name has to change, so nothing is
        // loaded.
        if (image.dynamicAssetData != null)
        {
            image.spriteName = sprite;
            return;
        }
        Utilities.LoadByRelativePathPromise<DynamicAssetData>(LockSheetPath + "_dynamic.asset").Then(data =>
        {
            if (!image.Exists()) return;
            image.dynamicAssetData = data;
            image.spriteName = sprite;
            image.LoadTexture(true, true);
        }, e => Log.Warning("SrollViewBottomItem: no lock badges (" + e.Message + ")"));
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        DataGetFree.instance.onUnlock -= _unlockHandler;
        _unlockHandler = null;
        Timer.Delete(_clickTimer);
    }

    private void OnUnlock(object[] values)
    {
        // Only the collect area's unlock clears the lock; a first value that is not a string
        // becomes null and matches nothing.
        if (values.Length > 0 && values[0] as string == PicListLayout.CollectAreaKey && lockIcon != null && lockIcon.SceneObject.Exists()) lockIcon!.SceneObject.SetActive(false);
    }

    public override void Select()
    {
        base.Select();
        SetLook(true);
    }

    public override void Unselect()
    {
        base.Unselect();
        SetLook(false);
    }

    private void SetLook(bool selected)
    {
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        // TabSelected and TabFrame are looked up on each call, so they switch even on a tab
        // without a key, whose cached children were never filled in.
        view.GetChildByNameRecursively("TabSelected")?.SceneObject.SetActive(selected);
        contentChoose?.SetActive(selected);
        _pointParticleTrans?.SceneObject.SetActive(selected);
        view.GetChildByNameRecursively("TabFrame")?.SceneObject.SetActive(!selected);
        iconTrans?.SceneObject.SetActive(!selected);
        shadowNormal?.SceneObject.SetActive(!selected);
    }

    /// <summary>The click sparkle, shown for a second.</summary>
    public void PlayClickPartical()
    {
        if (_clickParticleTrans == null) return;
        _clickParticleTrans.SceneObject.SetActive(true);
        // Drops the hide still pending from an earlier tap, so taps at 0 s and 0.6 s keep the
        // sparkle until 1.6 s instead of cutting it at 1 s.
        Timer.Delete(_clickTimer);
        var point = _clickParticleTrans;
        _clickTimer = Timer.Add(1f, () =>
        {
            if (point.SceneObject.Exists()) point.SceneObject.SetActive(false);
        });
    }
}
