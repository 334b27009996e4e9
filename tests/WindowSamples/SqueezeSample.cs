using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The packaged sample doll squeezed by a scripted finger ("--squeeze-sample FOLDER"): a runner with the doll's
/// show-step settings on the doll, then a press on the tummy held for <see cref="PressSeconds"/>, as the doll display
/// sends presses while a finger is down. Three screenshots go to FOLDER: "before.png" (at rest), "during.png" (the
/// finger still down, the dent in) and "after.png" (<see cref="SettleSeconds"/> after the finger lifted).
/// </summary>
public static class SqueezeSample
{
    public const string ModelTemplate = "Entities/Princess001/Prefab/Princess001_High.prefab";
    public const string Settings = "SlimeData/SlimeDataShow";

    /// <summary>Where the finger presses, in the doll's own space: the front of its tummy.</summary>
    public static readonly Vector3 PressPoint = new(0.35f, -0.45f, -1.3f);

    public const double StartSeconds = 0.5;
    public const double PressSeconds = 0.8;
    public const double SettleSeconds = 2.0;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -11);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.78f, 0.9f, 1f);
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.52f);

        var template = Resources.Load<Template>(ModelTemplate);
        if (template == null)
        {
            Log.Error($"No doll template at '{ModelTemplate}'.");
            return 1;
        }
        var doll = template.Instantiate(Vector3.Zero, new Quaternion(0, 0.156434f, 0, 0.987688f))!;
        // The runner is set before the doll wakes it, as a template carrying it would be.
        doll.SetActive(false);
        var runner = doll.AddComponent<SlimeRunner>();
        runner.slimeDataAsset = SlimeDataAsset.Load(Settings);
        doll.SetActive(true);

        var shots = 0;
        var pressEnd = StartSeconds + PressSeconds;
        var afterAt = pressEnd + SettleSeconds;
        double? start = null;
        host.Run(afterFrame: () =>
        {
            var now = Time.RealtimeSinceStartup;
            start ??= now;
            var t = now - start.Value;
            if (shots == 0 && t >= StartSeconds) Save(host, folder, "before.png", ref shots);
            if (t >= StartSeconds && t < pressEnd) Press(camera, doll);
            if (shots == 1 && t >= pressEnd) Save(host, folder, "during.png", ref shots);
            if (shots == 2 && t >= afterAt)
            {
                Save(host, folder, "after.png", ref shots);
                Application.Quit();
            }
        });
        return shots == 3 ? 0 : 1;
    }

    /// <summary>A ray from the camera through the press point onto the doll, handed to the squeeze as the display does.</summary>
    private static void Press(Camera camera, SceneObject doll)
    {
        var target = doll.Transform.TransformPoint(PressPoint);
        var origin = camera.Transform.Position;
        if (Physics.Raycast(new Ray(origin, Vector3.Normalize(target - origin)), out var hit))
            SlimeSimulationManager.Instance.HandleInput(hit);
    }

    private static void Save(RaylibHost host, string folder, string name, ref int shots)
    {
        if (host.SaveScreenshot(Path.Combine(folder, name))) shots++;
    }
}
