using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Finish;
using Tintaloo.Game.Level;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A guest's order in the window ("--guest-order-check FOLDER"): the real start to the first page, then the order
/// started as the chat's "Make" starts it. Twice the guest's doll is pictured: on the order's card zoomed to the middle
/// ("card"), and in the finish popup's preview ("finish"). Each time the game clock stops, "NAME.png" is saved, the
/// doll is hidden for a moment and "NAME-empty.png" is saved, so the two differ only where the doll is drawn; the line
/// "NAME preview at X,Y WxH" gives the preview's rectangle in window pixels from the top left.
/// </summary>
internal static class GuestOrderCheck
{
    private const double GiveUpSeconds = 240;
    private const int SettleFrames = 30;
    /// <summary>Game seconds the finish popup has been up before its picture: the stars are lit, the doll still shows.</summary>
    private const float FinishShownSeconds = 1f;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var stage = 0;
        var frames = 0;
        var ok = false;
        P002Coloring? page = null;
        double finishShownAt = -1;
        PreviewShots? shots = null;

        bool Settled() => !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null;

        host.Run(afterFrame: () =>
        {
            frames++;
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up at stage " + stage.ToString(CultureInfo.InvariantCulture));
                Application.Quit();
                return;
            }
            if (shots != null)
            {
                if (!shots.Step()) return;
                shots = null;
                Next();
                return;
            }
            switch (stage)
            {
                case 0 when DataPage.instance.currentPage != PageNumber.None && Settled():
                    var progress = DataTemporary.instance;
                    progress.gameMode = GameMode.Level;
                    progress.isLevelFinish = true;
                    Console.WriteLine("order for level " + progress.currentLevel.ToString(CultureInfo.InvariantCulture));
                    Function.GotoPage(PageNumber.P002);
                    Next();
                    break;
                case 1 when SceneObject.FindObjectOfType<P002Coloring>() is { uiViewLevelGrade: { isZoomIn: true } card } p
                    && !Tween.IsTweening(UIViewLevelGrade.ZoomTweenId):
                    // The card up close, the guest's doll turning once.
                    page = p;
                    shots = new PreviewShots(host, folder, "card", card.target!.Transform.GetChildByNameRecursively("Preview"), page.referenceDoll?.dollView?.modelTrans);
                    break;
                case 2 when page!.startChainEnded && Settled():
                    if (frames < SettleFrames) break;
                    page.dataDoll!.SetMaterial(0, "Solid:002");
                    page.OnColoring(0, "Solid:002", new RaycastHit { Point = page.doll?.dollView?.modelTrans?.Position ?? Vector3.Zero });
                    if (page.gameStep == 0) page.GotoNextStep();
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 3 when page!.gameStep == 2 && Settled():
                    if (frames < SettleFrames) break;
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 4 when SceneObject.Find(UIPopupFinish.ParentName)?.Transform.GetChildByNameRecursively("UIPopupFinish") is { SceneObject.ActiveInHierarchy: true } popup:
                    if (finishShownAt < 0) finishShownAt = Time.ElapsedSeconds;
                    if (Time.ElapsedSeconds - finishShownAt < FinishShownSeconds) break;
                    shots = new PreviewShots(host, folder, "finish", popup.GetChildByNameRecursively("Preview"), page!.referenceDoll?.dollView?.modelTrans);
                    break;
                case 5:
                    ok = true;
                    Application.Quit();
                    break;
            }
        });
        return ok ? 0 : 1;

        void Next()
        {
            stage++;
            frames = 0;
        }
    }

    /// <summary>
    /// The clock stopped, a picture with the doll, the doll hidden, a picture without it, the doll back and the clock
    /// going again; one frame of it a step, true once done.
    /// </summary>
    internal sealed class PreviewShots(RaylibHost host, string folder, string name, Transform? preview, Transform? doll)
    {
        private int _frame;
        private float _timeScale;

        public bool Step()
        {
            switch (_frame++)
            {
                case 0:
                    _timeScale = Time.TimeScale;
                    Time.TimeScale = 0f;
                    return false;
                case 2:
                    host.SaveScreenshot(Path.Combine(folder, name + ".png"));
                    Console.WriteLine(name + " preview at " + OnScreen(preview));
                    doll?.SceneObject.SetActive(false);
                    return false;
                case 4:
                    host.SaveScreenshot(Path.Combine(folder, name + "-empty.png"));
                    Console.WriteLine("shot " + name);
                    doll?.SceneObject.SetActive(true);
                    Time.TimeScale = _timeScale;
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>"X,Y WxH" of the rectangle in window pixels from the top left ("none" without one).</summary>
        private static string OnScreen(Transform? target)
        {
            if (target is not RectTransform rect) return "none";
            var corners = new Vector2[4];
            RectTransformUtility.GetScreenCorners(rect, corners);
            var min = Vector2.Min(corners[0], corners[2]);
            var max = Vector2.Max(corners[0], corners[2]);
            return string.Create(CultureInfo.InvariantCulture,
                $"{(int)min.X},{(int)(Graphics.ScreenHeight - max.Y)} {(int)(max.X - min.X)}x{(int)(max.Y - min.Y)}");
        }
    }
}
