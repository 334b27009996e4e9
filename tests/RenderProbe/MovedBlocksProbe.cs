using System.Numerics;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// A grid big enough that moving a few of its rows goes block by block (as a squeeze moves a big doll), in four bands of
/// rows, each band a sub-mesh of its own vertex range. Some rows of the third band slide out of view after the grid was
/// drawn once; drawn again ("moved-blocks.png"), only those rows are gone: the device wrote the moved blocks, each at
/// its place in its band's buffer. Expected colours go into the samples.
/// </summary>
public static class MovedBlocksProbe
{
    private const int Size = 128;
    private const int Cells = 160; // per side: 102,400 vertices, 51,200 triangles
    private static readonly Vector3 Place = new(-40, 0, 0);

    public static void Write(string dir, StringBuilder samples)
    {
        var mesh = Bands();
        var grid = new SceneObject("moved blocks grid");
        grid.Transform.Position = Place;
        grid.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find(Shader.UnlitColor)!, "grid") { Color = new Color(0, 1, 0, 1) };
        material.SetFloat("_Cull", 0);
        grid.AddComponent<MeshRenderer>().SharedMaterials = [material, material, material, material];
        var camera = new SceneObject("moved blocks camera").AddComponent<Camera>();
        camera.Transform.Position = Place + new Vector3(0, 0, -1);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.Enabled = false;
        var target = new RenderTexture(Size, Size);
        camera.TargetTexture = target;

        mesh.MoveVertices(mesh.Vertices.ToArray());
        camera.Render();
        // The cells of the third band (y from 0 to 0.25) left of the middle slide far to the left.
        var moved = mesh.Vertices.ToArray();
        for (var k = 0; k < moved.Length; k += 4)
        {
            var corner = moved[k];
            if (corner.Y < -1e-4f || corner.Y > 0.25f - 1e-4f || corner.X > -1e-4f) continue;
            for (var c = k; c < k + 4; c++) moved[c].X -= 10f;
        }
        mesh.MoveVertices(moved);
        camera.Render();

        RenderTexture.Active = target;
        var shot = new Texture2D(Size, Size, TextureFormat.RGBA32);
        shot.ReadPixels(new RectInt(0, 0, Size, Size), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(dir, "moved-blocks.png"), shot.EncodeToPNG());
        void Add(string what, float x, float y, bool shown)
        {
            var p = camera.WorldToScreenPoint(Place + new Vector3(x, y, 0));
            samples.AppendLine(FormattableString.Invariant(
                $"moved-blocks {what} {(int)MathF.Floor(p.X)} {Size - 1 - (int)MathF.Floor(p.Y)} 0 {(shown ? 255 : 0)} 0"));
        }
        Add("third-band-moved", -0.3f, 0.12f, shown: false);
        Add("third-band-kept", 0.3f, 0.12f, shown: true);
        Add("second-band", -0.3f, -0.12f, shown: true);
        Add("top-band", -0.3f, 0.37f, shown: true);
        grid.SetActive(false);
    }

    /// <summary>
    /// A unit square facing the camera made of separate cells (four vertices each, so a moved cell takes no neighbour
    /// with it), their rows in four bands of sub-meshes, each band its own rows' vertices.
    /// </summary>
    private static Mesh Bands()
    {
        const float cell = 1f / Cells;
        var vertices = new Vector3[Cells * Cells * 4];
        for (var j = 0; j < Cells; j++)
            for (var i = 0; i < Cells; i++)
            {
                var k = (j * Cells + i) * 4;
                var (x, y) = (-0.5f + i * cell, -0.5f + j * cell);
                vertices[k] = new Vector3(x, y, 0);
                vertices[k + 1] = new Vector3(x, y + cell, 0);
                vertices[k + 2] = new Vector3(x + cell, y + cell, 0);
                vertices[k + 3] = new Vector3(x + cell, y, 0);
            }
        var mesh = new Mesh("bands") { Vertices = vertices };
        mesh.MarkDynamic();
        const int rowsPerBand = Cells / 4;
        for (var band = 0; band < 4; band++)
        {
            var triangles = new List<int>();
            for (var j = band * rowsPerBand; j < (band + 1) * rowsPerBand; j++)
                for (var i = 0; i < Cells; i++)
                {
                    var k = (j * Cells + i) * 4;
                    triangles.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
                }
            mesh.SetTriangles(triangles.ToArray(), band);
        }
        mesh.RecalculateNormals();
        return mesh;
    }
}
