using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>
/// The persistent panel of developer command buttons ("[DebugButtons]"): a canvas whose child "ScrollView" is
/// the visible panel (its active flag is the shown state) and whose "ScrollView/Viewport/Content" lists the
/// buttons in the order they were added. It owns only the mechanics; <see cref="AddDebugButtons"/> adds the commands.
/// </summary>
public sealed class DebugButtons : Component
{
    public const string PanelName = "[DebugButtons]";
    public const string ContentPath = "ScrollView/Viewport/Content";

    private sealed class RunData
    {
        public DebugButtons? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The panel in use: the remembered one while it lives, else one found in the scenes, else a new one.</summary>
    public static DebugButtons instance
    {
        get
        {
            if (S.Instance.Exists()) return S.Instance!;
            S.Instance = SceneObject.FindObjectOfType<DebugButtons>(includeInactive: true);
            return S.Instance.Exists() ? S.Instance! : Create();
        }
    }

    /// <summary>The panel's button list.</summary>
    public Transform Content => Transform.Find(ContentPath)!;

    public static DebugButtons Create()
    {
        var root = DevUi.Canvas(PanelName);
        var scroll = DevUi.Child(root, "ScrollView");
        DevUi.Stretch(scroll, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        scroll.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.14f, 0.92f);
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        var viewport = DevUi.Child(scroll, "Viewport");
        DevUi.Stretch(viewport, Vector2.Zero, Vector2.One);
        viewport.AddComponent<RectMask2D>();
        var content = DevUi.Child(viewport, "Content");
        var crt = DevUi.Rect(content);
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 24, 24);
        layout.Spacing = 16;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scrollRect.Viewport = DevUi.Rect(viewport);
        scrollRect.Content = crt;
        scroll.SetActive(false);

        var panel = root.AddComponent<DebugButtons>();
        S.Instance = panel;
        SceneObject.DontDestroyOnLoad(root);
        // The event system is made only when the panel is first shown: a page scene that brings its own
        // must not find a second one.
        AddButton("Close", Color.Red, Hide);
        return panel;
    }

    public static bool IsShown => instance.Transform.Find("ScrollView")!.SceneObject.ActiveSelf;

    public static void Show() => SetShown(true);

    public static void Hide() => SetShown(false);

    private static void SetShown(bool shown)
    {
        DevUi.EnsureEventSystem();
        instance.Transform.Find("ScrollView")!.SceneObject.SetActive(shown);
    }

    /// <summary>Adds a button at the end of the list; pressing it closes the panel, then runs <paramref name="callback"/>.</summary>
    public static Button AddButton(string name, Color color, Action callback)
    {
        var o = DevUi.Child(instance.Content.SceneObject, "Button");
        o.AddComponent<Image>().Color = new Color(0.22f, 0.25f, 0.32f);
        o.AddComponent<LayoutElement>().PreferredHeight = 110;
        var label = DevUi.Label(o, "Text", name, 44, color);
        label.FontStyle = FontStyle.Bold;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(Hide);
        button.OnClick.AddListener(callback);
        return button;
    }
}
