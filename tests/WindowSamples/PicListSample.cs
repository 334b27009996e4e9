using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The picture list as a returning player sees it ("--piclist-sample FOLDER"): the real start on the stored state
/// the caller prepared (a tutorial count of 5 or more opens the list first). Once the list has settled,
/// "piclist.png" is saved; when a tutorial step of the list then points (the guest step, while the guest tutorial
/// has not been played), "piclist-guide.png" is saved too. Each shot prints the window rectangles of the first row's
/// two cells, the list's clip and, for the guide, the tutorial bubble: "NAME x,y,w,h" in window pixels from the top
/// left, one a line.
/// </summary>
internal static class PicListSample
{
    private const double GiveUpSeconds = 180;
    private const int SettleFrames = 40;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var settled = 0;
        var step = 0;
        var ok = false;
        host.Run(afterFrame: () =>
        {
            var page = DataPage.instance.currentPage == PageNumber.P001 ? SceneObject.FindObjectOfType<P001Test>() : null;
            var ready = page?.scrollView?.cells.Count > 1 && page.scrollView.cells[1].target != null
                && SceneObject.Find("LoadingCurtain") == null
                && (step == 0 ? !ControlManager.isLocked : GuideHint.instance.isClickHintShowing);
            settled = ready ? settled + 1 : 0;
            if (settled == SettleFrames)
            {
                settled = 0;
                var name = step == 0 ? "piclist" : "piclist-guide";
                host.SaveScreenshot(Path.Combine(folder, name + ".png"));
                Console.WriteLine("shot " + name);
                var cells = page!.scrollView!.cells;
                Print("cell0", cells[0].target);
                Print("cell1", cells[1].target);
                Print("clip", TransformUtility.Find("ListClip")?.SceneObject);
                Print("rate", TransformUtility.Find("5StarRate")?.SceneObject);
                if (step == 1) Print("bubble", GuideHint.instance.target?.Transform.GetChildByNameRecursively(GuideHint.FrameName)?.SceneObject);
                step++;
                var guiding = DataGuide.instance.GetEventCount(DataGuide.EventType.GuideDialog) == 0;
                if (step == 2 || !guiding)
                {
                    ok = true;
                    Application.Quit();
                }
            }
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up at step " + step.ToString(CultureInfo.InvariantCulture));
                Application.Quit();
            }
        });
        return ok ? 0 : 1;
    }

    private static void Print(string name, SceneObject? obj)
    {
        if (obj?.Transform is not RectTransform rt) return;
        var r = rt.WorldRect;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {MathF.Round(r.XMin)},{MathF.Round(Graphics.ScreenHeight - r.YMax)},{MathF.Round(r.Width)},{MathF.Round(r.Height)}"));
    }
}
