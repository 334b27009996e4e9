using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Two small pages under the names of the welcome page and the picture list, and the game's own switch between
/// them ("--page-switch-check FOLDER"): it saves "curtain-half.png" while the curtain is half faded in over the
/// first page, "curtain-up.png" while the scene is being replaced behind it, and "second-page.png" once the second
/// page is shown and input is free again, then exits (0 when all three were saved).
/// </summary>
internal static class PageSwitchCheck
{
    private const double GiveUpSeconds = 180;

    public static int Run(RaylibHost host, string folder)
    {
        Register(host, PageNumber.P000, new Color32(127, 224, 194), "UI/Icons/play");
        Register(host, PageNumber.P001, new Color32(124, 200, 255), "UI/Icons/gift");
        var pages = DataPage.instance;
        var stage = 0;
        var saved = 0;
        bool Save(string name)
        {
            var ok = host.SaveScreenshot(Path.Combine(folder, name));
            Console.WriteLine((ok ? "saved " : "could not save ") + name);
            if (ok) saved++;
            return ok;
        }

        Function.GotoPage(PageNumber.P000);
        host.Run(afterFrame: () =>
        {
            var alpha = SceneObject.Find("LoadingCurtain") is { } curtain && curtain.Exists() ? curtain.GetComponent<CanvasGroup>()?.Alpha : null;
            var replacing = GameHost.Current!.Scenes.ActiveScene.Name.StartsWith("[LoadingTemporary", StringComparison.Ordinal);
            switch (stage)
            {
                case 0 when pages.currentPage == PageNumber.P000 && alpha == null && !ControlManager.isLocked:
                    Console.WriteLine("first page shown");
                    Function.GotoPage(PageNumber.P001);
                    stage = 1;
                    break;
                case 1 when alpha is >= 0.4f and <= 0.75f:
                    Save("curtain-half.png");
                    stage = 2;
                    break;
                case 2 when replacing && alpha == 1f:
                    Save("curtain-up.png");
                    stage = 3;
                    break;
                case 3 when pages.currentPage == PageNumber.P001 && alpha == null && !ControlManager.isLocked:
                    Save("second-page.png");
                    Console.WriteLine("second page shown");
                    stage = 4;
                    Application.Quit();
                    break;
            }
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine($"gave up waiting at stage {stage}");
                Application.Quit();
            }
        });
        return saved == 3 ? 0 : 1;
    }

    /// <summary>A page scene: a coloured page with a big icon in the middle that says it is ready a few frames after it starts.</summary>
    private static void Register(RaylibHost host, PageNumber page, Color32 colour, string icon)
    {
        host.Scenes.RegisterBuilder(PageNumberSceneNameDict.GetSceneName(page), _ =>
        {
            var root = new SceneObject("GameUI", new RectTransform());
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            root.AddComponent<GraphicRaycaster>();
            SampleUi.Child("Page", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>().Color = colour;
            var mark = SampleUi.Child("Icon", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-160, -160), new Vector2(320, 320));
            mark.AddComponent<Image>().Sprite = Resources.Load<Sprite>(icon);
            root.AddComponent<ReadyPage>().Page = page;
        });
    }

    private sealed class ReadyPage : Component
    {
        public PageNumber Page;
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 5) return;
            DataPage.instance.SetPageReady(Page, true);
            DataPage.instance.EnterPage(Page);
        }
    }
}
