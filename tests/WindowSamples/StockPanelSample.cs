/*
 * Builds a popup canvas by hand, with a scaler, a raycaster and an event system, lays a plain
 * coloured page under it and then opens one panel on top. Panel and the shared launch-screen
 * language are static inputs that Build reads once, so both must be set before it is called.
 * Nothing is returned.
 */
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A stock panel opened from its packaged template over a page-coloured backdrop ("--panel-sample PATH" with
/// "--panel settings|gate|redeem|rate" and "--language chinese|english"), fully grown when the screenshot is taken.
/// </summary>
public static class StockPanelSample
{
    public const int Frames = 60;

    public static string Panel { get; set; } = "settings";

    public static void Build()
    {
        // A null language leaves the channel setting as it was. It is applied before any panel is
        // opened.
        if (LaunchScreenSample.Language != null) DesktopPlatform.Current.Settings.ChannelLanguage = LaunchScreenSample.Language;
        var root = new SceneObject("PopupCanvas", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = new SceneObject("Page", new RectTransform());
        var rt = (RectTransform)page.Transform;
        rt.SetParent(root.Transform, false);
        // Corner-to-corner anchors with a zero size delta make the page fill the canvas whatever
        // its size.
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        page.AddComponent<Image>().Color = new Color(0.486f, 0.784f, 1f, 1f);
        switch (Panel)
        {
            case "gate":
                ParentControlManager.Show(false, null, canvas);
                break;
            case "rate":
                // If the template does not load, only the backdrop is shown.
                Resources.Load<Template>("Prefabs/5StarRate")?.Instantiate(root.Transform);
                break;
            case "redeem":
                RedeemCodeManager.Show(false, null, canvas);
                break;
            // Any unrecognised name ends up here too, as does the initial "settings".
            default:
                var config = GameSettingConfig.Instance;
                config.RenderCanvas = canvas;
                GameSettingManager.Show(config);
                break;
        }
    }
}
