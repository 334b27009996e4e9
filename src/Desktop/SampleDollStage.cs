using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Desktop;

/// <summary>
/// Until the game's pages draw the dolls themselves, the window shows the packaged sample doll, lit, in front of
/// a camera. Nothing is shown when the doll is not packaged.
/// </summary>
public static class SampleDollStage
{
    public const string ModelTemplate = "Entities/Princess001/Prefab/Princess001_High.prefab";

    /// <summary>The doll's root object, or null when the packaged folder has no sample doll.</summary>
    public static SceneObject? Install(GameHost host)
    {
        host.Service<GraphicsService>();
        var template = host.Service<ResourceStore>().Load<Template>(ModelTemplate);
        var doll = template?.Instantiate();
        if (doll == null) return null;
        doll.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 10, 0, 0);

        var light = new SceneObject("Sample Light").AddComponent<Light>();
        light.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 7, MathF.PI / 5, 0);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.52f);

        var camera = new SceneObject("Sample Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -11);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.78f, 0.9f, 1f, 1f);
        return doll;
    }
}
