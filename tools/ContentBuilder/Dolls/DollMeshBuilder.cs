using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>
/// Builds the doll mesh: every part its own closed surfaces (no shared vertices), its triangles one contiguous
/// sub-mesh in part order, its UVs inside its own atlas cell. Triangles are clockwise seen from outside.
/// </summary>
public static class DollMeshBuilder
{
    public const int MaxParts = 13;

    /// <summary>The atlas area of part i: x, y, width, height in UV space (origin bottom-left).</summary>
    public static Vector4 CellRect(int part, int grid)
    {
        var size = 1f / grid;
        var col = part % grid;
        var row = part / grid;
        return new Vector4(col * size, 1 - (row + 1) * size, size, size);
    }

    public static Mesh Build(DollRecipe recipe)
    {
        if (recipe.parts.Count is 0 or > MaxParts) throw new FormatException($"a doll has 1 to {MaxParts} parts, this one {recipe.parts.Count}");
        if (recipe.atlasGrid * recipe.atlasGrid < recipe.parts.Count) throw new FormatException("the atlas grid has fewer cells than parts");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var ranges = new List<SubMeshDescriptor>();
        var largest = recipe.parts.SelectMany(p => p.blobs).Select(b => b.radii.Max()).DefaultIfEmpty(1).Max();
        for (var p = 0; p < recipe.parts.Count; p++)
        {
            var part = recipe.parts[p];
            if (part.blobs.Count == 0) throw new FormatException($"part '{part.name}' has no blobs");
            var start = indices.Count;
            var cell = CellRect(p, recipe.atlasGrid);
            // Keep UVs off the cell edges so filtering never bleeds a neighbour's colour in.
            var pad = cell.Z * 0.03f;
            var inner = new Vector4(cell.X + pad, cell.Y + pad, cell.Z - 2 * pad, cell.W - 2 * pad);
            foreach (var blob in part.blobs)
            {
                AddEllipsoid(blob, 1, recipe, largest, inner, positions, normals, uvs, indices);
                if (blob.mirror) AddEllipsoid(blob, -1, recipe, largest, inner, positions, normals, uvs, indices);
            }
            ranges.Add(new SubMeshDescriptor(start, indices.Count - start));
        }
        var mesh = new Mesh(recipe.model + "_High");
        mesh.Vertices = positions.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.SetIndexBuffer(indices.ToArray(), ranges);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AddEllipsoid(BlobRecipe b, float side, DollRecipe recipe, float largest, Vector4 cell,
        List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        if (b.center.Length != 3 || b.radii.Length != 3 || b.radii.Any(r => r <= 0)) throw new FormatException("a blob needs a centre [x, y, z] and three positive radii");
        if (b.box < 2 || b.box > 12) throw new FormatException("a blob's box is 2 (round) to 12 (square)");
        if (b.taper is <= -1 or >= 1.01f) throw new FormatException("a blob's taper lies between -1 and 1");
        var scale = MathF.Sqrt(b.radii.Max() / largest);
        var rings = Math.Max(8, (int)MathF.Round(recipe.rings * scale));
        var segments = Math.Max(8, (int)MathF.Round(recipe.segments * scale));
        var radii = new Vector3(b.radii[0], b.radii[1], b.radii[2]);
        var center = new Vector3(b.center[0] * side, b.center[1], b.center[2]);
        var turn = Matrix4x4.CreateRotationX(b.tiltX * MathF.PI / 180f) * Matrix4x4.CreateRotationZ(b.tilt * side * MathF.PI / 180f);
        var first = positions.Count;
        for (var i = 0; i <= rings; i++)
        {
            var v = (float)i / rings;
            var theta = v * MathF.PI;               // 0 at the top
            for (var j = 0; j <= segments; j++)
            {
                var u = (float)j / segments;
                var phi = u * 2 * MathF.PI;
                // u = 0.5 faces the front (-z), so the middle of a part's cell is what the camera sees.
                var dir = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var local = Shape(dir, b.box, b.taper) * radii;
                positions.Add(Vector3.Transform(local, turn) + center);
                normals.Add(Vector3.Zero);
                uvs.Add(new Vector2(cell.X + u * cell.Z, cell.Y + (1 - v) * cell.W));
            }
        }
        var row = segments + 1;
        GridNormals(positions, normals, first, rings, segments, center);
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                var a = first + i * row + j;
                var c = a + row;
                if (i > 0) AddOutward(indices, positions, center, a, a + 1, c);
                if (i < rings - 1) AddOutward(indices, positions, center, a + 1, c + 1, c);
            }
    }

    /// <summary>
    /// A point of the unit sphere moved onto the blob's surface: "box" above 2 pushes it out towards a rounded cube
    /// (the surface |x|^n + |y|^n + |z|^n = 1), "taper" narrows the top (above 0) or the bottom (below 0).
    /// </summary>
    private static Vector3 Shape(Vector3 d, float box, float taper)
    {
        if (box > 2)
        {
            var sum = MathF.Pow(MathF.Abs(d.X), box) + MathF.Pow(MathF.Abs(d.Y), box) + MathF.Pow(MathF.Abs(d.Z), box);
            d /= MathF.Pow(sum, 1 / box);
        }
        var width = 1 - taper * (d.Y + 1) * 0.5f;
        return new Vector3(d.X * width, d.Y, d.Z * width);
    }

    /// <summary>
    /// Normals from the surface grid itself (across rows and round the seam), turned away from the blob's centre;
    /// each pole takes the mean of the ring next to it. Works for every shape the blob can take.
    /// </summary>
    private static void GridNormals(List<Vector3> positions, List<Vector3> normals, int first, int rings, int segments, Vector3 center)
    {
        var row = segments + 1;
        Vector3 At(int i, int j) => positions[first + i * row + ((j % segments) + segments) % segments];
        for (var i = 1; i < rings; i++)
            for (var j = 0; j <= segments; j++)
            {
                var n = Vector3.Cross(At(i, j + 1) - At(i, j - 1), At(i + 1, j) - At(i - 1, j));
                if (Vector3.Dot(n, At(i, j) - center) < 0) n = -n;
                normals[first + i * row + j] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        foreach (var (pole, next) in new[] { (0, 1), (rings, rings - 1) })
        {
            var sum = Vector3.Zero;
            for (var j = 0; j < segments; j++) sum += normals[first + next * row + j];
            var n = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : Vector3.UnitY;
            for (var j = 0; j <= segments; j++) normals[first + pole * row + j] = n;
        }
    }

    /// <summary>Adds a triangle turned so it is clockwise seen from outside (its cross product points away from the centre).</summary>
    private static void AddOutward(List<int> indices, List<Vector3> positions, Vector3 center, int a, int b, int c)
    {
        var pa = positions[a];
        var n = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var mid = (pa + positions[b] + positions[c]) / 3 - center;
        if (Vector3.Dot(n, mid) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }
}
