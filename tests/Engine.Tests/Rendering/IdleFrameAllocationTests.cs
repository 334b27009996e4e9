using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

/// <summary>
/// A frame where nothing changes must not feed the garbage collector: a steady stream of small allocations shows up
/// as collection pauses in the running game. The stage has what the sample stage has, meshes, a light, a camera and a
/// canvas with an image, a text and a button, with many more meshes.
/// </summary>
public class IdleFrameAllocationTests
{
    [Fact]
    public void An_idle_frame_of_a_stage_with_meshes_ui_and_a_camera_allocates_nothing()
    {
        using var host = new HeadlessHost();
        BuildStage();
        var graphics = host.Service<GraphicsService>();
        var ui = host.Service<UiSystem>();
        host.RunFrames(120); // warm up: starts, first uploads, list growth, JIT

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(50, graphics.DrawCallsLastFrame);
        Assert.True(ui.DrawList.CommandCount >= 3, $"the canvas drew {ui.DrawList.CommandCount} runs");
        Assert.Equal(0, allocated);
    }

    private static void BuildStage()
    {
        var texture = new Texture2D(8, 8) { Name = "dots" };
        var shared = new Material(Shader.Find(Shader.Doll)!, "doll") { MainTexture = texture, MainTextureScale = new Vector2(2, 2) };
        shared.SetFloat("_Glossiness", 0.4f);
        shared.SetColor("_RimColor", new Color(1, 0.9f, 0.8f));
        shared.EnableKeyword("_NORMALMAP");
        var see = new Material(Shader.Find(Shader.UnlitTransparent)!, "glass") { Color = new Color(1, 1, 1, 0.5f) };
        var mesh = MeshPrimitives.Sphere(0.3f, 12, 8);
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("ball" + i);
            o.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 2, i % 3);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = i % 5 == 0 ? see : shared;
        }
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.8f;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearFlags = CameraClearFlags.SolidColor;

        var canvas = new SceneObject("canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        var image = Child(canvas, "panel").AddComponent<Image>();
        image.Color = new Color(0.9f, 0.8f, 1f);
        var label = Child(canvas, "label").AddComponent<Text>();
        label.Content = "Tap to play";
        label.FontSize = 40;
        var button = Child(canvas, "button");
        button.AddComponent<Image>();
        button.AddComponent<Button>();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = new Vector2(300, 120);
        return o;
    }
}
