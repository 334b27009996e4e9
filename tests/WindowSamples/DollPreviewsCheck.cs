using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Finish;
using Tintaloo.Game.Level;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The dolls that popups and the order's card picture, in the window ("--doll-previews-check FOLDER"): the real start to
/// the first page, a free doll coloured and finished, whose video offer pictures the next doll ("item-show"), then a
/// guest's order started as the chat's "Make" starts it, whose doll is pictured on the order's card zoomed to the
/// middle ("card") and in the finish popup's preview ("finish"). Each time the game clock stops, "NAME.png" is saved, the
/// doll is hidden for a moment and "NAME-empty.png" is saved, so the two differ only where the doll is drawn; the line
/// "NAME preview at X,Y WxH" gives the preview's rectangle in window pixels from the top left.
/// </summary>
internal static class DollPreviewsCheck
{
    private const double GiveUpSeconds = 240;
    private const int SettleFrames = 30;
    private const string FreeDoll = "Princess:001";

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var stage = 0;
        var frames = 0;
        var ok = false;
        P002Coloring? page = null;
        var steady = new SteadyRect();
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
                    // A free doll first, as the picture list opens it.
                    DataTemporary.instance.gameMode = GameMode.Free;
                    DataTemporary.instance.selectedDollKey = FreeDoll;
                    Function.GotoPage(PageNumber.P002);
                    Next();
                    break;
                case 1 when SceneObject.FindObjectOfType<P002Coloring>() is { startChainEnded: true } p && Settled():
                    if (frames < SettleFrames) break;
                    page = p;
                    ColourAndFinish(page);
                    Next();
                    break;
                case 2 when page!.gameStep == 2 && Settled():
                    if (frames < SettleFrames) break;
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 3 when Shown("UIPopupItemShow") is { } offer && PopupDoll() is { } offered:
                    // The popup has grown in once its picture keeps its place on the screen.
                    var slot = offer.GetChildByNameRecursively("PointDoll");
                    if (!steady.Still(slot)) break;
                    shots = new PreviewShots(host, folder, "item-show", slot, offered.modelTrans);
                    break;
                case 4:
                    Shown("UIPopupItemShow")?.GetChildByNameRecursively("UIButtonContinue")?.SceneObject.GetEvent("OnClick").Invoke(new List<object?>());
                    Next();
                    break;
                case 5 when SceneObject.FindObjectOfType<P002Coloring>() is { } next && !ReferenceEquals(next, page) && Settled() && frames >= SettleFrames:
                    // Then a guest's order, as the chat's "Make" starts it.
                    var progress = DataTemporary.instance;
                    progress.gameMode = GameMode.Level;
                    progress.isLevelFinish = true;
                    Console.WriteLine("order for level " + progress.currentLevel.ToString(CultureInfo.InvariantCulture));
                    Function.GotoPage(PageNumber.P002);
                    page = null;
                    Next();
                    break;
                case 6 when SceneObject.FindObjectOfType<P002Coloring>() is { uiViewLevelGrade: { isZoomIn: true } card } p
                    && p.referenceDoll?.dollView != null && !Tween.IsTweening(UIViewLevelGrade.ZoomTweenId):
                    // The card up close, the guest's doll turning once.
                    page = p;
                    shots = new PreviewShots(host, folder, "card", card.target!.Transform.GetChildByNameRecursively("Preview"), page.referenceDoll!.dollView!.modelTrans);
                    break;
                case 7 when page!.startChainEnded && Settled():
                    if (frames < SettleFrames) break;
                    ColourAndFinish(page);
                    Next();
                    break;
                case 8 when page!.gameStep == 2 && Settled():
                    if (frames < SettleFrames) break;
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 9 when Shown("UIPopupFinish") is { } popup:
                    // The first star lights 0.1 s after the popup is in; the doll's picture flies off 2 s after.
                    if (popup.GetChildByNameRecursively("Stars")?.GetChild(0).GetChildByNameRecursively("Light") is not { SceneObject.ActiveInHierarchy: true }) break;
                    shots = new PreviewShots(host, folder, "finish", popup.GetChildByNameRecursively("Preview"), page!.referenceDoll?.dollView?.modelTrans);
                    break;
                case 10:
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

    /// <summary>A part coloured as a tap colours it, then Finish, which moves the page to the show step.</summary>
    private static void ColourAndFinish(P002Coloring page)
    {
        page.dataDoll!.SetMaterial(0, "Solid:002");
        page.OnColoring(0, "Solid:002", new RaycastHit { Point = page.doll?.dollView?.modelTrans?.Position ?? Vector3.Zero });
        if (page.gameStep == 0) page.GotoNextStep();
        NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
    }

    private static Transform? Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true } o ? o.Transform : null;

    /// <summary>The doll a popup pictures: the one standing where popup dolls stand.</summary>
    private static DollView? PopupDoll() => SceneObject.FindObjectsOfType<DollView>()
        .FirstOrDefault(v => v.isReady && Vector3.Distance(v.Transform.Position, PopupDollPicture.StandPosition) < 0.01f);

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
                    var (x, y, w, h) = OnScreen(preview);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} preview at {x},{y} {w}x{h}"));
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
    }

    /// <summary>The rectangle in window pixels from the top left (nothing without one).</summary>
    internal static (int X, int Y, int Width, int Height) OnScreen(Transform? target)
    {
        if (target is not RectTransform rect) return default;
        var corners = new Vector2[4];
        RectTransformUtility.GetScreenCorners(rect, corners);
        var min = Vector2.Min(corners[0], corners[2]);
        var max = Vector2.Max(corners[0], corners[2]);
        return ((int)min.X, (int)(Graphics.ScreenHeight - max.Y), (int)(max.X - min.X), (int)(max.Y - min.Y));
    }

    /// <summary>Whether a rectangle has kept its place and a real size on the screen for a few frames in a row.</summary>
    internal sealed class SteadyRect
    {
        private const int Frames = 3;
        private (int, int, int, int) _last;
        private int _still;

        public bool Still(Transform? target)
        {
            var now = OnScreen(target);
            if (now != _last || now.Width < 20 || now.Height < 20)
            {
                _last = now;
                _still = 0;
                return false;
            }
            return ++_still >= Frames;
        }
    }
}
