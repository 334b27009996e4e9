using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Two words of the word table in the language the channel settles ("--words-sample PATH"): one in the bold font,
/// one in the regular font, black on white. Rectangles are screen pixels (origin bottom-left) in a 540x960 window.
/// </summary>
public static class WordsSampleScreen
{
    public static readonly Rect BoldOnScreen = new(40, 600, 460, 90);
    public static readonly Rect RegularOnScreen = new(40, 450, 460, 90);
    public const string BoldKey = "LOADING";
    public const string RegularKey = "TAP_TO_PLAY";

    public static void Build()
    {
        var root = new SceneObject("WordsCanvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var bg = SampleUi.Child("Background", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        bg.Color = Color.White;
        Label("Bold", root.Transform, BoldOnScreen, I18N.Get(BoldKey), I18N.Font(true));
        Label("Regular", root.Transform, RegularOnScreen, I18N.Get(RegularKey), I18N.Font(false));
        Log.Info("Words sample (" + (I18N.isChinese ? "Chinese" : "English") + "): " + I18N.Get(BoldKey) + " / " + I18N.Get(RegularKey));
    }

    // The canvas works in reference units of 1080x1920: twice the pixels of the 540x960 window.
    private static void Label(string name, Transform parent, Rect screen, string text, Font? font)
    {
        var label = SampleUi.Child(name, parent, Vector2.Zero, Vector2.Zero, screen.Position * 2f, screen.Size * 2f).AddComponent<Text>();
        label.Content = text;
        label.Font = font;
        label.FontSize = 110;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleLeft;
    }
}
