using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using Tintaloo.Game.Popups;
using Tintaloo.Platform;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The reward popups' screens: "--gift-sample PATH", the gift popup with a doll as its main item and the two video
/// extras offered beside it, over a page-coloured backdrop; "--lock-badges-sample PATH", one item card per way of
/// unlocking with its lock badge (and a freshly unlocked one with its "new" mark). Both take "--language".
/// </summary>
public static class RewardPopupSamples
{
    public const int GiftFrames = 200;
    public const int BadgeFrames = 40;
    public const string GiftDoll = "Princess:004";

    /// <summary>The channel whose lock column has an item of every way of unlocking.</summary>
    public const string BadgeChannel = "AMAZON";

    /// <summary>Items of the packaged tables on that channel, one per way of unlocking in lock-kind order, then one to show as new.</summary>
    public static readonly string[] BadgeItems =
    [
        "Background:001", "Glitter:004", "Background:005", "Background:006", "Diamond:001", "GlamSuper:004", "GlamSuper:003",
        "Antiquity:001", "Antiquity:003",
    ];

    private static SceneObject Page()
    {
        if (LaunchScreenSample.Language != null) DesktopPlatform.Current.Settings.ChannelLanguage = LaunchScreenSample.Language;
        Tintaloo.App.StaticLoader.InitStaticLoader();
        RenderSettings.AmbientLight = new Color(0.55f, 0.52f, 0.56f);
        var light = new SceneObject("Light");
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        _ = new SceneObject("Game");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        SceneObject? popupUi = null;
        foreach (var (name, order) in new[] { ("GameUI", 0), ("AnchorUI", 1), ("PopupUI", 2) })
        {
            var root = new SceneObject(name, new RectTransform());
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = order;
            root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
            root.AddComponent<GraphicRaycaster>();
            if (name == "GameUI")
            {
                var page = new SceneObject("Page", new RectTransform());
                var rt = (RectTransform)page.Transform;
                rt.SetParent(root.Transform, false);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
                page.AddComponent<Image>().Color = new Color(0.486f, 0.784f, 1f, 1f);
            }
            if (name == "PopupUI") popupUi = root;
        }
        return popupUi!;
    }

    public static void BuildGift()
    {
        Page();
        var popup = UIPopupObtainGift.Create();
        popup.itemKey = GiftDoll;
        popup.Present(Transtion.UIPopupScaleIn);
    }

    public static void BuildBadges()
    {
        DesktopPlatform.Current.Settings.Channel = BadgeChannel;
        var popupUi = Page();
        var free = DataGetFree.instance;
        // The last card shows an item just unlocked and not yet used: its "new" mark.
        free.Unlock(BadgeItems[^1], true);
        free.Use(BadgeItems[^1], false);
        var grid = new SceneObject("Cards", new RectTransform());
        var rect = (RectTransform)grid.Transform;
        rect.SetParent(popupUi.Transform, false);
        rect.SizeDelta = new Vector2(900, 900);
        for (var i = 0; i < BadgeItems.Length; i++)
        {
            var cell = new SceneObject("Cell" + i, new RectTransform());
            var cellRect = (RectTransform)cell.Transform;
            cellRect.SetParent(grid.Transform, false);
            cellRect.SizeDelta = new Vector2(240, 240);
            cellRect.AnchoredPosition = new Vector2((i % 3 - 1) * 300f, (1 - i / 3) * 300f);
            cell.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Common/panel");
            cell.GetComponent<Image>()!.Type = ImageType.Sliced;
            var label = new SceneObject("Label", new RectTransform());
            var labelRect = (RectTransform)label.Transform;
            labelRect.SetParent(cell.Transform, false);
            labelRect.SizeDelta = new Vector2(220, 60);
            labelRect.AnchoredPosition = new Vector2(0, -70);
            var text = label.AddComponent<Text>();
            text.Font = Resources.Load<Font>("Font/SourceHanSansSC-Bold");
            text.FontSize = 36;
            text.Color = new Color(0.353f, 0.227f, 0.4f, 1f);
            text.Alignment = TextAnchor.MiddleCenter;
            text.Content = i == BadgeItems.Length - 1 ? "New" : ((GetFreeType)free.GetGetFreeType(BadgeItems[i])).ToString();
            var badge = LockObject.Create();
            if (badge.loader is ResourcesLoader loader) loader.parent = cell;
            badge.getFreeKey = BadgeItems[i];
            badge.Present(null);
        }
    }
}
