using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The start of the game played in the window from a fresh store ("--play-through FOLDER"), for the window test that
/// taps through X as a child would. Each row saves a screenshot ("row01-welcome.png", "row03-list.png",
/// "row04-coloring.png") and prints what it shows and stores. Where the player must tap, it prints "tap X Y" (window
/// pixels from the top left) and waits for the touch to arrive through the window's input. The welcome page's
/// start button is not built yet, so the picture list is opened as that button opens it.
/// </summary>
internal static class PlayThroughWindow
{
    private const double GiveUpSeconds = 80;
    private const int SettleFrames = 30;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var stage = 0;
        var frames = 0;
        var ok = false;

        void Shot(string name)
        {
            host.SaveScreenshot(Path.Combine(folder, name));
            Console.WriteLine("shot " + name);
        }

        bool Settled(PageNumber page) => DataPage.instance.currentPage == page && DataPage.instance.GetPageReady(page)
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null;

        static int Count() => DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring);

        host.Run(afterFrame: () =>
        {
            frames++;
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up at stage " + stage.ToString(CultureInfo.InvariantCulture));
                Application.Quit();
                return;
            }
            switch (stage)
            {
                case 0 when Settled(PageNumber.P000):
                    if (frames < SettleFrames) break;
                    Shot("row01-welcome.png");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row 1 page {host.Scenes.ActiveScene.Name} GuideColoring {Count()}"));
                    // The start button's tap, once the welcome page's two steps are done.
                    DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 2);
                    Function.GotoPage(PageNumber.P001);
                    Next();
                    break;
                case 1 when Settled(PageNumber.P001) || GuideHint.instance.onProjectorClicked != null:
                    var area = SceneObject.Find(GuideHint.TouchAreaName);
                    // The shot waits for the spotlight's finger, which comes once the spotlight has closed in.
                    if (GuideHint.instance.onProjectorClicked == null || area is not { ActiveInHierarchy: true } || !GuideHint.instance.isClickHintShowing)
                    {
                        frames = 0;
                        break;
                    }
                    if (frames < SettleFrames) break;
                    Shot("row03-list.png");
                    var corners = new System.Numerics.Vector2[4];
                    RectTransformUtility.GetScreenCorners((RectTransform)area.Transform, corners);
                    var centre = (corners[0] + corners[2]) / 2;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row 3 page {host.Scenes.ActiveScene.Name} GuideColoring {Count()}"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tap {(int)centre.X} {(int)(Graphics.ScreenHeight - centre.Y)}"));
                    Next();
                    break;
                case 2 when Settled(PageNumber.P002) && SceneObject.FindObjectOfType<P002Coloring>() is { dataDoll: not null } page:
                    if (frames < SettleFrames) break;
                    Shot("row04-coloring.png");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"row 4 page {host.Scenes.ActiveScene.Name} doll {page.dataDoll!.dollKey} mode {DataTemporary.instance.gameMode} GuideColoring {Count()}"));
                    ok = true;
                    Application.Quit();
                    break;
            }
            if (stage == 2 && !Settled(PageNumber.P002)) frames = 0;
        });
        return ok ? 0 : 1;

        void Next()
        {
            stage++;
            frames = 0;
        }
    }
}
