/*
 * Builds panels by hand for the panel tests, in place of loading their templates. Popup and
 * FullScreen follow the same order: make an inactive root, add the child nodes, add the panel
 * component and fill its fields, then activate the root and return the panel. Both use Rect for
 * the nodes inside. Stepping a frame, so that the panel can start, is left to the caller.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;

namespace Tintaloo.Game.Tests.CommonUI;

/// <summary>Panels built the way their templates lay them out, on a touch fixture's canvas.</summary>
internal static class PanelFixture
{
    /// <summary>
    /// Centred in the parent at no offset; callers move it afterwards where they need to. The image
    /// gives the node something a tap can hit, so plain grouping nodes are made without one.
    /// </summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>A popup: a full-screen mask, a 600x600 body in the middle with a close button at its top right.</summary>
    public static T Popup<T>(TouchFixture ui, bool withSound = false, bool loadingLayer = true) where T : BasePanel, new()
    {
        var root = Rect("Panel", ui.Root, new Vector2(540, 960), image: false);
        // Inactive until the fields are filled, since the panel would otherwise wake without its
        // mask, body and close button.
        root.SetActive(false);
        var mask = Rect("Mask", root.Transform, new Vector2(540, 960));
        var loading = loadingLayer ? Rect("MaskLoading", root.Transform, new Vector2(540, 960)) : null;
        loading?.SetActive(false);
        var body = Rect("Container", root.Transform, new Vector2(400, 400));
        // The 80-wide button is centred 160 right of and above the middle of the 400x400 body, so
        // it ends at 160 + 40 = 200, flush with the body's corner.
        var close = Rect("Close", body.Transform, new Vector2(80, 80));
        ((RectTransform)close.Transform).AnchoredPosition = new Vector2(160, 160);
        // Added before the panel so that it is there when the panel wakes, and kept from playing
        // by itself so that only the panel's own requests sound.
        if (withSound) root.AddComponent<AudioSource>().PlayOnAwake = false;
        var panel = root.AddComponent<T>();
        panel.container = (RectTransform)body.Transform;
        panel.maskLayer = (RectTransform)mask.Transform;
        panel.maskLoadingLayer = (RectTransform?)loading?.Transform;
        panel.closeBtn = close.GetComponent<Image>();
        root.SetActive(true);
        return panel;
    }

    /// <summary>A full-screen panel on its own canvas: a background and a content node under a canvas group.</summary>
    public static BaseFullScreenPanel FullScreen(TouchFixture ui, bool withSound = false)
    {
        var root = new SceneObject("FullScreen", new RectTransform());
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        // Draws above canvases with a lower sorting order.
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var group = root.AddComponent<CanvasGroup>();
        var bg = Rect("Bg", root.Transform, new Vector2(1080, 1920));
        var entity = Rect("Entity", root.Transform, new Vector2(800, 800), image: false);
        Rect("Button", entity.Transform, new Vector2(200, 200));
        if (withSound) root.AddComponent<AudioSource>().PlayOnAwake = false;
        var panel = root.AddComponent<BaseFullScreenPanel>();
        panel.RootCanvas = canvas;
        panel.RootCanvasScaler = scaler;
        panel.ContainerCanvasGroup = group;
        panel.BgImgNode = bg.Transform;
        panel.EntityNode = entity.Transform;
        root.SetActive(true);
        return panel;
    }
}
