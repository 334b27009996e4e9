/*
 * Lays out a canvas whose elements sit at published pixel rectangles, so that code reading the
 * drawn window can look up both the place and the expected colour. The rectangles are in pixels of
 * a 540x960 window, and Build doubles them through Ref before handing them to the canvas. The
 * panel's sprite is painted in memory by SlicedSprite, while the labels share one font loaded from
 * the resources. A GUI box is registered separately with the running host, outside the canvas.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A fixed canvas for checking UI drawing in a real window ("--ui-sample PATH"): a 9-sliced panel, English and
/// Chinese text, and a masked scroll list of coloured rows. Laid out in reference units of 1080x1920, so a
/// 540x960 window shows everything at half size; the window test reads pixels at the places named here.
/// </summary>
public static class UiSampleScreen
{
    public static readonly Color32 Background = new(230, 230, 230);
    public static readonly Color32 PanelBorder = new(30, 60, 200);
    public static readonly Color32 PanelFill = new(250, 210, 40);
    public static readonly Color32 RowA = new(220, 40, 40);
    public static readonly Color32 RowB = new(40, 180, 60);

    /// <summary>Screen rectangles (pixels, origin bottom-left) in a 540x960 window.</summary>
    public static readonly Rect PanelOnScreen = new(40, 650, 460, 250);
    public static readonly Rect EnglishOnScreen = new(40, 550, 460, 75);
    public static readonly Rect ChineseOnScreen = new(40, 465, 460, 75);
    public static readonly Rect ListOnScreen = new(40, 40, 460, 350);
    /// <summary>
    /// Build makes each row twice this in reference units, so the 350-pixel list has room for three
    /// and a half rows.
    /// </summary>
    public const float RowHeightOnScreen = 100;

    /// <summary>Where the immediate-mode GUI box sits, in GUI space (top-left origin).</summary>
    public static readonly Rect GuiBoxArea = new(8, 8, 200, 28);

    /// <summary>A red image drawn through the grey UI material.</summary>
    public static readonly Rect GreyedOnScreen = new(420, 470, 60, 60);

    public const string English = "Hello Tintaloo";
    public const string Chinese = "你好，世界";

    public static Canvas Build()
    {
        var root = new SceneObject("SampleCanvas", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var font = Resources.Load<Font>("Font/simhei");
        // A missing font is only logged: the build carries on and both labels are given a null
        // font.
        if (font == null) Log.Error("The sample's font \"Font/simhei\" is missing from the packaged resources.");

        var bg = SampleUi.Child("Background", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        bg.Color = Background;

        var panel = SampleUi.Child("Panel", root.Transform, Vector2.Zero, Vector2.Zero, Ref(PanelOnScreen.Position), Ref(PanelOnScreen.Size)).AddComponent<Image>();
        panel.Sprite = SlicedSprite();
        panel.Type = ImageType.Sliced;

        Label("English", root.Transform, EnglishOnScreen, English, font);
        Label("Chinese", root.Transform, ChineseOnScreen, Chinese, font);

        // This square lies inside the right end of the Chinese label's rectangle. The label's text
        // is left-aligned and five characters long, about 240 pixels from x = 40, so it ends well
        // short of the square at x = 420.
        var greyed = SampleUi.Child("Greyed", root.Transform, Vector2.Zero, Vector2.Zero, Ref(GreyedOnScreen.Position), Ref(GreyedOnScreen.Size)).AddComponent<Image>();
        greyed.Color = RowA;
        // Without the grey shader the image keeps its plain RowA red, which makes the failure
        // visible in the pixels.
        if (Engine.Shader.Find(Engine.Shader.UIGray) is { } grey)
        {
            greyed.Material = new Material(grey, "SampleGrey");
            greyed.Material.SetFloat("_Strength", 1f);
        }

        var view = SampleUi.Child("List", root.Transform, Vector2.Zero, Vector2.Zero, Ref(ListOnScreen.Position), Ref(ListOnScreen.Size));
        view.AddComponent<Image>().Color = Background;
        view.AddComponent<RectMask2D>();
        // Anchored along the view's top edge with its pivot at the top, the content grows
        // downwards from there. Its height starts at zero and comes from the fitter below.
        var content = SampleUi.Child("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        var crt = (RectTransform)content.Transform;
        crt.Pivot = new Vector2(0.5f, 1);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        // Rows keep the height they are created with, and the fitter sums those heights. Their
        // width is set by the column, so the 100 passed for it is only a starting value.
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Twelve rows of 100 pixels need at least 1200 against the list's 350, so there is content
        // for the mask to cut and the list to scroll. Even rows are RowA, which puts red at the
        // top.
        for (var i = 0; i < 12; i++)
        {
            var row = SampleUi.Child("Row" + i, content.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, RowHeightOnScreen * 2));
            row.AddComponent<Image>().Color = i % 2 == 0 ? RowA : RowB;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        // With no current host the box is skipped and the canvas is still built.
        GameHost.Current?.Service<GuiSystem>().AddDrawer(() => Gui.Box(GuiBoxArea, "GUI pass"));
        return canvas;
    }

    /// <summary>
    /// Window pixels to reference units, for positions and sizes alike: the panel's (40, 650)
    /// becomes (80, 1300) and its 460x250 becomes 920x500.
    /// </summary>
    private static Vector2 Ref(Vector2 screen) => screen * 2f;

    private static void Label(string name, Transform parent, Rect screen, string text, Font? font)
    {
        var label = SampleUi.Child(name, parent, Vector2.Zero, Vector2.Zero, Ref(screen.Position), Ref(screen.Size)).AddComponent<Text>();
        label.Content = text;
        label.Font = font;
        // In reference units, so 48 pixels in the half-size window, which fits the labels'
        // 75-pixel height.
        label.FontSize = 96;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>A 64x64 sprite: a 16-pixel border round a filled centre, sliced at the border.</summary>
    private static Sprite SlicedSprite()
    {
        var tex = new Texture2D(64, 64, TextureFormat.RGBA32, false, "SampleSliced") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Columns and rows 0 to 15 and 48 to 63 are border, leaving a 32x32 centre.
                var border = x < 16 || y < 16 || x >= 48 || y >= 48;
                tex.SetPixel(x, y, border ? PanelBorder : PanelFill);
            }
        tex.Apply();
        // The four 16s must equal the painted border's thickness; otherwise the stretched parts
        // would mix border and fill colours.
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(16, 16, 16, 16));
    }
}
