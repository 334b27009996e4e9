using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A page with the floating text toast over it, made from the game's own template under "PopupUI"
/// ("--text-toast-sample PATH"). Once the toast has faded in, the game clock stops, so the screenshot shows it fully
/// in however fast the window draws. Its message has a line in each script, so both fonts' glyphs show.
/// </summary>
public static class TextToastScreen
{
    public const string Message = "Unlock it with a gift!\\n送你一份礼物就能解锁";
    public static readonly Color32 PageColor = new(255, 246, 232);

    /// <summary>Frames before the screenshot: well past the load and the 1.5 s fade-in at the window's 60 frames a second.</summary>
    public const int Frames = 150;

    public static void Build()
    {
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        RootCanvas(UIViewTextHint.RootName, 50);

        var hint = UIViewTextHint.Create();
        hint.userInfo = Message;
        var shown = hint.Present(UIViewTextHint.FadeIn);
        shown.onOperationStateChanged = state =>
        {
            if (state == OperationState.DidAppear) Time.TimeScale = 0f;
        };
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
