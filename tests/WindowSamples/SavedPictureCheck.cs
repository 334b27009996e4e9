using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The doll's saved picture beside the doll as the window draws it ("--saved-picture-check FOLDER"): a coloured doll,
/// lit as on the colouring page, is posed as its picture poses it and drawn by its own camera straight to the window;
/// once it has settled the window is saved as "live.png", then the doll's picture is taken as the colouring page's
/// save takes it, written through the disk cache and read back, and saved as "picture.png". Where the picture is
/// opaque the two must show the same pixels.
/// </summary>
internal static class SavedPictureCheck
{
    public const string DollKey = "Princess:001";
    private const double GiveUpSeconds = 180;
    private const int SettleFrames = 30;
    private static readonly (int Part, string Material)[] Colouring = [(0, "Solid:002"), (2, "Solid:005"), (9, "Solid:007"), (10, "Glitter:002")];

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        RenderSettings.AmbientLight = new Color(0.55f, 0.52f, 0.56f);
        var light = new SceneObject("Light");
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        _ = new SceneObject(DollController.ParentName);

        var data = new DataDoll { dollKey = DollKey };
        foreach (var (part, material) in Colouring) data.SetMaterial(part, material);
        var doll = DollController.Create();
        doll.dataDoll = data;
        var presenting = doll.Present();
        var frames = 0;
        var ok = false;
        var take = false;
        using var hook = host.AddFrameHook(FrameStage.PreTasks, TakePicture);
        host.Run(afterFrame: () =>
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up");
                Application.Quit();
                return;
            }
            var view = doll.dollView;
            if (!presenting.isCompleted || view == null || !view.isReady || view.modelTrans is not { } model) return;
            if (frames++ == 0)
            {
                view.StopAnimation();
                // On its layer and with its reflections, as the colouring page sets the doll up.
                view.SetLayer(Tintaloo.Game.Coloring.P002Coloring.DollLayer);
                view.Transform.FindDeep(Tintaloo.Game.Coloring.P002Coloring.ReflectionProbeName)?.SceneObject.SetActive(true);
                if (view.Transform.FindDeep("PointSnapshot") is { } point)
                {
                    model.LocalPosition = point.LocalPosition;
                    model.LocalRotation = point.LocalRotation;
                    model.LocalScale = point.LocalScale * Tintaloo.Game.Doll.DollView.SnapshotScaleFactor(Screen.Width, Screen.Height);
                }
                view.camera!.SceneObject.SetActive(true);
            }
            if (frames != SettleFrames) return;
            host.SaveScreenshot(Path.Combine(folder, "live.png"));
            take = true;
        });
        return ok ? 0 : 1;

        // Taken where the colouring page's save takes it: in a stepwise task's turn, between updates and drawing.
        void TakePicture()
        {
            if (!take) return;
            take = false;
            var picture = doll.dollView?.Snapshot();
            if (picture == null)
            {
                Console.WriteLine("no picture");
                Application.Quit();
                return;
            }
            Utilities.SaveTextureToDisk(picture, Utilities.DollIconsFolder, "SavedPictureCheck");
            var back = Utilities.GetTextureFromDisk(Tintaloo.Runtime.Bridge.ZVNative.Instance.GetWritableFolderPath(Utilities.DollIconsFolder) + "SavedPictureCheck.png");
            if (back == null)
            {
                Console.WriteLine("the picture did not read back");
                Application.Quit();
                return;
            }
            File.WriteAllBytes(Path.Combine(folder, "picture.png"), back.EncodeToPNG());
            Console.WriteLine("saved picture " + back.Width + "x" + back.Height);
            ok = true;
            Application.Quit();
        }
    }
}
