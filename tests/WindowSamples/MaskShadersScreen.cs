using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The mask shaders the game defines ("--ui-mask-sample PATH"): a dark layer over the whole page with a round hole
/// (material "ShapeMask") round a button, and a dark strip with a rounded rectangular hole ("RectMask") round a bar.
/// Over both, two shaped masks: a cell with rounded corners and a round sprite, each clipping a larger picture;
/// and the flowing light: a band at the middle of a picture inside a rounded cell, and a picture whose band rests
/// out of sight.
/// In reference units of 1080x1920; the places named here are screen pixels in a 540x960 window.
/// </summary>
public static class MaskShadersScreen
{
    public static readonly Color32 PageColor = new(250, 230, 120);
    public static readonly Color32 ButtonColor = new(240, 80, 120);
    public static readonly Color32 BarColor = new(60, 170, 90);
    public static readonly Color32 ShadeColor = new(10, 10, 30);

    public static readonly Rect ButtonOnScreen = new(200, 600, 140, 80);
    public static readonly Rect StripOnScreen = new(20, 100, 500, 200);
    public static readonly Rect BarOnScreen = new(120, 160, 300, 80);
    public static readonly Rect RoundedCellOnScreen = new(40, 760, 140, 140);
    public static readonly Rect RoundCellOnScreen = new(320, 760, 140, 140);
    public const float CellCornerOnScreen = 30;
    public static readonly Color32 CellColor = new(255, 255, 255);
    public static readonly Color32 PictureColor = new(70, 110, 230);
    public static readonly Rect FlowCellOnScreen = new(40, 420, 200, 100);
    public static readonly Rect FlowRestingOnScreen = new(300, 420, 200, 100);
    public static readonly Color32 FlowBase = new(40, 60, 140);

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("MaskCanvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        SampleUi.Child("Page", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        Place("Button", root.Transform, ButtonOnScreen).AddComponent<Image>().Color = ButtonColor;

        // The spotlight: the layer covers the page (1080 x 1920 units, origin at its centre).
        var spot = SampleUi.Child("Spotlight", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        spot.Color = new Color32(ShadeColor.R, ShadeColor.G, ShadeColor.B, 200);
        spot.Material = Copy("ShapeMask.mat");
        var page = new Vector2(1080, 1920);
        spot.Material?.SetVector("_Center", new Vector4(Ref(ButtonOnScreen.Center) - page / 2, page.X, page.Y));
        spot.Material?.SetFloat("_HalfWidth", Ref(ButtonOnScreen.Size).X / 2);
        spot.Material?.SetFloat("_HalfHeight", Ref(ButtonOnScreen.Size).Y / 2);
        spot.Material?.SetFloat("_Size", 1.4f);

        // Over the spotlight's layer, a bar under a strip with a rounded hole round it, measured in the strip's own units.
        Place("Bar", root.Transform, BarOnScreen).AddComponent<Image>().Color = BarColor;
        var strip = Place("Strip", root.Transform, StripOnScreen).AddComponent<Image>();
        strip.Color = new Color32(ShadeColor.R, ShadeColor.G, ShadeColor.B, 255);
        strip.Material = Copy("RectMask.mat");
        var size = Ref(StripOnScreen.Size);
        strip.Material?.SetVector("_Center", new Vector4(Ref(BarOnScreen.Center - StripOnScreen.Center), size.X, size.Y));
        strip.Material?.SetFloat("_HalfWidth", Ref(BarOnScreen.Size).X / 2);
        strip.Material?.SetFloat("_HalfHeight", Ref(BarOnScreen.Size).Y / 2);
        strip.Material?.SetFloat("_Size", 1.1f);
        strip.Material?.SetFloat("_Rounded", 0.5f);

        // Shaped masks: each picture is larger than its cell and shows only inside the cell's shape.
        var rounded = Place("RoundedCell", root.Transform, RoundedCellOnScreen);
        rounded.AddComponent<Image>().Color = CellColor;
        rounded.AddComponent<RoundedCorners>().Radius = Ref(new Vector2(CellCornerOnScreen)).X;
        rounded.AddComponent<Mask>();
        Picture(rounded.Transform);
        var round = Place("RoundCell", root.Transform, RoundCellOnScreen);
        var dot = round.AddComponent<Image>();
        dot.Sprite = Disc();
        round.AddComponent<Mask>().ShowMaskGraphic = false;
        Picture(round.Transform);
        FlowLights(root.Transform);
    }

    private static void FlowLights(Transform root)
    {
        var cell = Place("FlowCell", root, FlowCellOnScreen);
        cell.AddComponent<Image>().Color = CellColor;
        cell.AddComponent<RoundedCorners>().Radius = 24;
        cell.AddComponent<Mask>().ShowMaskGraphic = false;
        // Larger than its cell by 20 pixels all round, so the band reaches past the cell's edges.
        var shine = SampleUi.Child("Shine", cell.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>();
        shine.Color = FlowBase;
        shine.Material = Flow(0.5f);
        var resting = Place("Resting", root, FlowRestingOnScreen).AddComponent<Image>();
        resting.Color = FlowBase;
        resting.Material = Flow(5f);
    }

    private static Material? Flow(float range)
    {
        if (Engine.Shader.Find(Engine.Shader.FlowLight) is not { } shader) return null;
        var m = new Material(shader, "SampleFlow");
        m.SetColor("_LightColor", new Color(1, 1, 0.8f, 1));
        m.SetFloat("_LightWidth", 0.1f);
        m.SetFloat("_LightAngle", 0);
        m.SetFloat("_LightRange", range);
        return m;
    }

    private static void Picture(Transform cell) =>
        SampleUi.Child("Picture", cell, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(120, 120)).AddComponent<Image>().Color = PictureColor;

    /// <summary>A white disc on a clear square.</summary>
    private static Sprite Disc()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, TextureFormat.RGBA32, false, "Disc") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                tex.SetPixel(x, y, Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) <= n / 2f ? Color.White : new Color(1, 1, 1, 0));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, Vector4.Zero);
    }

    private static Material? Copy(string path)
    {
        var m = Resources.Load<Material>(path);
        if (m == null) { Log.Error($"The sample's material \"{path}\" is missing from the packaged resources."); return null; }
        return new Material(m);
    }

    private static SceneObject Place(string name, Transform parent, Rect screen) =>
        SampleUi.Child(name, parent, Vector2.Zero, Vector2.Zero, Ref(screen.Position), Ref(screen.Size));

    private static Vector2 Ref(Vector2 screen) => screen * 2f;
}
