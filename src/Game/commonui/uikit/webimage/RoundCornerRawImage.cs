/*
 * Builds a rounded picture's mesh as a fan of triangles around the rectangle's centre.
 * PopulateMesh passes the current rect to AddRoundedRect, which walks the rim corner by corner and
 * joins each point to the one before it and the centre. WebImage calls AddRoundedRect too, then
 * moves the vertices it added.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.MoreGames.UI;

/// <summary>
/// A raw image drawn as a rounded rectangle: each corner is a quarter circle of <see cref="Radius"/> made of
/// <see cref="TriangleNum"/> triangles, the texture mapped over the whole rectangle.
/// </summary>
public class RoundCornerRawImage : Graphic
{
    public const int MinTriangleNum = 1;
    public const int MaxTriangleNum = 32;

    public Texture? Texture;
    public Rect UvRect = Rect.Unit;
    public float Radius = 10f;
    public int TriangleNum = 10;

    public override Texture MainTexture => Texture.Exists() ? Texture! : base.MainTexture;

    public override Vector2 PreferredSize => Texture == null ? default : new(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);

    protected override void PopulateMesh(UiMeshBuilder mesh)
    {
        if (RectTransform is not { } rt) return;
        AddRoundedRect(mesh, rt.Rect);
    }

    protected void AddRoundedRect(UiMeshBuilder mesh, Rect rect)
    {
        // Capped at half the shorter side so that neighbouring arcs cannot overlap: in a 100 by 40
        // rect a Radius of 30 becomes 20.
        var radius = Math.Clamp(Radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        if (radius <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            mesh.AddRect(rect, UvRect, Color);
            return;
        }
        var steps = Math.Clamp(TriangleNum, MinTriangleNum, MaxTriangleNum);
        Color32 colour = Color;
        UiVertex At(Vector2 p) => new(p, new Vector2(
            UvRect.X + (p.X - rect.X) / rect.Width * UvRect.Width,
            UvRect.Y + (p.Y - rect.Y) / rect.Height * UvRect.Height), colour);
        var centre = At(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        // Corners counter-clockwise from the bottom-left, each swept from one edge to the next.
        Span<(float X, float Y, float Start)> corners =
        [
            (rect.X + radius, rect.Y + radius, 180f),
            (rect.X + rect.Width - radius, rect.Y + radius, 270f),
            (rect.X + rect.Width - radius, rect.Y + rect.Height - radius, 0f),
            (rect.X + radius, rect.Y + rect.Height - radius, 90f),
        ];
        UiVertex first = default, previous = default;
        var any = false;
        foreach (var (cx, cy, start) in corners)
        {
            for (var s = 0; s <= steps; s++)
            {
                // Both ends are included: with 10 steps the first corner runs from 180 to 270
                // degrees in 11 points, 9 degrees apart.
                var a = (start + 90f * s / steps) * MathF.PI / 180f;
                var vertex = At(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
                // The previous point carries over between corners, so the triangle at s = 0 spans
                // the straight edge between two arcs.
                if (any) mesh.AddTriangle(centre, previous, vertex);
                else { first = vertex; any = true; }
                previous = vertex;
            }
        }
        // Closes the ring along the left edge, from the last arc's end back to the first point.
        mesh.AddTriangle(centre, previous, first);
    }
}
