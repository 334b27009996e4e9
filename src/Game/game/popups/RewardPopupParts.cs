using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Popups;

/// <summary>
/// What the reward popups share: their own video keys, their effects, the main item shown as an icon or as a doll,
/// the icons of the extras, and the wait with input locked before a rewarded popup closes itself.
/// </summary>
internal static class RewardPopupParts
{
    public const string VideoKeySuffix = "_RewardVideo";
    public const string AwardsParticle = "Particles/Prefabs/Common/Awards.prefab";
    public const string GetRewardParticle = "Particles/Prefabs/Common/gfx_Common_GetReward.prefab";
    public const string ParticleLayer = "PopupUI1";
    public const int ParticleOrder = 10000;
    public const float ParticleSeconds = 5f;
    /// <summary>How long a rewarded popup stays, input locked, before it closes itself.</summary>
    public const float CloseSeconds = 3f;
    public const string ListSuitPrefix = "ListColor:";

    /// <summary>The key under which a popup asks for its own video: no item has it, so its reward comes back as itself.</summary>
    public static string VideoKey(string popupName) => popupName + VideoKeySuffix;

    /// <summary>The reward event is for this popup's own video.</summary>
    public static bool IsOwnReward(object[] values, string videoKey) => values.Length > 0 && values[0] as string == videoKey;

    public static Transform? Find(SceneObject? view, string name) => view.Exists() ? view!.Transform.GetChildByNameRecursively(name) : null;

    public static void SetActive(SceneObject? view, string name, bool active) => Find(view, name)?.SceneObject.SetActive(active);

    public static void PlayEffect(SceneObject? view, string path) =>
        Function.PlayParticle(path, Find(view, "PointParticle") ?? view?.Transform, null, ParticleSeconds, ParticleLayer, ParticleOrder);

    /// <summary>The suit a doll wears in the list: "ListColor:" and its key without the colon.</summary>
    public static string ListSuit(string dollKey) => ListSuitPrefix + dollKey.Replace(":", "", StringComparison.Ordinal);

    /// <summary>A new icon for the item in the named slot, added as a child of the popup.</summary>
    public static UIPopupObtainGiftItem AddIcon(IController popup, SceneObject? view, string slot, string itemKey)
    {
        var icon = UIPopupObtainGiftItem.Create();
        icon.itemKey = itemKey;
        icon.SetParent(Find(view, slot)?.SceneObject ?? view);
        popup.AddChildController(icon);
        return icon;
    }

    /// <summary>
    /// The main item: a doll in its list colouring, pictured in "PointDoll", or an icon in "PointIcon1". Gives the doll
    /// when it is one and whether it is a covered special doll.
    /// </summary>
    public static (DollController? Doll, bool IsSpecial) ShowMainItem(IController popup, SceneObject? view, string itemKey,
        Action<RenderTexture>? onPicture)
    {
        if (DataTemporary.GetItemType(itemKey) != "Doll")
        {
            AddIcon(popup, view, "PointIcon1", itemKey);
            return (null, false);
        }
        var data = new DataDoll { dollKey = itemKey };
        data.SuitColoring(ListSuit(itemKey));
        var doll = DollController.Create();
        doll.dataDoll = data;
        // Pictured from the moment its view is made, so the doll is never drawn over the page meanwhile.
        doll.onOperationChanged = op =>
        {
            doll.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state != OperationState.Initialize) return;
                var picture = PopupDollPicture.Show(doll, view);
                if (picture != null) onPicture?.Invoke(picture);
            };
        };
        popup.AddChildController(doll);
        var special = ItemDollByte.Instance?.Tem(itemKey)?.isSpecial == 1;
        return (doll, special);
    }

    /// <summary>Locks input with a token of its own, waits, unlocks and runs the action (also unlocking if the wait is cut).</summary>
    public static void CloseAfterLockedWait(Action close) => Function.DelayActionWithLock(CloseSeconds, close);
}

/// <summary>
/// A popup's doll on the popup itself: our UI is drawn over the 3D world, so the doll stands apart from the scene and
/// its own camera draws it, on a clear background, into a picture shown in the popup's "PointDoll".
/// </summary>
internal static class PopupDollPicture
{
    public const int Size = 640;
    /// <summary>The doll's camera frames a whole page, the doll half its height; in the popup's square it comes this
    /// much closer, so the doll fills four fifths of the square.</summary>
    public const float Zoom = 1.6f;
    /// <summary>Where popup dolls stand, out of sight of every page camera.</summary>
    public static readonly Vector3 StandPosition = new(0f, -500f, 0f);

    public static RenderTexture? Show(DollController? doll, SceneObject? popupView)
    {
        var view = doll?.dollView;
        var camera = view?.camera;
        var slot = RewardPopupParts.Find(popupView, "PointDoll");
        if (view == null || camera == null || slot == null) return null;
        view.Transform.Position = StandPosition;
        var picture = new RenderTexture(Size, Size, 24, TextureFormat.ARGB32, "Popup doll");
        camera.SceneObject.SetActive(true);
        if (camera.Orthographic) camera.OrthographicSize /= Zoom;
        else camera.FieldOfView /= Zoom;
        camera.TargetTexture = picture;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        var image = slot.SceneObject.GetOrAddComponent<RawImage>();
        image.Texture = picture;
        image.RaycastTarget = false;
        return picture;
    }
}
