using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Welcome;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A new player's first minutes in the window ("--first-visit-check FOLDER"), driven from outside with the mouse:
/// the real start opens the welcome page; once the squeeze hand shows, "welcome-squeeze.png" is saved and
/// "squeeze at X,Y" printed; once the start button's finger shows, "welcome-start.png" and "start at X,Y"; on the
/// picture list, once the first doll's spotlight shows, "piclist-guide.png" and "first doll at X,Y", and the run
/// ends. Positions are window pixels from the top left.
/// </summary>
internal static class FirstVisitCheck
{
    private const double GiveUpSeconds = 180;
    private const int SettleFrames = 30;

    public static int Run(RaylibHost host, string folder)
    {
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var step = 0;
        var settled = 0;
        var done = false;
        host.Run(afterFrame: () =>
        {
            var hint = DataPage.instance.currentPage == PageNumber.None ? null : GuideHint.instance;
            var page = DataPage.instance.currentPage;
            var count = DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring);
            var ready = step switch
            {
                0 => page == PageNumber.P000 && hint is { isDollGuiding: true },
                1 => page == PageNumber.P000 && count == 1 && hint is { isClickHintShowing: true } && !ControlManager.isLocked,
                2 => page == PageNumber.P001 && count == 2 && hint is { isClickHintShowing: true } && !ControlManager.isLocked,
                _ => false,
            };
            settled = ready ? settled + 1 : 0;
            if (settled == SettleFrames)
            {
                settled = 0;
                switch (step)
                {
                    case 0:
                        host.SaveScreenshot(Path.Combine(folder, "welcome-squeeze.png"));
                        Console.WriteLine("squeeze at " + Window(SceneObject.FindObjectOfType<P000Welcome>()?.display?.target));
                        break;
                    case 1:
                        host.SaveScreenshot(Path.Combine(folder, "welcome-start.png"));
                        Console.WriteLine("start at " + Window(StartButton()));
                        break;
                    case 2:
                        host.SaveScreenshot(Path.Combine(folder, "piclist-guide.png"));
                        var list = SceneObject.FindObjectOfType<P001Test>()?.scrollView;
                        Console.WriteLine("first doll at " + Window(list?.cells.Count > 0 ? list.cells[0].target : null));
                        done = true;
                        Application.Quit();
                        break;
                }
                step++;
            }
            if (Time.FrameCount % 300 == 0)
                Console.WriteLine($"waiting at step {step.ToString(CultureInfo.InvariantCulture)}: page {page}, count {count.ToString(CultureInfo.InvariantCulture)}, "
                    + $"finger {hint?.isClickHintShowing}, locked {ControlManager.isLocked}, start button {Window(StartButton())}");
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine($"gave up waiting at step {step.ToString(CultureInfo.InvariantCulture)} on {page}, count {count.ToString(CultureInfo.InvariantCulture)}");
                Application.Quit();
            }
        });
        return done ? 0 : 1;
    }

    private static SceneObject? StartButton() => TransformUtility.Find(P000Welcome.StartButtonNode) is { ChildCount: > 0 } node ? node.GetChild(0).SceneObject : null;

    /// <summary>The centre of an object's rectangle in window pixels from the top left.</summary>
    private static string Window(SceneObject? obj)
    {
        if (obj?.Transform is not RectTransform rt) return "none";
        var r = rt.WorldRect;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(r.Center.X)},{(int)MathF.Round(Graphics.ScreenHeight - r.Center.Y)}");
    }
}
