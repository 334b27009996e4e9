/*
 * Checks a paged banner and its row of dots by dragging, tapping and calling it in code. FivePages
 * builds the view, its content strip and the indicator, links them and runs a frame before handing
 * them over. Drag plays a press, an even move and a release over a chosen number of frames, then
 * waits for the content to settle. Results are read from currentPage, the content's X and the
 * counts of the page-change and scroll-over events.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

public class PageViewTests
{
    private const float ViewWidth = 400;

    /// <summary>A horizontal 400x200 view at (70, 380) with five pages side by side and five dots below.</summary>
    private static (PageView View, PageIndicator Dots) FivePages(TouchFixture ui)
    {
        var view = ui.Box("Banner", 70, 380, ViewWidth, 200);
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        // Anchored to the view's left edge, so that the strip's X measures how far it has been
        // scrolled.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(ViewWidth * 5, 200);
        for (var i = 0; i < 5; i++)
        {
            var page = ui.Box("Page" + i, 0, 0, ViewWidth, 200, content.Transform);
            var prt = (RectTransform)page.Transform;
            prt.AnchorMin = prt.AnchorMax = new Vector2(0, 0.5f);
            prt.Pivot = new Vector2(0, 0.5f);
            // With anchor and pivot both on the left edge, this is the page's left side: page 3
            // starts at 3 * 400 = 1200.
            prt.AnchoredPosition = new Vector2(i * ViewWidth, 0);
        }
        var dotsObject = ui.Box("Dots", 170, 340, 200, 30);
        // Hides the holder's own image and leaves it as a bare container for the dots.
        dotsObject.GetComponent<Image>()!.Enabled = false;
        var selected = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // Cut from the same texture as the selected one but a separate object, so Assert.Same can
        // tell the two states apart.
        var normal = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var dots = dotsObject.AddComponent<PageIndicator>();
        dots.defaultState = normal;
        dots.selectedState = selected;
        for (var i = 0; i < 5; i++)
        {
            var dot = ui.Box("Dot" + i, i * 40, 0, 30, 30, dotsObject.Transform);
            dot.GetComponent<Image>()!.Sprite = i == 0 ? selected : normal;
            // Clicks on the dots go to the indicator, which turns the page of the view it is
            // linked to.
            ZORVA.MODULE.EventTriggerListener.Get(dot).OnClick += dots.OnPageItemClick;
        }
        var pages = view.AddComponent<PageView>();
        pages.Content = crt;
        pages.Vertical = false;
        pages.pageIndicator = dots;
        // Runs once the content, direction and indicator are all set, so the first frame sees a
        // complete view.
        ui.Host.Step();
        return (pages, dots);
    }

    /// <summary>
    /// Falls by 400 for each page further on: 0 on page 0, -800 on page 2.
    /// </summary>
    private static float ContentX(PageView view) => view.Content!.AnchoredPosition.X;

    /// <summary>Presses at (270, 480), moves by dx in the given number of frames and releases, then lets the content settle.</summary>
    private static void Drag(TouchFixture ui, float dx, int frames)
    {
        // The middle of the view, which spans 70 to 470 across and 380 to 580 upwards.
        ui.Input.Press(270, 480);
        ui.Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Even steps that end exactly at dx: -60 is 15 units a frame over 4 frames but 2 a
            // frame over 30, which is what separates a flick from a slow drag.
            ui.Input.MoveTo(270 + dx * i / frames, 480);
            ui.Host.Step();
        }
        ui.Input.Release();
        ui.Host.Step();
        ui.Host.RunFrames(90);
    }

    [Theory]
    [InlineData(-60f, 4, 1)]    // a quick flick left (60 px in 4 frames): next page
    [InlineData(-60f, 30, 0)]   // the same move slowly: under half the view, eases back
    [InlineData(-250f, 30, 1)]  // slowly past half the view: next page
    [InlineData(-150f, 30, 0)]  // a short slow drag: eases back
    public void A_flick_or_a_drag_past_half_turns_one_page_and_anything_less_eases_back(float dx, int frames, int expected)
    {
        using var ui = new TouchFixture();
        var (view, dots) = FivePages(ui);
        var changes = 0;
        var arrivals = 0;
        view.onPageChange.AddListener(() => changes++);
        view.onScrollOver.AddListener(() => arrivals++);

        Drag(ui, dx, frames);

        Assert.Equal(expected, view.currentPage);
        Assert.Equal(-ViewWidth * expected, ContentX(view), 2);
        // A drag turns one page at most from page 0, so the expected page is also the expected
        // number of changes.
        Assert.Equal(expected, changes);
        // Easing back to the same page counts as an arrival too.
        Assert.Equal(1, arrivals);
        Assert.Equal(expected, dots.highlightedPage);
    }

    [Fact]
    public void A_flick_right_on_the_first_page_stays_and_a_flick_right_later_goes_back()
    {
        using var ui = new TouchFixture();
        var (view, _) = FivePages(ui);
        Drag(ui, 60, 4);
        Assert.Equal(0, view.currentPage);
        // Jumps without animation, so that the next flick starts from a strip at rest on page 3.
        view.GotoPage(3, false);
        Drag(ui, 60, 4);
        Assert.Equal(2, view.currentPage);
        Assert.Equal(-ViewWidth * 2, ContentX(view), 2);
    }

    [Fact]
    public void Going_to_a_page_without_animation_jumps_and_raises_only_the_change()
    {
        using var ui = new TouchFixture();
        var (view, _) = FivePages(ui);
        var changes = 0;
        var arrivals = 0;
        view.onPageChange.AddListener(() => changes++);
        view.onScrollOver.AddListener(() => arrivals++);

        view.GotoPage(2, false);
        // Read before any frame runs: the jump is complete when the call returns.
        Assert.Equal(-ViewWidth * 2, ContentX(view));
        ui.Host.RunFrames(30);
        Assert.Equal((1, 0), (changes, arrivals));

        view.GotoPage(2, true);
        // Asking for the page already shown raises no second change, even with animation.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_last_page_has_no_next_and_the_content_eases_a_fifth_of_the_way_each_frame()
    {
        using var ui = new TouchFixture();
        var (view, _) = FivePages(ui);
        // The index of the last page, not a count: five pages give 4.
        Assert.Equal(4, view.totalPage);
        view.GotoPage(4, false);
        Assert.False(view.HasNextPage);
        view.NextPage();
        Assert.Equal(4, view.currentPage);

        view.GotoPage(3, true);
        ui.Host.Step();
        // One frame covers 20 % of the 400 units between page 4 and page 3.
        Assert.Equal(-1600f + 80f, ContentX(view), 1);
        Assert.True(view.HasPrevPage && view.HasNextPage);
    }

    [Fact]
    public void Tapping_the_third_dot_turns_to_page_two_and_highlights_it()
    {
        using var ui = new TouchFixture();
        var (view, dots) = FivePages(ui);
        var dotImages = Enumerable.Range(0, 5).Select(i => dots.Transform.GetChild(i).SceneObject.GetComponent<Image>()!).ToArray();

        // The third dot starts at 170 + 2 * 40 = 250 and is 30 wide, so its middle is at 265;
        // upwards it is 340 + 15 = 355.
        ui.Tap(new Vector2(170 + 2 * 40 + 15, 355));
        ui.Host.RunFrames(60);

        Assert.Equal(2, view.currentPage);
        Assert.Equal(-ViewWidth * 2, ContentX(view), 2);
        Assert.Same(dots.selectedState, dotImages[2].Sprite);
        Assert.Same(dots.defaultState, dotImages[0].Sprite);
    }

    [Fact]
    public void Built_dots_form_one_centred_row_in_page_order()
    {
        using var ui = new TouchFixture();
        var holder = ui.Box("Dots", 0, 0, 200, 30);
        var dots = holder.AddComponent<PageIndicator>();
        dots.defaultState = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        dots.selectedState = dots.defaultState;
        dots.space = 10;
        dots.isInit = true;
        dots.Build(3);
        var xs = dots.children.Select(d => ((RectTransform)d.Transform).AnchoredPosition.X).ToArray();
        Assert.Equal(3, holder.Transform.ChildCount);
        // A centred row of three has its middle dot at 0 and the outer two equally far on either
        // side.
        Assert.Equal(-xs[0], xs[2], 3);
        Assert.Equal(0f, xs[1], 3);
        Assert.True(xs[0] < xs[1]);
        dots.Build(3);
        // A second build with the same number must not add to the first, which would give six.
        Assert.Equal(3, holder.Transform.ChildCount);
    }
}
