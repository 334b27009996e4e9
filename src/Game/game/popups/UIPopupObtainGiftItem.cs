using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Popups;

/// <summary>
/// The icon of one granted or offered item (a material or a show item) in the reward popups: its picture on the
/// background of its kind, its lock badge and, for a sound, a button with the sound's name that plays it (again only
/// once it has ended). The owner sets the loader's parent to one of its slots and adds the icon as a child.
/// </summary>
public sealed class UIPopupObtainGiftItem : UIButtonBase<UIPopupObtainGiftItem>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIPopupObtainGiftItem.prefab";
    public const string DefaultParentName = "GameUI";
    public const string LockObjectName = "LockObject";

    private string? _itemKey;
    private LockObject? _lockObject;

    /// <summary>The press feedback of the view: on only while a sound item can be played.</summary>
    public Clickable? clickEvent;

    public UIPopupObtainGiftItem()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(DefaultParentName)?.SceneObject);
    }

    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>The icon's own lock badge, once the view is made.</summary>
    public LockObject? lockObject => _lockObject;

    /// <summary>Puts the icon into a slot of its owner's view.</summary>
    public void SetParent(SceneObject? slot)
    {
        if (_loader is ResourcesLoader loader) loader.parent = slot;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!;
        clickEvent = view.GetComponent<Clickable>();
        if (clickEvent != null) clickEvent.Enabled = false;

        if (!string.IsNullOrEmpty(_itemKey))
        {
            view.Name = _itemKey;
            var background = _itemKey.Contains("Background", StringComparison.Ordinal);
            var bg = view.Transform.GetChildByNameRecursively("Bg");
            bg?.GetChildByNameRecursively("type2")?.SceneObject.SetActive(background);
            bg?.GetChildByNameRecursively("type1")?.SceneObject.SetActive(!background);
            AddSoundBtnClickEvent();
            LoadIcon();
            AddLockObject();
        }
        view.Transform.SetAsFirstSibling();
    }

    private void AddSoundBtnClickEvent()
    {
        var view = _target!;
        if (!_itemKey!.Contains("Sound", StringComparison.Ordinal))
        {
            // Only a sound item is a button; any other icon lets touches through to what lies below.
            var group = view.GetOrAddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            return;
        }
        var row = ItemShowByte.Instance?.Tem(_itemKey);
        var soundButton = view.Transform.GetChildByNameRecursively("soundBt");
        if (soundButton != null)
        {
            soundButton.SceneObject.SetActive(true);
            var label = soundButton.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null && !string.IsNullOrEmpty(row?.NameString))
                label.Content = StringsByte.Instance?.Tem(row.NameString)?.text ?? "";
        }
        if (clickEvent != null) clickEvent.Enabled = true;
        var click = view.GetEvent(InteractionType.OnClick);
        click.call += _ => PlaySound(row);
    }

    /// <summary>Plays the item's sound: the second of its pair (a single key is played as it is).</summary>
    private void PlaySound(ItemShowByte.ItemShow? row)
    {
        var keys = (row?.showMaterialsName ?? "").Split('|');
        var soundKey = keys.Length > 1 ? keys[1] : keys[0];
        if (string.IsNullOrEmpty(soundKey))
        {
            Log.Warning("UIPopupObtainGiftItem: the sound item '" + _itemKey + "' names no sound");
            return;
        }
        if (clickEvent != null) clickEvent.Enabled = false;
        SoundUtils.PlaySound(soundKey);
        var button = clickEvent;
        Tween.Sequence()
            .AppendInterval(SoundUtils.GetSoundLength(soundKey))
            .AppendCallback(() => { if (button.Exists()) button!.Enabled = true; });
    }

    private void LoadIcon()
    {
        var icon = _target!.Transform.GetChildByNameRecursively("Icon")?.SceneObject;
        if (ItemDollByte.Instance?.Tem(_itemKey ?? "") is { } doll)
        {
            LoadDollPicture(icon?.GetComponent<Image>(), doll);
            return;
        }
        var image = icon?.GetComponent<DynamicAsset>();
        if (image == null) return;
        var (path, sprite) = IconOf(_itemKey);
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("UIPopupObtainGiftItem: no icon for '" + _itemKey + "'");
            return;
        }
        Utilities.LoadByRelativePathPromise<DynamicAssetData>(path)
            .Then(data =>
            {
                if (!image.Exists()) return;
                image.dynamicAssetData = data;
                image.spriteName = sprite;
                image.LoadTexture(true, true);
            })
            .Catch(e => Log.Warning("UIPopupObtainGiftItem: the icon of '" + _itemKey + "' cannot be loaded (" + e.Message + ")"));
    }

    /// <summary>
    /// A doll has no icon sheet: it shows its picture from the picture list, in colour, so a doll among the extras of a
    /// gift is as recognisable as the materials beside it.
    /// </summary>
    private void LoadDollPicture(Image? image, ItemDollByte.ItemDoll doll)
    {
        if (image == null) return;
        var path = (doll.iconPath ?? "") + (doll.iconName ?? "");
        if (path.Length == 0)
        {
            Log.Warning("UIPopupObtainGiftItem: the doll '" + _itemKey + "' has no picture");
            return;
        }
        image.PreserveAspect = true;
        Utilities.LoadByRelativePathPromise<Sprite>(path)
            .Then(sprite => { if (image.Exists()) image.Sprite = sprite; })
            .Catch(e => Log.Warning("UIPopupObtainGiftItem: the picture of '" + _itemKey + "' cannot be loaded (" + e.Message + ")"));
    }

    /// <summary>The icon's layout asset and sprite: the material row's, replaced by the show row's when there is one.</summary>
    public static (string Path, string Sprite) IconOf(string? itemKey)
    {
        var path = "";
        var sprite = "";
        if (ItemMaterialByte.Instance?.Tem(itemKey ?? "") is { } material)
        {
            path = material.iconPath + "_dynamic.asset";
            sprite = material.iconName ?? "";
        }
        if (ItemShowByte.Instance?.Tem(itemKey ?? "") is { } show)
        {
            path = show.iconPath + "_dynamic.asset";
            sprite = show.iconName ?? "";
        }
        return (path, sprite);
    }

    private void AddLockObject()
    {
        var view = _target!.Transform;
        var badge = LockObject.Create();
        var own = view.GetChildByNameRecursively(LockObjectName);
        if (own != null) badge.loader = new ReferenceLoader(own.SceneObject);
        else if (badge.loader is ResourcesLoader loader) loader.parent = (view.Find(Transtion.PanelName) ?? view).SceneObject;
        AddChildController(badge);
        badge.getFreeKey = _itemKey;
        _lockObject = badge;
    }
}
