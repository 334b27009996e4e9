using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.OnlineRewards;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The online-rewards popup from the game's own template ("--online-rewards-sample PATH") over a sky-blue page,
/// counting down the 1 h 2 min 5 s left of its step: the countdown shows after half a second and the video button
/// (skip the wait) after one and a half.
/// </summary>
public static class OnlineRewardsScreen
{
    public static readonly Color32 PageColor = new(214, 240, 255);

    /// <summary>Frames before the screenshot: the popup in, the countdown and the video button shown, at 60 a second.</summary>
    public const int Frames = 150;

    public static void Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = RootCanvas("GameUI", 0);
        SampleUi.Child("Page", page.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = PageColor;
        RootCanvas(UIPopupOnlineRewards.ParentName, 50);
        OnlineTimerManager.instance.AddTimer(TimerName.OnlineRewards, 3725);
        UIPopupOnlineRewards.Open();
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
