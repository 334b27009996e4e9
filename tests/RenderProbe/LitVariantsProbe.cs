using System.Numerics;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// A white lit quad facing the probe's sun, drawn into 64x64 render textures under flat ambient light
/// ("lit-flat.png": the sky colour plus the sun) and under three-colour ambient light ("lit-trilight.png": a level
/// normal takes the equator colour, not the sky's). Expected colours go into the samples.
/// </summary>
public static class LitVariantsProbe
{
    private const int Size = 64;
    private static readonly Vector3 Place = new(40, 0, 0);

    public static void Write(string dir, StringBuilder samples)
    {
        var quad = new SceneObject("lit quad");
        quad.Transform.Position = Place;
        quad.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var mesh = MeshPrimitives.Quad();
        mesh.RecalculateTangents();
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find(Shader.Standard)!, "lit") { MainTexture = Texture2D.WhiteTexture };
        material.SetFloat("_Cull", 0);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        var camera = new SceneObject("lit camera").AddComponent<Camera>();
        camera.Transform.Position = Place + new Vector3(0, 0, -1.5f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.Enabled = false;

        var (mode, sky, equator, ground) = (RenderSettings.AmbientMode, RenderSettings.AmbientSkyColor, RenderSettings.AmbientEquatorColor, RenderSettings.AmbientGroundColor);
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientSkyColor = new Color(0.25f, 0, 0);
        try { Draw(dir, "lit-flat", camera); }
        finally { RenderSettings.AmbientSkyColor = sky; }
        samples.AppendLine("lit-flat centre 32 32 255 191 191");

        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.25f, 0, 0);
        RenderSettings.AmbientEquatorColor = new Color(0, 0.25f, 0);
        RenderSettings.AmbientGroundColor = new Color(0, 0, 0.25f);
        try { Draw(dir, "lit-trilight", camera); }
        finally
        {
            (RenderSettings.AmbientMode, RenderSettings.AmbientSkyColor, RenderSettings.AmbientEquatorColor, RenderSettings.AmbientGroundColor) = (mode, sky, equator, ground);
        }
        samples.AppendLine("lit-trilight centre 32 32 191 255 191");
        quad.SetActive(false);
    }

    private static void Draw(string dir, string name, Camera camera)
    {
        var target = new RenderTexture(Size, Size);
        camera.TargetTexture = target;
        camera.Render();
        RenderTexture.Active = target;
        var shot = new Texture2D(Size, Size, TextureFormat.RGBA32);
        shot.ReadPixels(new RectInt(0, 0, Size, Size), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), shot.EncodeToPNG());
    }
}
