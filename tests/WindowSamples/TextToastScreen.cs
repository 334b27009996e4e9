using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A page with the floating text toast over it, made from the game's own template under "PopupUI"
/// ("--text-toast-sample PATH"). The screenshot is taken just after the toast has faded in. Its message has a line
/// in each script, so both fonts' glyphs show.
/// </summary>
public static class TextToastScreen
{
    public const string Message = "Unlock it with a gift!\\n送你一份礼物就能解锁";
    public static readonly Color32 PageColor = new(255, 246, 232);

    /// <summary>Frames until the toast is fully in: its load, 1.5 s of fade-in, a few frames of rise.</summary>
    public const int Frames = 96;

    public static void Build()
    {
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        RootCanvas(UIViewTextHint.RootName, 50);

        var hint = UIViewTextHint.Create();
        hint.userInfo = Message;
        hint.Present(UIViewTextHint.FadeIn);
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
