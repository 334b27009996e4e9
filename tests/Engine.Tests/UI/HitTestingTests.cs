/*
 * Checks which object receives a pointer press when graphics overlap, are clipped or are taken out
 * of ray casting. Tests place boxes on a UiFixture canvas as x, y, width and height, tap a screen
 * point and read what a PointerLog or a click counter recorded. Boxes are often stacked on the
 * same rectangle, so that only the rule under test decides who gets the event.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class HitTestingTests
{
    [Fact]
    public void The_topmost_image_gets_the_press_and_blocks_the_one_under_it()
    {
        using var ui = new UiFixture();
        // This box spans 100 to 300 on both axes and the next 150 to 350, so (200, 200) lies in
        // both and (120, 120) only in this one.
        var under = ui.Image<Image>("under", 100, 100, 200, 200).SceneObject.AddComponent<PointerLog>();
        var over = ui.Image<Image>("over", 150, 150, 200, 200).SceneObject.AddComponent<PointerLog>();
        ui.Host.Step();

        ui.Tap(200, 200); // inside both: the later sibling draws on top
        Assert.Contains("click", over.Events);
        Assert.DoesNotContain("down", under.Events);

        ui.Tap(120, 120); // only the lower one
        Assert.Equal(1, under.Count("click"));
        // Still one, from the first tap: the second tap must not have reached it.
        Assert.Equal(1, over.Count("click"));
    }

    [Fact]
    public void Sibling_order_and_canvas_sorting_order_decide_what_is_on_top()
    {
        using var ui = new UiFixture();
        var a = ui.Image<Image>("a", 0, 0, 100, 100).SceneObject.AddComponent<PointerLog>();
        var b = ui.Image<Image>("b", 0, 0, 100, 100).SceneObject.AddComponent<PointerLog>();
        // b was added later and would win the tap; moving a to the end of the siblings puts it on
        // top.
        a.Transform.SetAsLastSibling();
        ui.Tap(50, 50);
        Assert.Equal(1, a.Count("click"));
        Assert.Equal(0, b.Count("click"));

        // A second overlay canvas with a higher sorting order is above the first.
        var top = new SceneObject("Top", new RectTransform());
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.SortingOrder = 5;
        top.AddComponent<GraphicRaycaster>();
        var c = UiFixture.Box("c", top.Transform, 0, 0, 100, 100);
        c.AddComponent<Image>();
        var cl = c.AddComponent<PointerLog>();
        ui.Tap(50, 50);
        Assert.Equal(1, cl.Count("click"));
        Assert.Equal(1, a.Count("click"));

        // Below the first canvas now, so the same point goes back to a, and the count of c stays
        // at one.
        topCanvas.SortingOrder = -5;
        ui.Tap(50, 50);
        Assert.Equal(2, a.Count("click"));
        Assert.Equal(1, cl.Count("click"));
    }

    /// <summary>
    /// The first two leave the object active and its image enabled and only turn off ray casting;
    /// the other two switch off the object or the image itself.
    /// </summary>
    public enum Blocker { CanvasGroupPassThrough, NotRaycastTarget, Inactive, DisabledGraphic }

    [Theory]
    [InlineData(Blocker.CanvasGroupPassThrough)]
    [InlineData(Blocker.NotRaycastTarget)]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.DisabledGraphic)]
    public void A_graphic_that_does_not_block_lets_the_press_reach_what_is_under_it(Blocker kind)
    {
        using var ui = new UiFixture();
        var under = ui.Image<Image>("under", 0, 0, 200, 200).SceneObject.AddComponent<PointerLog>();
        var overImage = ui.Image<Image>("over", 0, 0, 200, 200);
        var over = overImage.SceneObject.AddComponent<PointerLog>();
        // Both images fill the same rectangle and this one is the later sibling, so without the
        // change made here it would take the tap.
        switch (kind)
        {
            case Blocker.CanvasGroupPassThrough: overImage.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.NotRaycastTarget: overImage.RaycastTarget = false; break;
            case Blocker.Inactive: overImage.SceneObject.SetActive(false); break;
            case Blocker.DisabledGraphic: overImage.Enabled = false; break;
        }
        ui.Tap(100, 100);
        Assert.Equal(1, under.Count("click"));
        // No event at all is allowed, not just no click: an enter or a down would mean the graphic
        // was still being hit.
        Assert.Empty(over.Events);
    }

    [Fact]
    public void A_group_that_lets_ray_casts_through_applies_to_the_whole_subtree()
    {
        using var ui = new UiFixture();
        var under = ui.Image<Image>("under", 0, 0, 200, 200).SceneObject.AddComponent<PointerLog>();
        var panel = ui.Box("panel", 0, 0, 200, 200);
        // The group sits on the parent and the image on the child, so the tap passes through only
        // if the setting is applied down the tree.
        panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var child = UiFixture.Box("child", panel.Transform, 0, 0, 200, 200);
        child.AddComponent<Image>();
        var childLog = child.AddComponent<PointerLog>();
        ui.Tap(10, 10);
        Assert.Equal(1, under.Count("click"));
        Assert.Empty(childLog.Events);
    }

    [Fact]
    public void With_the_event_system_off_nothing_receives_pointers_and_on_again_it_works()
    {
        using var ui = new UiFixture();
        var log = ui.Image<Image>("button", 0, 0, 200, 200).SceneObject.AddComponent<PointerLog>();
        ui.Events.Enabled = false;
        ui.Tap(100, 100);
        Assert.Empty(log.Events);
        ui.Events.Enabled = true;
        ui.Tap(100, 100);
        // Exactly one click: the tap made while the event system was off must not be delivered
        // late.
        Assert.Equal(1, log.Count("click"));
    }

    [Fact]
    public void A_handler_that_switches_the_event_system_off_does_not_get_a_second_up()
    {
        using var ui = new UiFixture();
        var button = ui.Image<Image>("button", 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        var log = button.SceneObject.AddComponent<PointerLog>();
        // The listener switches the event system off while the release is still being handled. The
        // exact list below then demands a single up, and an exit at the end so that the object is
        // not left hovered.
        button.OnClick.AddListener(() => ui.Events.Enabled = false);
        ui.Tap(100, 100);
        Assert.Equal(["enter", "down", "init-drag", "up", "click", "exit"], log.Events);
    }

    [Fact]
    public void A_rect_mask_hides_the_clipped_part_from_pointers()
    {
        using var ui = new UiFixture();
        var viewport = ui.Box("viewport", 0, 0, 100, 100);
        viewport.AddComponent<RectMask2D>();
        // The item is 300 wide in a viewport 100 wide, so x = 150 is on the item but clipped away,
        // and x = 50 is on the part that shows.
        var item = UiFixture.Box("item", viewport.Transform, 0, 0, 300, 100);
        item.AddComponent<Image>();
        var log = item.AddComponent<PointerLog>();
        ui.Tap(150, 50); // on the item, outside the mask
        Assert.Empty(log.Events);
        ui.Tap(50, 50);
        Assert.Equal(1, log.Count("click"));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler()
    {
        using var ui = new UiFixture();
        var button = ui.Image<Image>("button", 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        var label = UiFixture.Box("label", button.Transform, 0, 0, 200, 200);
        // The label covers the whole button and has no click handler of its own, so the click must
        // climb to the Button on its parent.
        label.AddComponent<Text>().Content = "Go";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Tap(100, 100);
        Assert.Equal(1, clicks);
        Assert.True(ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Template_listeners_stay_when_code_removes_its_own()
    {
        using var ui = new UiFixture();
        var button = ui.Image<Image>("button", 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        var target = button.SceneObject.AddComponent<ClickTarget>();
        // A persistent call is held as data, a target and a method name, apart from the listeners
        // added in code. RemoveAllListeners must empty only the latter, so the tap still reaches
        // the target.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = target, MethodName = nameof(ClickTarget.Hit) });
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        button.OnClick.RemoveAllListeners();
        ui.Tap(100, 100);
        Assert.Equal(0, runtime);
        Assert.Equal(1, target.Hits);
    }

    private sealed class ClickTarget : Component
    {
        public int Hits;
        /// <summary>
        /// Called by name through the persistent call, so no direct call to it exists; nameof in
        /// the test keeps the two in step when it is renamed.
        /// </summary>
        public void Hit() => Hits++;
    }
}
