/*
 * Checks the helpers that measure a ScrollRect's content and slide it to either end. Bar builds a
 * horizontal scroller whose content position reads directly as a scroll offset: 0 at the left end,
 * negative once scrolled. Slides advance only as the host runs frames, and their callback is
 * counted to show that it comes once, at the end. The frame counts rely on half a second lasting
 * more than 20 and at most 40 host frames.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.Framework.Utilities;

using Utilities = Tintaloo.Framework.Utilities;

public class ScrollHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 400 x 100 viewport holding a row of the given width whose left edge starts at the viewport's.</summary>
    private static (ScrollRect Scroll, RectTransform Content) Bar(float contentWidth, MovementType movement = MovementType.Clamped)
    {
        var view = new SceneObject("Viewport", new RectTransform());
        var viewRect = (RectTransform)view.Transform;
        viewRect.SizeDelta = new Vector2(400, 100);
        var content = new SceneObject("Content", new RectTransform());
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetParent(viewRect, false);
        // Anchor and pivot both sit on the left edge at mid height, so AnchoredPosition.X is the
        // distance between the two left edges.
        contentRect.AnchorMin = contentRect.AnchorMax = new Vector2(0, 0.5f);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(contentWidth, 100);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewRect;
        scroll.Content = contentRect;
        scroll.Vertical = false;
        scroll.MovementType = movement;
        return (scroll, contentRect);
    }

    [Fact]
    public void The_content_box_is_given_in_the_viewport_coordinates()
    {
        var (scroll, _) = Bar(1000);
        var box = Utilities.GetScrollRectContentBounds(scroll);
        // The viewport's origin is its centre, so its left edge is at -200; content 1000 wide then
        // reaches 800.
        Assert.Equal(new Vector3(-200, -50, 0), box.Min);
        Assert.Equal(new Vector3(800, 50, 0), box.Max);
    }

    [Fact]
    public void Content_wider_than_the_viewport_slides_to_its_right_end_and_back()
    {
        var (scroll, content) = Bar(1000);
        var calls = 0;
        Utilities.ScrollScrollRectToRight(scroll, 0.5f, () => calls++);
        _host.RunFrames(10);
        Assert.InRange(content.AnchoredPosition.X, -599f, -1f);   // on its way
        Assert.Equal(0, calls);
        _host.RunFrames(30);
        // The right end is viewport width minus content width: 400 - 1000 = -600.
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);
        Assert.Equal(1, calls);

        // A duration of 0 still reaches the end and calls back within two frames. The counter is
        // shared with the first slide, hence 2.
        Utilities.ScrollScrollRectToLeft(scroll, 0f, () => calls++);
        _host.RunFrames(2);
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Content_narrower_than_the_viewport_stays_and_the_callback_still_runs_after_the_duration()
    {
        // Content 300 wide in a viewport of 400 has nothing to scroll. The offset of 50 makes a
        // slide to 0 visible, which content already at 0 would hide.
        var (scroll, content) = Bar(300, MovementType.Unrestricted);
        content.AnchoredPosition = new Vector2(50, 0);
        var called = false;
        Utilities.ScrollScrollRectToLeft(scroll, 0.5f, () => called = true);
        _host.RunFrames(20);
        Assert.False(called);
        _host.RunFrames(20);
        Assert.True(called);
        Assert.Equal(50f, content.AnchoredPosition.X);
    }
}
