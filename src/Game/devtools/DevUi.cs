using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>Small builders for the developer tools' canvases, made in code so they need no packaged resource.</summary>
internal static class DevUi
{
    /// <summary>Sort order of developer overlays: above every page and popup.</summary>
    public const int OverlayOrder = 30000;

    public static SceneObject Canvas(string name, int order = OverlayOrder)
    {
        GameHost.Current?.Service<UiSystem>();
        var root = new SceneObject(name, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;

    public static void Stretch(SceneObject o, Vector2 min, Vector2 max)
    {
        var rt = Rect(o);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The content of a vertical scroll view: hung from the top of its parent, as wide as it, and as tall as the rows
    /// its layout stacks; the scroll view shows it through <paramref name="viewport"/>.
    /// </summary>
    public static (SceneObject Content, VerticalLayoutGroup Layout) ScrollContent(ScrollRect scroll, SceneObject viewport)
    {
        var content = Child(viewport, "Content");
        var rt = Rect(content);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = layout.ChildControlWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = Rect(viewport);
        scroll.Content = rt;
        return (content, layout);
    }

    public static Text Label(SceneObject parent, string name, string content, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Child(parent, name);
        Stretch(o, Vector2.Zero, Vector2.One);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        return text;
    }

    /// <summary>Creates an event system when the run has none, so the panels' buttons can be pressed.</summary>
    public static void EnsureEventSystem()
    {
        if (SceneObject.FindObjectOfType<EventSystem>(includeInactive: true) != null) return;
        var o = new SceneObject("EventSystem");
        o.AddComponent<EventSystem>();
        o.AddComponent<StandaloneInputModule>();
    }
}
