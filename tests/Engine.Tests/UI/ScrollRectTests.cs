/*
 * Drives a ScrollRect with simulated pointer input and checks inertia, elastic return, clamping
 * and the choice between drag and click. VerticalList builds the scene and Fling plays a press, a
 * series of moves and a release, stepping the host between them. The tests then step further
 * frames and read the content's anchored Y, which is 0 at the top and 1200 - 400 = 800 at the
 * bottom.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400x400 viewport at (100,100) holding a 400x1200 content anchored at its top (vertical list).</summary>
    private static (ScrollRect Scroll, RectTransform Content) VerticalList(UiFixture ui, MovementType movement = MovementType.Elastic)
    {
        var view = ui.Box("view", 100, 100, 400, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("content", new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        // With anchors and pivot on the top edge, AnchoredPosition.Y is directly the distance
        // scrolled. The width stretches with the viewport, so a size delta of 0 in x means 400
        // wide.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 1200);
        crt.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        ui.Host.Step();
        return (scroll, crt);
    }

    /// <summary>
    /// Steps once per move so the movement is spread over frames and gives the list a velocity. A
    /// positive dyPerFrame pushes the content up, towards its end: 20 over 6 frames is 120 pixels
    /// of pointer travel.
    /// </summary>
    private static void Fling(UiFixture ui, float dyPerFrame, int frames)
    {
        ui.Input.Press(300, 200);
        ui.Host.Step();
        var y = 200f;
        for (var i = 0; i < frames; i++)
        {
            y += dyPerFrame;
            ui.Input.MoveTo(300, y);
            ui.Host.Step();
        }
        ui.Input.Release();
        ui.Host.Step();
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_slows_to_a_stop()
    {
        using var ui = new UiFixture();
        var (scroll, content) = VerticalList(ui);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top shown

        Fling(ui, 20, 6);
        var atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100, $"velocity {scroll.Velocity.Y}");
        ui.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 10, $"no inertia: {atRelease} -> {content.AnchoredPosition.Y}");

        Assert.True(ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600), "never settled");
        var settled = content.AnchoredPosition.Y;
        ui.Host.RunFrames(30);
        Assert.Equal(settled, content.AnchoredPosition.Y);
        Assert.InRange(settled, 0f, 800f);
    }

    [Fact]
    public void Pulled_past_the_end_an_elastic_list_springs_back_to_the_edge()
    {
        using var ui = new UiFixture();
        var (scroll, content) = VerticalList(ui);
        Fling(ui, -30, 5); // pull down past the top
        Assert.True(content.AnchoredPosition.Y < 0, $"not pulled past: {content.AnchoredPosition.Y}");
        // Zero velocity alone would not show that the list came back, so the wait also requires
        // the content to be at the top edge.
        Assert.True(ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero && MathF.Abs(content.AnchoredPosition.Y) < 0.01f, 600));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_list_never_passes_its_ends_and_the_normalized_position_can_be_set()
    {
        using var ui = new UiFixture();
        var (scroll, content) = VerticalList(ui, MovementType.Clamped);
        Fling(ui, -30, 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0f; // bottom
        // The normalized position runs from 1 at the top to 0 at the bottom, so Y is (1 - value) *
        // 800: 0 gives 800 and 0.5 gives 400.
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_press_on_an_item_that_turns_into_a_drag_scrolls_instead_of_clicking()
    {
        using var ui = new UiFixture();
        var (scroll, content) = VerticalList(ui);
        // Covers the whole content, so both the fling and the later tap land on the button
        // wherever the list has come to rest.
        var item = UiFixture.Box("item", content, 0, 0, 400, 1200);
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        Fling(ui, 15, 4);
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 30);
        // The list must be still first, so that the tap is judged as a plain click.
        ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600);
        ui.Tap(300, 300);
        Assert.Equal(1, clicks);
    }
}
