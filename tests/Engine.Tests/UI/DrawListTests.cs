/*
 * Checks the vertices and commands that UiSystem builds for images, shadows, masks and text. A
 * test places elements through a UiFixture, sets their properties, has the draw list built and
 * reads positions, texture coordinates or colours from it. Nothing is rendered, and the list
 * reflects a property change only after it is built again. A box is given as left, bottom, width
 * and height, and its vertices come out in those same units.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// A 64 by 64 sprite with a 16 pixel border on every side, so the inner edge of its left border
    /// lies at u = 16 / 64 = 0.25.
    /// </summary>
    private static Sprite Bordered()
    {
        var tex = new Texture2D(64, 64);
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(16, 16, 16, 16));
    }

    /// <summary>
    /// Rebuilds the draw list and copies its vertices, so a list taken earlier is not changed by a
    /// later build. The result holds vertices, not quads: four for each quad.
    /// </summary>
    private static List<UiVertex> Quads(UiFixture ui) { ui.Host.Service<UiSystem>().BuildDrawList(); return ui.Host.Service<UiSystem>().DrawList.Vertices.ToArray().ToList(); }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_border_size()
    {
        using var ui = new UiFixture();
        var img = ui.Image<Image>("panel", 100, 100, 400, 200);
        img.Sprite = Bordered();
        img.Type = ImageType.Sliced;
        var v = Quads(ui);
        Assert.Equal(36, v.Count); // nine quads
        // The image spans 100 to 500. With 16 taken at each end the inner edges are 116 and 484,
        // however wide the image is.
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([100f, 116f, 484f, 500f], xs);
        img.FillCenter = false;
        // Without the middle, eight of the nine quads are left.
        Assert.Equal(32, Quads(ui).Count);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 100f, 200f)]   // from the left: a quarter of the width
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 400f, 100f, 500f)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100f, 100f, 500f)]
    public void A_filled_image_draws_only_its_fill_amount(FillMethod method, int origin, float amount, float xMin, float yMin, float xMax)
    {
        using var ui = new UiFixture();
        var img = ui.Image<Image>("bar", 100, 100, 400, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // With no bordered sprite, the outer bounds are enough to describe the fill. A quarter of
        // 400 is 100, which ends at 200 from the left or starts at 400 from the right.
        var v = Quads(ui);
        Assert.Equal(xMin, v.Min(p => p.Position.X), 2);
        Assert.Equal(yMin, v.Min(p => p.Position.Y), 2);
        Assert.Equal(xMax, v.Max(p => p.Position.X), 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, new[] { 100f, 116f, 284f, 300f }, new[] { 100f, 116f, 284f, 300f })]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, new[] { 400f, 416f, 484f, 500f }, new[] { 100f, 116f, 284f, 300f })]
    [InlineData(FillMethod.Vertical, 0, 0.5f, new[] { 100f, 116f, 484f, 500f }, new[] { 100f, 116f, 184f, 200f })]
    // Less filled than its two ends are wide: the ends shrink together and meet.
    [InlineData(FillMethod.Horizontal, 0, 0.05f, new[] { 100f, 110f, 110f, 120f }, new[] { 100f, 116f, 284f, 300f })]
    public void A_bordered_bar_fills_as_a_shorter_bar_with_its_ends_kept(FillMethod method, int origin, float amount, float[] xs, float[] ys)
    {
        using var ui = new UiFixture();
        var img = ui.Image<Image>("bar", 100, 100, 400, 200);
        img.Sprite = Bordered();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Half of 400 gives a bar from 100 to 300 with inner edges at 116 and 284. At 0.05 the bar
        // is 20 wide and its ends would need 32, so each gets 10. Both inner edges then fall on
        // 110, which is why the expected edges go through Distinct too.
        var v = Quads(ui);
        // The slices' edges: the ends at the border's size, the middle stretched.
        Assert.Equal(xs.Distinct(), v.Select(p => p.Position.X).Distinct().OrderBy(x => x));
        Assert.Equal(ys.Distinct(), v.Select(p => p.Position.Y).Distinct().OrderBy(y => y));
        // The ends show the sprite's own corners, not a stretched copy of the whole sprite.
        Assert.Equal(16f / 64f, v.Select(p => p.Uv.X).Distinct().OrderBy(u => u).ElementAt(1), 4);
    }

    [Fact]
    public void A_radial_fill_sweeps_the_share_of_the_turn_it_is_set_to()
    {
        using var ui = new UiFixture();
        var img = ui.Image<Image>("dial", 0, 0, 200, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // Every eighth of a turn covers an eighth of a square, so the area tells the angle at these amounts.
        foreach (var amount in new[] { 0.125f, 0.25f, 0.5f, 0.625f, 0.875f })
        {
            img.FillAmount = amount;
            var v = Quads(ui);
            var area = 0f;
            for (var i = 0; i < v.Count; i += 4)
            {
                var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
                // Half the cross product is the area of the triangle made by the first three of
                // every four vertices. The fourth is not counted, so the sum matches the fill only
                // while the pieces are triangles whose fourth vertex adds no area. Abs makes the
                // winding irrelevant.
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
            }
            Assert.InRange(area / (200f * 200f), amount - 0.005f, amount + 0.005f);
        }
    }

    [Fact]
    public void Canvas_group_alpha_and_shadows_reach_the_drawn_colours()
    {
        using var ui = new UiFixture();
        var img = ui.Image<Image>("a", 0, 0, 100, 100);
        img.Color = new Color(1, 1, 1, 1);
        img.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        img.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(4, -4);
        var v = Quads(ui);
        // Four vertices for the shadow and four for the image. The image starts at x = 0, so the
        // shadow's offset of 4 tells them apart.
        Assert.Equal(8, v.Count);
        Assert.Equal(4f, v[0].Position.X); // the shadow draws first
        Assert.Equal(0, v[0].Color.R);
        Assert.Equal(255, v[4].Color.R);
        // Half of 255 is 127.5, and the conversion to a byte drops the fraction.
        Assert.Equal(127, v[4].Color.A);
    }

    [Fact]
    public void Masked_children_carry_the_mask_rectangle_and_a_text_adds_glyphs()
    {
        using var ui = new UiFixture();
        var view = ui.Box("view", 10, 10, 100, 100);
        view.AddComponent<RectMask2D>();
        // The label is 300 wide and runs past the 100 wide view. It is not cut in the list; the
        // command carries the view's rectangle as its clip.
        var label = UiFixture.Box("label", view.Transform, 0, 0, 300, 50).AddComponent<Text>();
        label.Content = "Hi 你好";
        var sys = ui.Host.Service<UiSystem>();
        sys.BuildDrawList();
        // The view has no graphic of its own, so the text's single command is all there is.
        var cmd = Assert.Single(sys.DrawList.Commands.ToArray());
        Assert.Equal(UiDrawKind.Glyphs, cmd.Kind);
        Assert.True(cmd.Clipped);
        Assert.Equal(new Rect(10, 10, 100, 100), cmd.Clip);
        Assert.Equal(4, cmd.Count); // spaces are not drawn
    }
}
