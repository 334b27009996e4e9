/*
 * Checks the draw list that masks and rounded corners produce, without looking at rendered pixels.
 * Draw rebuilds the list through the fixture's UiSystem, and the tests compare vertex positions,
 * areas, command order and clip rectangles. A mask appears as a push before the content it clips
 * and a pop after it, so nested masks must open and close like brackets.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>Masks that clip to their graphic's shape, and rounded corners.</summary>
public class MaskTests
{
    /// <summary>
    /// Rebuilds the list on each call, so a property changed since the last call shows up without
    /// stepping the host.
    /// </summary>
    private static UiDrawList Draw(UiFixture ui)
    {
        var system = ui.Host.Service<UiSystem>();
        system.BuildDrawList();
        return system.DrawList;
    }

    private static UiDrawKind[] Kinds(UiDrawList list) => list.Commands.ToArray().Select(c => c.Kind).ToArray();

    /// <summary>Twice the area of the quads (stored triangles repeat their last corner, adding nothing).</summary>
    private static float Area(ReadOnlySpan<UiVertex> v)
    {
        // Each four vertices are split into the triangles (0, 1, 2) and (0, 2, 3), and half the
        // absolute cross product is the area of one. The sum is the plain area whatever the
        // winding: a 200 by 100 quad gives 10000 + 10000 = 20000.
        var area = 0f;
        for (var i = 0; i + 3 < v.Length; i += 4)
            for (var k = 1; k < 3; k++)
            {
                var a = v[i].Position; var b = v[i + k].Position; var c = v[i + k + 1].Position;
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
        return area;
    }

    [Fact]
    public void Rounded_corners_cut_each_corner_to_its_arc_and_keep_the_texture_mapped_over_the_rect()
    {
        using var ui = new UiFixture();
        var image = ui.Image<RawImage>("icon", 100, 100, 200, 100);
        var round = image.SceneObject.AddComponent<RoundedCorners>();
        round.Radius = 20;
        round.Segments = 16;
        var v = Draw(ui).Vertices.ToArray();
        // Rounding four corners of radius 20 removes (4 - π) * 400, about 343, from 20000.
        // Straight chords can only cut away a little more, so the exact value is the upper limit.
        Assert.InRange(Area(v), 200 * 100 - (4 - MathF.PI) * 400 - 4, 200 * 100 - (4 - MathF.PI) * 400); // chords inside arcs
        foreach (var p in v)
        {
            var local = p.Position - new Vector2(100, 100);
            Assert.Equal(local.X / 200, p.Uv.X, 3);
            Assert.Equal(local.Y / 100, p.Uv.Y, 3);
            // Clamping to the inner rectangle finds the nearest arc centre. The square corner (0,
            // 0) would map to (20, 20), a distance of 28.3, and fail.
            var cx = Math.Clamp(local.X, 20, 180);
            var cy = Math.Clamp(local.Y, 20, 80);
            Assert.True(Vector2.Distance(local, new Vector2(cx, cy)) <= 20.01f, $"{local} lies outside the rounded corner");
        }

        // One corner only (the bottom-right): the other three stay square.
        round.PerCorner = true;
        // The fourth component is the bottom-right radius; y runs upwards, so that corner is the
        // point (300, 100).
        round.CornerRadii = new Vector4(0, 0, 0, 30);
        v = Draw(ui).Vertices.ToArray();
        Assert.Contains(v, p => p.Position == new Vector2(100, 100));
        Assert.Contains(v, p => p.Position == new Vector2(300, 200));
        Assert.DoesNotContain(v, p => p.Position == new Vector2(300, 100));
        // A single corner of radius 30 removes a quarter of (4 - π) * 900, about 193.
        Assert.InRange(Area(v), 200 * 100 - (4 - MathF.PI) * 900 / 4 - 2, 200 * 100 - (4 - MathF.PI) * 900 / 4);
    }

    [Fact]
    public void A_mask_draws_its_graphic_then_clips_what_is_below_it_to_that_shape_and_masks_nest()
    {
        using var ui = new UiFixture();
        var cell = ui.Image<Image>("cell", 100, 100, 200, 200);
        cell.SceneObject.AddComponent<RoundedCorners>().Radius = 30;
        var mask = cell.SceneObject.AddComponent<Mask>();
        var picture = UiFixture.Box("picture", cell.Transform, -50, -50, 300, 300).AddComponent<Image>();
        picture.Color = Color.Red;
        var badge = UiFixture.Box("badge", cell.Transform, 150, 150, 40, 40).AddComponent<Image>();
        badge.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var star = UiFixture.Box("star", badge.Transform, 10, 10, 20, 20).AddComponent<Image>();
        star.Color = Color.Yellow;
        var after = ui.Image<Image>("after", 0, 0, 50, 50);
        ui.Host.Step();

        var list = Draw(ui);
        Assert.Equal(new[] { UiDrawKind.Quads, UiDrawKind.MaskPush, UiDrawKind.Quads, UiDrawKind.MaskPush, UiDrawKind.Quads,
            UiDrawKind.MaskPop, UiDrawKind.MaskPop, UiDrawKind.Quads }, Kinds(list));
        var c = list.Commands.ToArray();
        Assert.Same(cell, c[1].Source);
        Assert.Equal(c[0].Count, c[1].Count);                        // the shape is the rounded cell as drawn
        Assert.Same(picture, c[2].Source);
        Assert.Same(badge, c[3].Source);                             // its graphic is hidden, its shape still clips
        Assert.Same(star, c[4].Source);
        // Pops come in reverse order, badge before cell, and each carries the same vertex range as
        // its push.
        Assert.Equal((c[3].Start, c[3].Count), (c[5].Start, c[5].Count));
        Assert.Equal((c[1].Start, c[1].Count), (c[6].Start, c[6].Count));
        Assert.Same(after, c[7].Source);
        Assert.True(c[2].Clipped && c[2].Clip == new Rect(100, 100, 200, 200));
        Assert.False(c[7].Clipped);

        // Pointers: the picture is hit only inside the mask's rectangle.
        Assert.Same(picture.SceneObject, ui.Host.Service<UiSystem>().Pick(new Vector2(120, 120)));
        // (70, 70) is on the picture, which spans 50 to 350, but outside the cell, which starts at
        // 100.
        Assert.Null(ui.Host.Service<UiSystem>().Pick(new Vector2(70, 70)));

        mask.Enabled = false;                                        // only the badge's mask is left
        Assert.Single(Kinds(Draw(ui)), k => k == UiDrawKind.MaskPush);
    }
}
