using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.WindowSamples;

/// <summary>A material cell of the sample bar: a tinted button with an "Icon" and a turned "PointGuide".</summary>
public sealed class SampleGuideCell : Controller<SampleGuideCell> { }

/// <summary>
/// The colouring lesson that points at a material ("--coloring-guide-sample PATH"): a bar of five material cells at the
/// bottom of a page, the lesson of the stored count 5 run on it with the game's tutorial overlay: the spotlight on the
/// third cell's icon, the finger turned as the cell's point says, the text typed in. Once the text is in, the game clock
/// stops. In a 540x960 window the third cell's icon is <see cref="IconOnScreen"/> (pixels from the bottom-left).
/// </summary>
public static class ColoringGuideScreen
{
    public static readonly Color32 PageColor = new(255, 240, 246);
    public static readonly Rect IconOnScreen = new(240, 100, 60, 60);
    public const int Frames = 330;

    private static readonly string[] Tints = ["#FF8FB8", "#FFD45C", "#7FE0C2", "#7CC8FF", "#B99CFF"];

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        var bar = SampleUi.Child("Bar", page.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 260), new Vector2(0, 190));
        bar.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Common/panel_grape");
        bar.GetComponent<Image>()!.Type = ImageType.Sliced;
        var cells = new List<IController>();
        for (var i = 0; i < Tints.Length; i++) cells.Add(Cell(bar.Transform, i));
        RootCanvas(GuideHint.RootName, 50);

        StoredSettings.SetInt("DataGuide_EventCount_GuideColoring", 5);
        var guide = new ColoringGuide(new ColoringGuideParts { materialCells = () => cells, track = static (_, _) => { } });
        var hint = GuideHint.instance;
        var shown = hint.Present(null);
        void Start()
        {
            guide.CheckShowColoringGuide(null);
            Tintaloo.Framework.Timer.Add(4.0f, () => Time.TimeScale = 0f, bUseRealtime: true);
        }
        if (shown.isCompleted) Start();
        else shown.onComplete = Start;
    }

    private static IController Cell(Transform bar, int i)
    {
        var view = Centred(SampleUi.Child("Cell" + i, bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-400 + 200 * i, 0), new Vector2(170, 170)));
        view.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Common/panel");
        var icon = Centred(SampleUi.Child("Icon", view.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120)));
        var image = icon.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("UI/Icons/heart");
        image.Color = Color.TryParseHtml(Tints[i], out var c) ? c : Color.White;
        var point = Centred(SampleUi.Child("PointGuide", view.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.One));
        point.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        var cell = SampleGuideCell.Create();
        cell.loader = new ReferenceLoader(view);
        cell.Present();
        return cell;
    }

    private static SceneObject Centred(SceneObject o)
    {
        ((RectTransform)o.Transform).Pivot = new Vector2(0.5f);
        return o;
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
