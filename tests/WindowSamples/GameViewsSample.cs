using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Level;
using Tintaloo.Game.Popups;
using Tintaloo.Platform;

namespace Tintaloo.WindowSamples;

/// <summary>
/// One of the colouring page's small views from its packaged template over a sky ("--game-views-sample PATH" with
/// "--view yesorno|hint|progress" and "--language chinese|english"): the magic brush's question, the two-finger hint,
/// or a VIP guest's progress bar moved to 62%. Fully shown when the screenshot is taken.
/// </summary>
public static class GameViewsSample
{
    public const int Frames = 60;
    public const float ShownRate = 0.62f;

    public static string View { get; set; } = "yesorno";

    public static void Build()
    {
        if (LaunchScreenSample.Language != null) DesktopPlatform.Current.Settings.ChannelLanguage = LaunchScreenSample.Language;
        // The tables speak the settings asset's language, as the game's start gives it.
        Tintaloo.Runtime.I18n.I18N.SyncSettingLanguage();
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Stretched("Sky", root.Transform).AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Launch/sky");
        Stretched(UIViewLevelProgress.ParentName, root.Transform);
        Stretched(UIPopupYesOrNo.ParentName, root.Transform);
        switch (View)
        {
            case "hint":
                UIPopupMultiTouchHint.Create().Present(Transtion.UIPopupScaleIn);
                break;
            case "progress":
                var progress = DataTemporary.instance;
                progress.gameMode = GameMode.Level;
                progress.currentLevel = 3;
                UIViewLevelProgress.Create().Present();
                Framework.Timer.Add(0.3f, () => progress.AddItemOperation(new DataTemporary.ItemOperation("Solid:001", ShownRate, 0f)));
                break;
            default:
                var question = UIPopupYesOrNo.Create();
                question.stringKey = UIPopupYesOrNo.MagicKey;
                question.Present(Transtion.UIPopupScaleIn);
                Console.WriteLine("question reads " + StringsByte.Instance?.Tem(UIPopupYesOrNo.MagicKey)?.text);
                break;
        }
    }

    private static SceneObject Stretched(string name, Transform parent)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return o;
    }
}
