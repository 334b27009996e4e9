using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Rounds the corners of a simple image or raw image (one quad): the quad becomes a rounded rectangle with the
/// texture mapped over it as before. Under a <see cref="Mask"/> it rounds what the mask clips to.
/// </summary>
public sealed class RoundedCorners : Component, IMeshModifier
{
    /// <summary>The radius of every corner, in the rect's units.</summary>
    public float Radius = 10f;
    /// <summary>When set, each corner has its own radius: x bottom-left, y top-left, z top-right, w bottom-right.</summary>
    public bool PerCorner;
    public Vector4 CornerRadii;
    /// <summary>Straight pieces per quarter circle.</summary>
    public int Segments = 6;

    public void ModifyMesh(UiMeshBuilder mesh)
    {
        if (mesh.VertexCount != 4) return;
        var v = mesh.Vertices;
        UiVertex bl = v[0], tr = v[2];
        var min = bl.Position;
        var max = tr.Position;
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;
        var limit = MathF.Min(size.X, size.Y) * 0.5f;
        var r = PerCorner ? CornerRadii : new Vector4(Radius);
        r = Vector4.Clamp(r, Vector4.Zero, new Vector4(limit));
        if (r == Vector4.Zero) return;
        var segments = Math.Clamp(Segments, 1, 32);
        mesh.TruncateVertices(0);
        var centre = Lerp(bl, tr, new Vector2(0.5f, 0.5f));
        // Corners counter-clockwise from the bottom-left, each arc swept from its first edge to the next.
        var first = default(UiVertex);
        var previous = default(UiVertex);
        var any = false;
        for (var corner = 0; corner < 4; corner++)
        {
            var radius = corner switch { 0 => r.X, 1 => r.W, 2 => r.Z, _ => r.Y };
            var (cx, cy, start) = corner switch
            {
                0 => (min.X + radius, min.Y + radius, 180f),
                1 => (max.X - radius, min.Y + radius, 270f),
                2 => (max.X - radius, max.Y - radius, 0f),
                _ => (min.X + radius, max.Y - radius, 90f),
            };
            var steps = radius > 0 ? segments : 0;
            for (var s = 0; s <= steps; s++)
            {
                var a = (start + 90f * s / Math.Max(1, steps)) * MathUtil.Deg2Rad;
                var p = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
                var vertex = Lerp(bl, tr, (p - min) / size);
                if (any) mesh.AddTriangle(centre, previous, vertex);
                else { first = vertex; any = true; }
                previous = vertex;
                if (radius <= 0) break;
            }
        }
        mesh.AddTriangle(centre, previous, first);
    }

    /// <summary>A vertex at a fraction of the quad, its position, texture coordinate and colour blended.</summary>
    private static UiVertex Lerp(UiVertex bl, UiVertex tr, Vector2 f) => new(
        bl.Position + (tr.Position - bl.Position) * f,
        new Vector2(bl.Uv.X + (tr.Uv.X - bl.Uv.X) * f.X, bl.Uv.Y + (tr.Uv.Y - bl.Uv.Y) * f.Y),
        bl.Color);

    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>();
}
