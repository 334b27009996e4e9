/*
 * Checks how input, layout and typed text behave when whole frames are run. The pointer tests tap
 * or touch through a UiFixture and read from a PointerLog which events an object received, so they
 * show what was hit and what was covered. The layout tests build boxes under a group, step one
 * frame and compare the resulting rectangles. The last test lets a text tween reveal its
 * characters and then kills it.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Builds a camera ten units in front of a cube that is 4 units wide. The raycaster on the
    /// camera lets pointers hit colliders, and the log sits on the collider's own object to receive
    /// what is hit.
    /// </summary>
    private static (Camera Camera, PointerLog Cube) Scene3D()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10); // looking along +z at the origin
        cam.SceneObject.AddComponent<PhysicsRaycaster>();
        var cube = new SceneObject("cube");
        cube.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        return (cam, cube.AddComponent<PointerLog>());
    }

    [Fact]
    public void A_tap_on_a_3D_object_reaches_it_unless_a_UI_graphic_covers_the_point()
    {
        using var ui = new UiFixture(540, 960);
        var (_, cube) = Scene3D();
        ui.Tap(270, 480); // the screen's centre, on the cube
        Assert.Equal(1, cube.Count("click"));

        // The image spans 200 to 340 by 400 to 560, so it covers the tapped point and takes the
        // click in place of the cube.
        var cover = ui.Image<Image>("cover", 200, 400, 140, 160).SceneObject.AddComponent<PointerLog>();
        ui.Tap(270, 480);
        Assert.Equal(1, cube.Count("click"));
        Assert.Equal(1, cover.Count("click"));

        // The image stays where it is but no longer counts as a hit, so the same tap goes through
        // to the cube.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(270, 480);
        Assert.Equal(2, cube.Count("click"));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_hits_above_a_later_sibling()
    {
        using var ui = new UiFixture();
        var holder = ui.Box("holder", 0, 0, 200, 200);
        var nested = holder.AddComponent<Canvas>();
        // The later sibling would normally be on top. Overriding the sorting with order 10 lifts
        // this canvas and its children above it, for hits as well as for drawing.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        var inner = UiFixture.Box("inner", holder.Transform, 0, 0, 200, 200);
        inner.AddComponent<Image>().Color = Color.Red;
        var innerLog = inner.AddComponent<PointerLog>();
        var later = ui.Image<Image>("later", 0, 0, 200, 200).SceneObject.AddComponent<PointerLog>();
        ui.Tap(100, 100);
        Assert.Equal(1, innerLog.Count("click"));
        Assert.Empty(later.Events);

        var sys = ui.Host.Service<UiSystem>();
        sys.BuildDrawList();
        Assert.Equal(new Color32(255, 0, 0), sys.DrawList.Vertices[^1].Color); // the nested canvas's image is drawn last

        nested.OverrideSorting = false; // drawn with its parent again: the later sibling is on top
        ui.Tap(100, 100);
        Assert.Equal(1, later.Count("click"));

        // With the sibling gone, only the nested canvas could still take the tap or draw. The
        // unchanged click count and the empty draw list therefore both come from switching that
        // canvas off.
        later.SceneObject.SetActive(false);
        nested.Enabled = false; // a switched-off canvas hides and disables what is under it
        ui.Tap(100, 100);
        Assert.Equal(1, innerLog.Count("click"));
        sys.BuildDrawList();
        Assert.Equal(0, sys.DrawList.VertexCount);
    }

    [Fact]
    public void A_device_touch_presses_and_releases_like_a_finger_with_enter_and_exit()
    {
        using var ui = new UiFixture();
        var log = ui.Image<Image>("item", 0, 0, 200, 200).SceneObject.AddComponent<PointerLog>();
        // The touch is only queued here; the step that follows turns it into events. The finger id
        // stays 7 although the touch is at index 0.
        ui.Input.TouchAt(7, new Vector2(50, 50));
        ui.Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(7, Input.GetTouch(0).FingerId);
        Assert.True(Input.TouchSupported);
        ui.Input.TouchUp(7);
        ui.Host.Step();
        // A finger has no hover, so the press brings the enter with it, and lifting it brings the
        // exit after the click.
        Assert.Equal(["enter", "down", "init-drag", "up", "click", "exit"], log.Events);
    }
}

public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        using var ui = new UiFixture();
        var column = ui.Box("column", 0, 0, 300, 500);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        group.ChildControlWidth = true;
        var a = UiFixture.Box("a", column.Transform, 0, 0, 50, 100);
        var b = UiFixture.Box("b", column.Transform, 0, 0, 50, 40);
        var hidden = UiFixture.Box("hidden", column.Transform, 0, 0, 50, 40);
        hidden.SetActive(false);
        // The group places its children during the frame, so the rectangles are right only after a
        // step.
        ui.Host.Step();
        var ra = ((RectTransform)a.Transform).WorldRect;
        var rb = ((RectTransform)b.Transform).WorldRect;
        // Y runs upwards. The first child hangs from 500 - 20 = 480 and, 100 high, starts at 380.
        // The second starts at 380 - 5 - 40 = 335. Both widths become 300 - 10 - 10 = 280,
        // replacing their own 50, while their heights are kept.
        Assert.Equal(new Rect(10, 380, 280, 100), ra);
        Assert.Equal(new Rect(10, 335, 280, 40), rb);
    }

    [Fact]
    public void A_horizontal_group_with_flexible_children_shares_the_free_width()
    {
        using var ui = new UiFixture();
        var row = ui.Box("row", 0, 0, 300, 50);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        var fixedOne = UiFixture.Box("fixed", row.Transform, 0, 0, 0, 0);
        fixedOne.AddComponent<LayoutElement>().PreferredWidth = 100;
        var flex = UiFixture.Box("flex", row.Transform, 0, 0, 0, 0);
        var le = flex.AddComponent<LayoutElement>();
        le.PreferredWidth = 20;
        le.FlexibleWidth = 1;
        // The preferred widths take 100 + 20 of the 300. The remaining 180 goes to the only child
        // with a flexible share, which ends up 200 wide and starts at 100.
        ui.Host.Step();
        Assert.Equal(100f, ((RectTransform)fixedOne.Transform).WorldRect.Width, 2);
        Assert.Equal(200f, ((RectTransform)flex.Transform).WorldRect.Width, 2);
        Assert.Equal(100f, ((RectTransform)flex.Transform).WorldRect.X, 2);
    }

    [Fact]
    public void A_grid_fills_rows_and_a_fitter_sizes_the_content_to_them()
    {
        using var ui = new UiFixture();
        var content = ui.Box("content", 0, 500, 220, 0);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(20, 10);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // The content starts with no height. Five cells in two columns need three rows, so the
        // fitter makes it 3 * 50 + 2 * 10 = 170.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)UiFixture.Box("c" + i, content.Transform, 0, 0, 1, 1).Transform).ToArray();
        ui.Host.Step();
        Assert.Equal(170f, ((RectTransform)content.Transform).Rect.Height, 2); // three rows
        // The top is read back after layout, so the test does not depend on which edge stays still
        // as the content grows.
        var top = ((RectTransform)content.Transform).WorldRect.YMax;
        Assert.Equal(new Rect(120, top - 50, 100, 50), cells[1].WorldRect);
        // The fifth cell is first in the third row: two rows of 50 + 10 above it put its bottom at
        // 120 + 50 = 170 below the top.
        Assert.Equal(new Rect(0, top - 170, 100, 50), cells[4].WorldRect);
    }
}

public class TypingTweenTests
{
    [Fact]
    public void Typing_reveals_characters_over_time_and_shows_all_when_killed()
    {
        using var ui = new UiFixture();
        var label = ui.Image<Text>("label", 0, 0, 400, 50);
        var t = Tween.Text(label, "<b>Hi</b> there", 1f);
        // The text is hidden as soon as the tween is made, before any frame, so it never shows in
        // full first.
        Assert.Equal(0, label.MaxVisibleCharacters);
        // The tags do not count as characters: "Hi there" has 8, and eight frames of 0.0625 s make
        // half of the second.
        ui.Host.RunFrames(8, 0.0625f); // half way: 4 of 8 characters
        Assert.Equal(4, label.MaxVisibleCharacters);
        t.Kill();
        // Killing the tween half way lifts the limit, for which -1 stands, so the label is not
        // left cut off.
        Assert.Equal(-1, label.MaxVisibleCharacters);
    }
}
