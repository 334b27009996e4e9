using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Simple meshes built in code. Triangles are clockwise seen from the front, normals point outwards.</summary>
public static class MeshPrimitives
{
    /// <summary>A unit quad in the XY plane facing -Z (towards a camera looking along +Z), UV 0..1.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size * 0.5f;
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)],
        };
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A cube of 24 vertices (4 per face, so faces keep flat normals).</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Each face: outward normal n, with right and up axes as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var b = verts.Count;
            var c = n * h;
            verts.Add(c - r * h - u * h); uvs.Add(new(0, 0));
            verts.Add(c - r * h + u * h); uvs.Add(new(0, 1));
            verts.Add(c + r * h + u * h); uvs.Add(new(1, 1));
            verts.Add(c + r * h - u * h); uvs.Add(new(1, 0));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("Cube") { Vertices = verts.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A fully welded sphere: one vertex per pole and one per ring and segment, every vertex shared by all its
    /// triangles, so recomputed normals come out smooth and radial. Texture coordinates wrap at the seam.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var verts = new List<Vector3> { new(0, radius, 0) };
        var uvs = new List<Vector2> { new(0.5f, 1f) };
        for (var r = 1; r < rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            for (var s = 0; s < segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
                uvs.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        verts.Add(new Vector3(0, -radius, 0));
        uvs.Add(new Vector2(0.5f, 0f));
        var bottom = verts.Count - 1;
        int At(int ring, int seg) => 1 + (ring - 1) * segments + (seg % segments);
        var tris = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            // Clockwise seen from outside.
            tris.AddRange([0, At(1, s + 1), At(1, s)]);
            for (var r = 1; r < rings - 1; r++)
            {
                int a = At(r, s), b = At(r, s + 1), c = At(r + 1, s), d = At(r + 1, s + 1);
                tris.AddRange([a, b, c, b, d, c]);
            }
            tris.AddRange([bottom, At(rings - 1, s), At(rings - 1, s + 1)]);
        }
        var mesh = new Mesh("Sphere") { Vertices = verts.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }
}
