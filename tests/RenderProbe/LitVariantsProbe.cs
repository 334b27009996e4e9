using System.Numerics;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// A white lit quad facing the probe's sun, drawn into 64x64 render textures under flat ambient light
/// ("lit-flat.png": the sky colour plus the sun) and under three-colour ambient light ("lit-trilight.png": a level
/// normal takes the equator colour, not the sky's), then with normal maps, each drawn in the frame its map is first
/// uploaded in. Expected colours go into the samples.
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
        var filter = quad.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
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

        // A normal map under flat ambient: a level one ("lit-normal-level") shades as no map does; one tilted by
        // acos 0.8 away from the face ("lit-normal-tilted") takes 0.8 of the sun, whichever way the tilt runs.
        var renderer = quad.GetComponent<MeshRenderer>()!;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientSkyColor = new Color(0.25f, 0, 0);
        try
        {
            renderer.SharedMaterial = NormalMapped(material, new Color32(128, 128, 255, 255));
            Draw(dir, "lit-normal-level", camera);
            renderer.SharedMaterial = NormalMapped(material, new Color32(204, 128, 230, 255));
            Draw(dir, "lit-normal-tilted", camera);
            // A mesh without tangents has no directions to read the map in: it shades as if the map were level.
            filter.SharedMesh = MeshPrimitives.Quad();
            renderer.SharedMaterial = NormalMapped(material, new Color32(204, 128, 230, 255));
            Draw(dir, "lit-normal-no-tangents", camera);
        }
        finally
        {
            (RenderSettings.AmbientMode, RenderSettings.AmbientSkyColor) = (mode, sky);
            renderer.SharedMaterial = material;
            filter.SharedMesh = mesh;
        }
        samples.AppendLine("lit-normal-level centre 32 32 255 191 191");
        samples.AppendLine("lit-normal-tilted centre 32 32 217 153 153");
        samples.AppendLine("lit-normal-no-tangents centre 32 32 255 191 191");
        quad.SetActive(false);
    }

    /// <summary>The lit material with the normal-map keyword and a one-colour normal map (tangent space, z out of the face).</summary>
    private static Material NormalMapped(Material lit, Color32 encodedNormal)
    {
        var map = new Texture2D(4, 4, TextureFormat.RGBA32, false, "normal map") { FilterMode = FilterMode.Point };
        map.Fill(encodedNormal);
        map.Apply();
        var m = new Material(lit);
        m.EnableKeyword("_NORMALMAP");
        m.SetTexture("_BumpMap", map);
        return m;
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
