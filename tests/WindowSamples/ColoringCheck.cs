using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The colouring page played through in the window ("--coloring-check FOLDER", with "--doll KEY"): the real start
/// to the first page, then, as the picture list does when a doll is picked, free colouring of the doll. Each moment
/// is saved as a screenshot and printed: "coloring-start.png" once the doll has grown in, "coloring.png" after a few
/// parts have been coloured, "show-step.png" in the show step, "squeeze.png" while the doll is squeezed,
/// "show-items.png" with a background and an effect picked, and "next-doll.png" once the finish has saved the doll
/// and the page has come back with the next one; then the two saved pictures are read back and printed.
/// </summary>
internal static class ColoringCheck
{
    private const double GiveUpSeconds = 180;
    private const int SettleFrames = 30;
    public static string DollKey = "Princess:001";
    private const int PopupFrames = 90;
    private static readonly string[] WaitedPopups = ["UIPopupItemShow", "UIPopupDollLock", "UIPopupCustomerComing"];

    private static readonly (int Part, string Material)[] Colouring =
        [(0, "Solid:002"), (1, "Glitter:002"), (2, "Pattern:002"), (4, "Solid:005"), (9, "Solid:007")];

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var stage = 0;
        var frames = 0;
        var ok = false;
        var popupFrames = 0;
        P002Coloring? page = null;

        void Shot(string name)
        {
            host.SaveScreenshot(Path.Combine(folder, name));
            Console.WriteLine("shot " + name + " step " + (page?.gameStep ?? -1).ToString(CultureInfo.InvariantCulture));
        }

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
            // A doll a video could win is shown before the next doll, and a locked next doll is offered: both are declined.
            foreach (var popup in WaitedPopups)
            {
                if (SceneObject.Find(popup) is not { } shown) continue;
                if (++popupFrames < PopupFrames) return;
                popupFrames = 0;
                shown.Transform.GetChildByNameRecursively("UIButtonContinue")?.GetEvent("OnClick").Invoke(new List<object?>());
                Console.WriteLine("closed " + popup);
                return;
            }
            switch (stage)
            {
                case 0 when DataPage.instance.currentPage != PageNumber.None && Settled():
                    // The picture list's tap on a doll cell.
                    DataTemporary.instance.gameMode = GameMode.Free;
                    DataTemporary.instance.selectedDollKey = DollKey;
                    Function.GotoPage(PageNumber.P002);
                    Next();
                    break;
                case 1 when DataPage.instance.currentPage == PageNumber.P002 && Settled():
                    if (frames < SettleFrames) break;
                    page = SceneObject.FindObjectOfType<P002Coloring>();
                    Shot("coloring-start.png");
                    foreach (var (part, material) in Colouring) Colour(page!, part, material);
                    Next();
                    break;
                case 2 when frames >= SettleFrames:
                    Shot("coloring.png");
                    Console.WriteLine("finishing rate " + page!.doll!.GetFinishingRate().ToString("0.00", CultureInfo.InvariantCulture));
                    // The first colouring has shown the Finish button (step 1); its press starts the show step.
                    if (page.gameStep == 0) page.GotoNextStep();
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 3 when frames >= 2 && page!.gameStep == 2 && Settled():
                    if (frames < SettleFrames) break;
                    Shot("show-step.png");
                    Next();
                    break;
                case 4:
                    // A finger held on the doll's middle squeezes it every frame.
                    Squeeze(page!);
                    if (frames == 20) Shot("squeeze.png");
                    if (frames >= 20) Next();
                    break;
                case 5 when frames == 1:
                    page!.dataDoll!.SetShow("Background", "003");
                    page.dataDoll.SetShow("Particle", "002");
                    break;
                case 5 when frames >= 90:
                    Shot("show-items.png");
                    NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);
                    Next();
                    break;
                case 6 when SceneObject.FindObjectOfType<P002Coloring>() is { } next && !ReferenceEquals(next, page) && Settled():
                    if (frames < SettleFrames) break;
                    page = next;
                    Shot("next-doll.png");
                    foreach (var sub in new[] { Utilities.DollSkyboxsFolder, Utilities.DollIconsFolder })
                    {
                        var picture = Utilities.GetTextureFromDisk(Utilities.SnapshotPath(sub, DollKey));
                        Console.WriteLine("saved " + sub + " " + (picture == null ? "none" : picture.Width.ToString(CultureInfo.InvariantCulture) + "x" + picture.Height.ToString(CultureInfo.InvariantCulture)));
                        if (picture != null) File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(sub) + ".png"), picture.EncodeToPNG());
                    }
                    Console.WriteLine("next doll " + page.dataDoll!.dollKey);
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

    /// <summary>What the doll display does on a tap: the part takes the material and the page hears of it.</summary>
    private static void Colour(P002Coloring page, int part, string material)
    {
        page.dataDoll!.SetMaterial(part, material);
        page.OnColoring(part, material, new RaycastHit { Point = page.doll?.dollView?.modelTrans?.Position ?? Vector3.Zero });
    }

    /// <summary>A finger held on the doll's middle: one squeeze of the frame.</summary>
    internal static void Squeeze(P002Coloring page)
    {
        var view = page.doll?.dollView;
        if (view?.dollMeshCollider == null || view.camera == null || view.modelTrans == null) return;
        var centre = view.modelTrans.Position + new Vector3(0.4f, 1.2f, 0);
        var ray = new Ray(centre - view.camera.Transform.Forward * 30f, view.camera.Transform.Forward);
        if (view.dollMeshCollider.Raycast(ray, out var hit, float.PositiveInfinity)) view.Slime(hit);
    }
}
