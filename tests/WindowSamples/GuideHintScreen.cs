using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A page with three buttons and the tutorial overlay over it, made from the game's own template under "PopupUI"
/// ("--guide-hint-sample PATH"): the spotlight (a rounded rectangle, as the game frames its buttons) shrunk onto the middle button, the finger tapping it and a text
/// hint typed in above. Once the text has typed in, the game clock stops, so the screenshot shows the finger
/// however fast the window draws. In a 540x960 window the middle button is at <see cref="ButtonOnScreen"/>.
/// </summary>
public static class GuideHintScreen
{
    public static readonly Color32 PageColor = new(255, 246, 232);
    public static readonly Rect ButtonOnScreen = new(195, 342.5f, 150, 75);
    public const string TextKey = "GuideHint:Material";

    /// <summary>Frames before the screenshot: past the load, the 0.5 s shrink and the typing at 60 frames a second.</summary>
    public const int Frames = 180;

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        Button(page.Transform, "button_sky", new Vector2(-330, -200));
        var target = Button(page.Transform, "button_pink", new Vector2(0, -200));
        Button(page.Transform, "button_mint", new Vector2(330, -200));
        RootCanvas(GuideHint.RootName, 50);

        var hint = GuideHint.instance;
        var shown = hint.Present(null);
        void Guide()
        {
            hint.ShowProjector(target, null, ShapeMaskAdapter.EShapeType.Rect);
            hint.ShowClickHint(target.Position + new Vector3(15, -10, 0), 0f, 6f, null);
            hint.ShowTextHint(TextKey, () => Time.TimeScale = 0f, false);
        }
        // The template may be in already, in which case the overlay is up before Present returns.
        if (shown.isCompleted) Guide();
        else shown.onComplete = Guide;
    }

    private static RectTransform Button(Transform parent, string sprite, Vector2 at)
    {
        var button = SampleUi.Child("Button", parent, new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(300, 150));
        ((RectTransform)button.Transform).Pivot = new Vector2(0.5f);
        var image = button.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("UI/Common/" + sprite);
        return (RectTransform)button.Transform;
    }

    private static Canvas RootCanvas(string name, int order)
    {
        var root = new SceneObject(name, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
