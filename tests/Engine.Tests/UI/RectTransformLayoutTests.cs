using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class RectTransformLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta; parent is resized from 400x200 to 800x600 (pivot at its centre).
    // Expected: the child's rectangle in the parent's coordinates (origin at the parent's bottom-left) before and after.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Cases => new()
    {
        // Fixed size at the centre anchor: keeps size, stays centred.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(150, 75, 100, 50), new(350, 275, 100, 50) },
        // Bottom-left anchor, pivot bottom-left, offset: sticks to the bottom-left corner.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new(10, 20, 30, 40), new(10, 20, 30, 40) },
        // Top-right anchor, pivot top-right, inset: sticks to the top-right corner.
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(30, 40), new(360, 140, 30, 40), new(760, 540, 30, 40) },
        // Stretched with 10 px margins all round: grows with the parent.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(10, 10, 380, 180), new(10, 10, 780, 580) },
        // Stretched horizontally, fixed height at the top.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 50), new(0, 150, 400, 50), new(0, 550, 800, 50) },
        // Anchors spanning the middle half, pivot off-centre and moved.
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0, 0), new(5, 5), Vector2.Zero, new(105, 55, 200, 100), new(205, 155, 400, 300) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_child_keeps_its_anchoring_when_the_parent_is_resized(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect before, Rect after)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent", new RectTransform());
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(400, 200);
        var child = new SceneObject("child", new RectTransform());
        var crt = (RectTransform)child.Transform;
        crt.SetParent(prt, false);
        crt.AnchorMin = aMin; crt.AnchorMax = aMax; crt.Pivot = pivot; crt.AnchoredPosition = pos; crt.SizeDelta = size;

        AssertRect(before, InParent(prt, crt));
        prt.SizeDelta = new Vector2(800, 600);
        AssertRect(after, InParent(prt, crt));
        Assert.Equal(pos, crt.AnchoredPosition);
    }

    private static Rect InParent(RectTransform parent, RectTransform child)
    {
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var bl = parent.InverseTransformPoint(corners[0]);
        var tr = parent.InverseTransformPoint(corners[2]);
        var pr = parent.Rect;
        return Rect.MinMax(bl.X - pr.XMin, bl.Y - pr.YMin, tr.X - pr.XMin, tr.Y - pr.YMin);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Moving_the_position_directly_updates_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent", new RectTransform());
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 200);
        var child = new SceneObject("child", new RectTransform());
        var crt = (RectTransform)child.Transform;
        crt.SetParent(parent.Transform, false);
        crt.AnchorMin = crt.AnchorMax = Vector2.One; // top-right corner, at (100,100) from the parent's pivot
        crt.LocalPosition = new Vector3(90, 80, 0);
        Assert.Equal(new Vector2(-10, -20), crt.AnchoredPosition);
    }

    // Screen size, match (0 width, 1 height) -> scale factor and canvas size in reference units.
    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(540, 960, 1f, 0.5f, 1080f, 1920f)]
    [InlineData(1536, 2048, 0f, 1.4222f, 1080f, 1440f)]   // tablet shape, matching width: shorter canvas
    [InlineData(1536, 2048, 1f, 1.0667f, 1440f, 1920f)]   // matching height: wider canvas
    [InlineData(1536, 2048, 0.5f, 1.2317f, 1247.07f, 1662.76f)]
    public void The_scaler_fits_the_reference_resolution_to_the_screen(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        using var ui = new UiFixture(w, h);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        var stretched = UiFixture.Box("panel", ui.Root, 0, 0, 0, 0);
        var srt = (RectTransform)stretched.Transform;
        srt.AnchorMin = Vector2.Zero; srt.AnchorMax = Vector2.One; srt.SizeDelta = Vector2.Zero;
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        Assert.Equal(canvasW, ui.Root.Rect.Width, 1);
        Assert.Equal(canvasH, ui.Root.Rect.Height, 1);
        // A stretched child covers the whole screen in screen pixels whatever the scale.
        var world = srt.WorldRect;
        Assert.Equal(0, world.X, 1);
        Assert.Equal(0, world.Y, 1);
        Assert.Equal(w, world.Width, 1);
        Assert.Equal(h, world.Height, 1);
    }

    [Fact]
    public void A_screen_resize_relayouts_anchored_children()
    {
        using var ui = new UiFixture(540, 960);
        ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        var corner = UiFixture.Box("corner", ui.Root, 0, 0, 100, 100);
        var rt = (RectTransform)corner.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.One; rt.Pivot = Vector2.One; rt.AnchoredPosition = Vector2.Zero;
        ui.Host.Step();
        Assert.Equal(540, rt.WorldRect.XMax, 1);
        Assert.Equal(50, rt.WorldRect.Width, 1); // 100 reference units at scale 0.5

        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(1080, 1920);
        ui.Host.Step();
        Assert.Equal(1080, rt.WorldRect.XMax, 1);
        Assert.Equal(1920, rt.WorldRect.YMax, 1);
        Assert.Equal(100, rt.WorldRect.Width, 1);
    }
}
