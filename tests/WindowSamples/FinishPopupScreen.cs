using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Finish;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The finish popup of a guest order from the game's own template ("--finish-popup-sample PATH"): two stars lit, and
/// the gift box filling from empty towards 70 % (a stored 35 % and this order's 35 %). Half a second into the fill the
/// game clock stops, so the screenshot shows the box part-filled however fast the window draws. In a 540x960 window
/// the box is <see cref="BoxOnScreen"/> (pixels from the bottom-left).
/// </summary>
public static class FinishPopupScreen
{
    public static readonly Color32 PageColor = new(214, 240, 255);
    public static readonly Rect BoxOnScreen = new(185, 585, 170, 170);

    /// <summary>Frames before the screenshot: the 2 s pause, the 1 s flight, the box coming in and half the fill at 60 frames a second.</summary>
    public const int Frames = 420;

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        RootCanvas(UIPopupFinish.ParentName, 50);

        StoredSettings.SetInt(UIPopupFinish.IsFirstPresentKey, 1);
        var progress = DataTemporary.instance;
        progress.SetGiftProgress(0.35f);
        progress.currentLevel = 1;
        progress.ResetItemOperationsData();
        progress.AddItemOperation(new DataTemporary.ItemOperation("Solid:001", 0.5f, 0.2f));
        progress.AddItemOperation(new DataTemporary.ItemOperation("Glitter:002", 0.5f, 0.2f));

        progress.onGiftProgressChanged += _ => Tintaloo.Framework.Timer.Add(0.5f, () => Time.TimeScale = 0f, bUseRealtime: true);
        UIPopupFinish.Create().Present(Transtion.UIPopupScaleIn);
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
