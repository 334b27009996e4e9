using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A page with a button, a popup over it on its own canvas (order 50), and two particle effects
/// ("--ui-particles-sample PATH"): sparkles under the page's button sorted at order 10000, which must show over the
/// popup's panel, and a puff under the panel at order 0, which the popup's canvas must cover. Laid out in reference
/// units of 1080x1920; the places named here are screen pixels in a 540x960 window.
/// </summary>
public static class ParticlesOverPopupScreen
{
    public static readonly Color32 PageColor = new(120, 200, 240);
    public static readonly Color32 ButtonColor = new(250, 150, 40);
    public static readonly Color32 DimColor = new(20, 20, 40);
    public static readonly Color32 PanelColor = new(255, 245, 220);
    public static readonly Color32 SparkleColor = new(255, 60, 170);
    public static readonly Color32 PuffColor = new(40, 200, 60);

    /// <summary>Screen rectangles (pixels, origin bottom-left).</summary>
    public static readonly Rect PanelOnScreen = new(70, 280, 400, 400);
    public static readonly Vector2 SparkleCentre = new(270, 480);
    public static readonly Vector2 PuffCentre = new(150, 360);
    /// <summary>The big middle sparkle's size on screen, in pixels.</summary>
    public const float SparkleCoreOnScreen = 80;

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var soft = SoftDot();

        var page = RootCanvas("PageCanvas", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        var button = SampleUi.Child("Button", page.Transform, Vector2.Zero, Vector2.Zero, Ref(new Vector2(190, 430)), Ref(new Vector2(160, 100)));
        button.AddComponent<Image>().Color = ButtonColor;
        // The sparkles belong to the page's button but sort above every canvas.
        var sparkles = Effect("Sparkles", button.Transform, Ref(SparkleCentre - new Vector2(190, 430)), SparkleColor, soft, 10000);
        sparkles.Emit(1);   // the big core first
        sparkles.StartSize = new MinMaxFloat(24, 56);
        sparkles.StartSpeed = new MinMaxFloat(120, 300);
        sparkles.StartColor = new MinMaxColor(SparkleColor, new Color32(255, 220, 60));
        sparkles.Emit(60);

        var popup = RootCanvas("PopupCanvas", 50);
        SampleUi.Child("Dim", popup.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color =
            new Color32(DimColor.R, DimColor.G, DimColor.B, 160);
        var panel = SampleUi.Child("Panel", popup.Transform, Vector2.Zero, Vector2.Zero, Ref(PanelOnScreen.Position), Ref(PanelOnScreen.Size));
        panel.AddComponent<Image>().Color = PanelColor;
        var puff = Effect("Puff", panel.Transform, Ref(PuffCentre - PanelOnScreen.Position), PuffColor, soft, 0);
        puff.Emit(1);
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

    /// <summary>A still effect: particles placed at once, living longer than the run, in canvas units.</summary>
    private static ParticleSystem Effect(string name, Transform parent, Vector2 at, Color32 colour, Texture2D texture, int order)
    {
        var o = SampleUi.Child(name, parent, Vector2.Zero, Vector2.Zero, at, Vector2.Zero);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.RandomSeed = 7;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0;
        p.StartSpeed = 0;
        p.StartLifetime = 60;
        p.StartSize = SparkleCoreOnScreen * 2;
        p.StartColor = (Color)colour;
        p.SortingOrder = order;
        p.SharedMaterial = new Material(Engine.Shader.Find(Engine.Shader.Particle)!, name) { MainTexture = texture };
        return p;
    }

    private static Vector2 Ref(Vector2 screen) => screen * 2f;

    /// <summary>A white dot with a solid middle and a soft rim.</summary>
    private static Texture2D SoftDot()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, TextureFormat.RGBA32, false, "SoftDot") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                var a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return tex;
    }
}
