using System.Globalization;
using System.Numerics;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.RenderProbe;

/// <summary>
/// Draws a lit, textured mesh with two sub-meshes in two materials into the window and into a render texture, then
/// writes "window.png" (raylib's own screen export), "window-readback.png" (the engine's screen read-back),
/// "target.png" (the render texture read back), "target-smooth.png" (a rolled camera into a supersampled render texture
/// cleared to a one-colour skybox), "target-moved.png" (after a vertex edit), "grey.png" (a blit through the grey
/// shader), the gradient skies of <see cref="SkyProbe"/>, the lit quads of <see cref="LitVariantsProbe"/>, the grid of <see cref="MovedBlocksProbe"/> and "samples.txt" (where each colour is expected, PNG pixel
/// coordinates from the top-left) into the folder given as the only argument.
/// </summary>
public static class Program
{
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Cyan = new(0, 255, 255, 255);

    public static int Main(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
        Directory.CreateDirectory(dir);
        var options = new HostOptions
        {
            WritableFolder = Path.Combine(dir, "writable"),
            PackagedFolder = Path.Combine(dir, "packaged"),
        };
        using var host = new RaylibHost(options);

        var mesh = TwoPartMesh();
        var doll = new SceneObject("doll");
        doll.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = doll.AddComponent<MeshRenderer>();
        var standard = Shader.Find(Shader.Standard)!;
        var left = new Material(standard, "left") { MainTexture = TwoTone(Yellow, Red) };
        var right = new Material(standard, "right") { MainTexture = TwoTone(Blue, Cyan) };
        renderer.SharedMaterials = [left, right];

        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.LocalEulerAngles = Vector3.Zero; // shines along +Z, straight onto the quads' faces
        light.Intensity = 0.75f;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -3);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);

        var target = new RenderTexture(270, 480);
        var snapshot = new SceneObject("snapshot camera").AddComponent<Camera>();
        snapshot.Transform.Position = camera.Transform.Position;
        snapshot.ClearFlags = CameraClearFlags.SolidColor;
        snapshot.BackgroundColor = new Color(0, 0, 0, 1);
        snapshot.TargetTexture = target;
        snapshot.Enabled = false; // drawn on demand only

        // A second snapshot camera, rolled so edges run diagonally, into a supersampled target cleared to a skybox.
        var smooth = new RenderTexture(270, 480) { AntiAliasing = 4 };
        var rolled = new SceneObject("rolled camera").AddComponent<Camera>();
        rolled.Transform.Position = camera.Transform.Position;
        rolled.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        rolled.ClearFlags = CameraClearFlags.Skybox;
        rolled.Skybox = new Material(Shader.Find(Shader.SkyboxGradient)!, "sky") { Color = Color.FromBytes(128, 0, 128) };
        rolled.TargetTexture = smooth;
        rolled.Enabled = false;

        // A doll part seen from behind with culling off: the part texture stretched over the lower half of the UV
        // space ("_SubMeshUvRect"), the doll's albedo ("_ModelMap", mid grey) multiplied in.
        var part = new SceneObject("part");
        part.Transform.Position = new Vector3(20, 0, 0);
        part.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        part.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        var dollMaterial = new Material(Shader.Find(Shader.Doll)!, "part") { MainTexture = TwoTone(Yellow, Red) };
        var grey = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        grey.SetPixel(0, 0, Color.FromBytes(128, 128, 128));
        grey.Apply();
        dollMaterial.SetTexture("_ModelMap", grey);
        dollMaterial.SetVector("_SubMeshUvRect", new Vector4(0, 0, 1, 0.5f));
        dollMaterial.SetFloat("_Cull", 0);
        part.AddComponent<MeshRenderer>().SharedMaterial = dollMaterial;
        var partTarget = new RenderTexture(200, 200);
        var partCamera = new SceneObject("part camera").AddComponent<Camera>();
        partCamera.Transform.Position = new Vector3(20, 0, -1.5f);
        partCamera.ClearFlags = CameraClearFlags.SolidColor;
        partCamera.BackgroundColor = new Color(0, 0, 0, 1);
        partCamera.TargetTexture = partTarget;
        partCamera.Enabled = false;

        var samples = new StringBuilder();
        var frames = 0;
        var failed = false;
        using var probe = host.AddFrameHook(FrameStage.Render, () =>
        {
            if (++frames != 5) return;
            try
            {
                host.SaveScreenshot(Path.Combine(dir, "window.png"));
                RenderTexture.Active = null;
                var screen = new Texture2D(Graphics.ScreenWidth, Graphics.ScreenHeight, TextureFormat.RGBA32);
                screen.ReadPixels(new RectInt(0, 0, screen.Width, screen.Height), 0, 0);
                File.WriteAllBytes(Path.Combine(dir, "window-readback.png"), screen.EncodeToPNG());

                snapshot.Render();
                RenderTexture.Active = target;
                var shot = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32);
                shot.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
                RenderTexture.Active = null;
                File.WriteAllBytes(Path.Combine(dir, "target.png"), shot.EncodeToPNG());

                rolled.Render();
                RenderTexture.Active = smooth;
                var smoothShot = new Texture2D(smooth.Width, smooth.Height, TextureFormat.RGBA32);
                smoothShot.ReadPixels(new RectInt(0, 0, smooth.Width, smooth.Height), 0, 0);
                RenderTexture.Active = null;
                File.WriteAllBytes(Path.Combine(dir, "target-smooth.png"), smoothShot.EncodeToPNG());

                Sample(samples, "window", camera, Graphics.ScreenHeight);
                Sample(samples, "target", snapshot, target.Height);
                Sample(samples, "target-smooth", rolled, smooth.Height, new Color32(128, 0, 128, 255));

                // Vertex edits reach the device buffers in place: slide the right quad out of view and draw again.
                var moved = mesh.Vertices;
                for (var i = moved.Length - 4; i < moved.Length; i++) moved[i].X += 5f;
                mesh.MarkVerticesChanged();
                snapshot.Render();
                RenderTexture.Active = target;
                var after = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32);
                after.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
                RenderTexture.Active = null;
                File.WriteAllBytes(Path.Combine(dir, "target-moved.png"), after.EncodeToPNG());
                Sample(samples, "target-moved", snapshot, target.Height, movedRight: true);

                // The grey shader for locked cells turns pure red into its luminance.
                var grey = new RenderTexture(8, 8);
                var greyMaterial = new Material(Shader.Find(Shader.UIGray)!, "locked");
                greyMaterial.SetFloat("_Strength", 1f);
                Graphics.Blit(TwoTone(Red, Red), grey, greyMaterial);
                RenderTexture.Active = grey;
                var greyShot = new Texture2D(8, 8, TextureFormat.RGBA32);
                greyShot.ReadPixels(new RectInt(0, 0, 8, 8), 0, 0);
                RenderTexture.Active = null;
                File.WriteAllBytes(Path.Combine(dir, "grey.png"), greyShot.EncodeToPNG());
                samples.AppendLine("grey centre 4 4 76 76 76");

                partCamera.Render();
                RenderTexture.Active = partTarget;
                var partShot = new Texture2D(partTarget.Width, partTarget.Height, TextureFormat.RGBA32);
                partShot.ReadPixels(new RectInt(0, 0, partTarget.Width, partTarget.Height), 0, 0);
                RenderTexture.Active = null;
                File.WriteAllBytes(Path.Combine(dir, "part.png"), partShot.EncodeToPNG());
                void PartSample(string what, float y, Color32 expected)
                {
                    var p = partCamera.WorldToScreenPoint(new Vector3(20, y, 0));
                    samples.AppendLine(string.Create(CultureInfo.InvariantCulture,
                        $"part {what} {(int)p.X} {partTarget.Height - 1 - (int)p.Y} {expected.R} {expected.G} {expected.B}"));
                }
                PartSample("bottom", -0.4f, new Color32(128, 0, 0, 255));   // part uv 0.2: the texture's red half, lit from the front
                PartSample("lower-middle", -0.1f, new Color32(128, 128, 0, 255)); // part uv 0.8: yellow
                PartSample("top", 0.3f, new Color32(128, 128, 0, 255));     // beyond the rectangle: clamped yellow
                SkyProbe.Write(dir, samples);
                LitVariantsProbe.Write(dir, samples);
                MovedBlocksProbe.Write(dir, samples);
                File.WriteAllText(Path.Combine(dir, "samples.txt"), samples.ToString());
                RectangleDrawProbe.Write(dir);
                PaintShadersProbe.Write(dir);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
                failed = true;
            }
        }, order: 500);
        host.Run(maxFrames: 6);
        return failed ? 1 : 0;
    }

    /// <summary>Where the four colours must show: the centres of each quad's upper and lower halves.</summary>
    private static void Sample(StringBuilder into, string image, Camera camera, int height, Color32? background = null, bool movedRight = false)
    {
        void Add(string what, Vector3 world, Color32 expected)
        {
            var p = camera.WorldToScreenPoint(world);
            var x = (int)MathF.Floor(p.X);
            var y = height - 1 - (int)MathF.Floor(p.Y);
            into.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{image} {what} {x} {y} {expected.R} {expected.G} {expected.B}"));
        }
        Add("left-top", new Vector3(-0.5f, 0.25f, 0), Yellow);
        Add("left-bottom", new Vector3(-0.5f, -0.25f, 0), Red);
        var black = new Color32(0, 0, 0, 255);
        Add("right-top", new Vector3(0.5f, 0.25f, 0), movedRight ? black : Blue);
        Add("right-bottom", new Vector3(0.5f, -0.25f, 0), movedRight ? black : Cyan);
        Add("outside", new Vector3(0, 0.9f, 0), background ?? new Color32(0, 0, 0, 255));
    }

    /// <summary>8x8 texture: the top half one colour, the bottom half another.</summary>
    private static Texture2D TwoTone(Color32 top, Color32 bottom)
    {
        var t = new Texture2D(8, 8) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[64];
        for (var i = 0; i < 64; i++) px[i] = i / 8 >= 4 ? top : bottom;
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Two unit quads facing -Z side by side (x -1..0 and 0..1, y -0.5..0.5). The left one is a dense grid of more than
    /// 65,535 vertices, so the device must split it; the right one is a plain quad.
    /// </summary>
    private static Mesh TwoPartMesh()
    {
        const int n = 266; // 266 x 266 = 70,756 vertices
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var u = i / (float)(n - 1);
                var v = j / (float)(n - 1);
                verts.Add(new Vector3(-1 + u, -0.5f + v, 0));
                uvs.Add(new Vector2(u, v));
            }
        var leftTris = new List<int>();
        for (var j = 0; j < n - 1; j++)
            for (var i = 0; i < n - 1; i++)
            {
                int a = j * n + i, b = a + n, c = b + 1, d = a + 1; // a bottom-left, b top-left, c top-right, d bottom-right
                leftTris.AddRange([a, b, c, a, c, d]);
            }
        var r = verts.Count;
        verts.AddRange([new(0, -0.5f, 0), new(0, 0.5f, 0), new(1, 0.5f, 0), new(1, -0.5f, 0)]);
        uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        var mesh = new Mesh("two parts") { Vertices = verts.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(leftTris.ToArray(), 0);
        mesh.SetTriangles([r, r + 1, r + 2, r, r + 2, r + 3], 1);
        mesh.RecalculateNormals();
        return mesh;
    }
}
