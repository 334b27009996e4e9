/*
 * Takes a doll display through a drag and a tap, saving a picture of each result; the touches
 * themselves have to come from elsewhere. Run builds the light, camera and canvas and starts
 * presenting the doll, then does the rest in a callback after each frame: it waits for the doll,
 * creates the display for it, waits for that too, and steps through three stages. The display's
 * handlers note the frame of a drag's end or a colouring, and the stages act some frames after the
 * noted one. The exit code is 0 only if the last stage was reached.
 */
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The packaged sample doll in a doll display over a sky, for the window test of its touches ("--display-doll-check
/// FOLDER"). Once the doll shows it saves "before.png" and prints where the doll is (window pixels from the top left);
/// after a drag has ended it saves "turned.png" with the turn; after a tap has coloured a part it saves
/// "coloured.png" with the part and quits.
/// </summary>
internal static class DisplayDollCheck
{
    private const double GiveUpSeconds = 180;
    public const string Brush = "Solid:005";

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        RenderSettings.AmbientLight = new Color(0.55f, 0.52f, 0.56f);
        var light = new SceneObject("Light");
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        _ = new SceneObject(DollController.ParentName);
        // The page's own camera: touches are projected through it; it draws nothing here but the page colour.
        var main = new SceneObject("MainCamera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 0, -10);
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.Orthographic = true;
        mainCamera.CullingMask = 0;
        mainCamera.ClearFlags = CameraClearFlags.SolidColor;
        mainCamera.BackgroundColor = new Color(1f, 0.965f, 0.91f);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = BuildCanvas();

        var data = new DataDoll { dollKey = "Princess:001" };
        data.SetMaterialBrushType("Solid");
        // Splitting "Solid:005" at the colon gives "005" here. The type "Solid" is written out in
        // both calls, so a brush of another type needs these two lines changed along with the
        // constant.
        data.SetMaterialBrush("Solid", Brush.Split(':')[1]);
        var doll = DollController.Create();
        doll.dataDoll = data;
        var dollShown = doll.Present();
        UIDisplayDoll? display = null;
        Operation? displayShown = null;

        var stage = 0;
        var wait = 0;
        var yawBefore = 0f;
        // -1 stands for "not yet"; the frame count starts at 0 and only grows, so no noted frame
        // can equal it.
        var turnedAt = -1;
        var colouredAt = -1;
        var frame = 0;
        var ok = false;

        host.Run(afterFrame: () =>
        {
            frame++;
            // Checked ahead of every wait, so a doll that never finishes presenting or a touch
            // that never comes still ends the run, with ok false and exit code 1.
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up at stage " + stage.ToString(CultureInfo.InvariantCulture));
                Application.Quit();
                return;
            }
            if (display == null)
            {
                if (!dollShown.isCompleted) return;
                display = UIDisplayDoll.Create();
                display.doll = doll;
                display.touchEnabled = true;
                // Each drag's end overwrites the note, so another drag during the wait in stage 1
                // starts that wait again.
                display.onEndRotate += () => turnedAt = frame;
                display.onColoring += (part, brush, _) =>
                {
                    colouredAt = frame;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coloured part {part} with {brush}"));
                };
                displayShown = display.Present();
                return;
            }
            if (displayShown is { isCompleted: false }) return;
            switch (stage)
            {
                case 0:
                    // The first 19 passes return, and the twentieth takes the picture.
                    if (++wait < 20) return;
                    host.SaveScreenshot(Path.Combine(folder, "before.png"));
                    // Kept as the starting angle from which stage 1 works out the turn.
                    yawBefore = Yaw(doll.dollView!);
                    var centre = new Vector2(Graphics.ScreenWidth / 2f, Graphics.ScreenHeight / 2f);
                    // The doll's place is given as the window's centre, not measured from the
                    // model; Y is taken from the height to count from the top. A 540x960 window
                    // prints 270,480.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"display ready, doll at {(int)centre.X},{(int)(Graphics.ScreenHeight - centre.Y)}, window {Graphics.ScreenWidth}x{Graphics.ScreenHeight}"));
                    stage = 1;
                    break;
                case 1:
                    // A drag that ended in frame 100 is pictured in frame 120.
                    if (turnedAt < 0 || frame < turnedAt + 20) return;
                    host.SaveScreenshot(Path.Combine(folder, "turned.png"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turned by {Yaw(doll.dollView!) - yawBefore:F1} degrees"));
                    stage = 2;
                    break;
                case 2:
                    // The colouring may have been noted in an earlier stage; its 30 frames count
                    // from then, not from the start of this stage.
                    if (colouredAt < 0 || frame < colouredAt + 30) return;
                    host.SaveScreenshot(Path.Combine(folder, "coloured.png"));
                    Console.WriteLine("coloured shot saved");
                    ok = true;
                    Application.Quit();
                    break;
            }
        });
        _ = canvas;
        return ok ? 0 : 1;
    }

    /// <summary>A 1080 x 1920 canvas with a sky behind "GameUI" and "PopupUI" over the whole screen.</summary>
    private static Canvas BuildCanvas()
    {
        var root = new SceneObject("Canvas", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();
        // The sky is added first, so that the two layers added after it lie in front.
        var sky = Stretched("Sky", root.Transform);
        sky.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Launch/sky");
        Stretched(UIDisplayDoll.ParentName, root.Transform);
        Stretched(Tintaloo.Game.Popups.UIPopupYesOrNo.ParentName, root.Transform);
        return canvas;
    }

    private static SceneObject Stretched(string name, Transform parent)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        // Anchors on the parent's opposite corners with no extra size make the rectangle as large
        // as the parent, whatever the window's size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>The model's turn about the world's up axis, in degrees.</summary>
    private static float Yaw(DollView view)
    {
        // The angle comes from the forward direction laid flat on the ground: forward along Z
        // gives 0, along X gives 90, and results lie between -180 and 180.
        var f = view.modelTrans!.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
