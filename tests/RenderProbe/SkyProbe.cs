using System.Globalization;
using System.Numerics;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// Draws the gradient sky (blue at the top, red at the bottom) into 64x128 render textures: through a level
/// perspective camera ("sky-perspective.png", the colour by view direction: a quarter and three quarters of the way
/// at the edges of a 60 degree view), through an orthographic one ("sky-orthographic.png", by screen height, end to
/// end), and with each of the six patterns in white ("sky-pattern-N.png"). Expected colours go into the samples.
/// </summary>
public static class SkyProbe
{
    public const int Width = 64;
    public const int Height = 128;
    public const int PatternKinds = 6;
    private static readonly Color Top = Color.FromBytes(0, 0, 255);
    private static readonly Color Bottom = Color.FromBytes(255, 0, 0);

    public static void Write(string dir, StringBuilder samples)
    {
        Draw(dir, "sky-perspective", orthographic: false, pattern: 0);
        Draw(dir, "sky-orthographic", orthographic: true, pattern: 0);
        for (var kind = 1; kind <= PatternKinds; kind++) Draw(dir, "sky-pattern-" + kind.ToString(CultureInfo.InvariantCulture), orthographic: false, kind);

        // Perspective: the top and bottom pixel rows look about 30 degrees up and down (sine 0.5), the middle level.
        samples.AppendLine("sky-perspective top 32 0 64 0 191");
        samples.AppendLine("sky-perspective middle 32 64 128 0 128");
        samples.AppendLine("sky-perspective bottom 32 127 191 0 64");
        // Orthographic: the same view everywhere, so the gradient runs by height from edge to edge.
        samples.AppendLine("sky-orthographic top 32 0 1 0 254");
        samples.AppendLine("sky-orthographic middle 32 64 128 0 127");
        samples.AppendLine("sky-orthographic bottom 32 127 254 0 1");
    }

    private static void Draw(string dir, string name, bool orthographic, int pattern)
    {
        var target = new RenderTexture(Width, Height);
        var sky = new Material(Shader.Find(Shader.SkyboxGradient)!, name);
        sky.SetColor("_TopColor", Top);
        sky.SetColor("_BottomColor", Bottom);
        if (pattern > 0)
        {
            sky.SetFloat("_Pattern", pattern);
            sky.SetFloat("_PatternScale", 16);
            sky.SetColor("_PatternColor", new Color(1, 1, 1, 1));
        }
        var camera = new SceneObject(name + " camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1000, 0); // far above the probe's meshes, which it draws none of
        camera.CullingMask = 0;
        camera.Orthographic = orthographic;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.Skybox = sky;
        camera.TargetTexture = target;
        camera.Enabled = false;
        camera.Render();

        RenderTexture.Active = target;
        var shot = new Texture2D(Width, Height, TextureFormat.RGBA32);
        shot.ReadPixels(new RectInt(0, 0, Width, Height), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), shot.EncodeToPNG());
    }
}
