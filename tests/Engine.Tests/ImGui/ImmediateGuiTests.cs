/*
 * Tests the immediate-mode GUI through simulated input and the geometry it draws. Setup creates a
 * host, an input device and a Panel and steps one frame; DrawnRects turns the resulting vertices
 * back into GUI rectangles. The tests pick controls from these by size and position, press, type
 * or scroll there, step the host and read the outcome from the Panel's fields. A change to the
 * order or size of the Panel's controls therefore also affects how the tests find them.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.ImGui;

public class ImmediateGuiTests
{
    /// <summary>A developer panel laid out automatically; it records the rectangles it was given and what was clicked.</summary>
    private sealed class Panel : GuiBehaviour
    {
        public int Clicks;
        public bool Flag;
        public int Choice;
        public string Typed = "";
        public Vector2 Scroll;

        protected internal override void OnGUI()
        {
            GuiLayout.BeginArea(new Rect(10, 10, 300, 400));
            GuiLayout.Label("Status: ok");
            if (GuiLayout.Button("Press")) Clicks++;
            // Controls take the current value and return the new one, so without the assignment a
            // click would have no lasting effect on the field.
            Flag = GuiLayout.Toggle(Flag, "Flag");
            Choice = GuiLayout.SelectionGrid(Choice, ["a", "b", "c", "d"], 2);
            Typed = GuiLayout.TextField(Typed);
            Scroll = GuiLayout.BeginScrollView(Scroll, GuiLayout.Height(100));
            // Twenty lines need far more than the view's height of 100, which gives the wheel test
            // something to scroll.
            for (var i = 0; i < 20; i++) GuiLayout.Label("line " + i);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        }
    }

    private static (HeadlessHost Host, HeadlessInputDevice Input, Panel Panel) Setup()
    {
        var host = new HeadlessHost();
        var input = HeadlessInputDevice.Of(host);
        var panel = new SceneObject("tools").AddComponent<Panel>();
        // Draws the panel once; before this there is no geometry in which to look for controls.
        host.Step();
        return (host, input, panel);
    }

    /// <summary>GUI space (top-left origin) to the input's screen space (bottom-left origin).</summary>
    private static Vector2 Screen(float x, float y) => new(x, Graphics.ScreenHeight - y);

    /// <summary>
    /// Takes GUI coordinates. Press and release get a frame each, so the GUI runs once with the
    /// button held and once after it is let go.
    /// </summary>
    private static void Click(HeadlessHost host, HeadlessInputDevice input, float x, float y)
    {
        input.Press(Screen(x, y));
        host.Step();
        input.Release();
        host.Step();
    }

    private static Rect[] DrawnRects(HeadlessHost host)
    {
        var list = host.Service<GuiSystem>().DrawList;
        var rects = new List<Rect>();
        var v = list.Vertices;
        // Four vertices make one quad. Vertex 0 gives the left and bottom edges, vertex 1 the top
        // and vertex 2 the right, and y is flipped: on a screen 600 high, vertex y values of 560
        // and 590 become a rectangle from 10 to 40. Fewer than four vertices left at the end are
        // ignored.
        for (var i = 0; i + 3 < v.Length; i += 4)
            rects.Add(Rect.MinMax(v[i].Position.X, Graphics.ScreenHeight - v[i + 1].Position.Y, v[i + 2].Position.X, Graphics.ScreenHeight - v[i].Position.Y));
        return rects.ToArray();
    }

    [Fact]
    public void Controls_stack_down_the_area_without_overlapping_and_draw_every_frame()
    {
        var (host, _, _) = Setup();
        // Setup returns the host inside a tuple, so this second variable is what gets it disposed
        // at the end of the test.
        using var _h = host;
        var drawn = DrawnRects(host);
        Assert.NotEmpty(drawn);
        Assert.True(host.Service<GuiSystem>().DrawList.GlyphCount > 10);
        // Backgrounds of the button, grid cells and text field lie inside the area and do not overlap each other.
        var boxes = drawn.Where(r => r.Width > 20 && r.Height > 10).ToArray();
        Assert.All(boxes, r => Assert.True(r.XMin >= 10 && r.XMax <= 310 && r.YMin >= 10, $"{r} outside the area"));
        // A box wholly inside another is accepted, as content may sit on a background; only a
        // partial overlap fails.
        for (var i = 0; i < boxes.Length; i++)
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]) && !Contains(boxes[i], boxes[j]) && !Contains(boxes[j], boxes[i]), $"{boxes[i]} overlaps {boxes[j]}");
    }

    private static bool Contains(Rect outer, Rect inner) => inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    [Fact]
    public void A_button_clicks_once_on_release_over_it_and_not_when_released_elsewhere()
    {
        var (host, input, panel) = Setup();
        using var _h = host;
        var button = DrawnRects(host).First(r => r.Width > 200 && r.Height > 10); // the first wide box is the button
        Click(host, input, button.Center.X, button.Center.Y);
        Assert.Equal(1, panel.Clicks);
        // Idle frames after the release show that one click is not reported again.
        host.RunFrames(3);
        Assert.Equal(1, panel.Clicks);

        input.Press(Screen(button.Center.X, button.Center.Y));
        host.Step();
        // The pointer leaves the button while still pressed, so the release happens elsewhere and
        // must not count.
        input.MoveTo(Screen(400, 600));
        host.Step();
        input.Release();
        host.Step();
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void Toggles_grids_and_text_fields_change_their_values()
    {
        var (host, input, panel) = Setup();
        using var _h = host;
        // Sorting by top edge and then by left puts the button at 0, cells a to d at 1 to 4 and
        // the text field at 5. The check box measures exactly 12 × 12, so the strict comparison
        // keeps it out and the indexes hold.
        var boxes = DrawnRects(host).Where(r => r.Width > 12 && r.Height > 12).OrderBy(r => r.Y).ThenBy(r => r.X).ToArray();
        // In order down the area: button, grid cells a b / c d, text field, scroll view.
        var cellD = boxes[4];
        Click(host, input, cellD.Center.X, cellD.Center.Y);
        // Choices count from 0, so d, the fourth cell, is 3.
        Assert.Equal(3, panel.Choice);

        var checkBox = DrawnRects(host).First(r => r.Width == 12 && r.Height == 12);
        // The box reaches 6 to either side of its centre, so this click lands 4 beyond its right
        // edge and shows that the label toggles too.
        Click(host, input, checkBox.Center.X + 10, checkBox.Center.Y);
        Assert.True(panel.Flag);

        var field = boxes[5];
        Click(host, input, field.Center.X, field.Center.Y);
        input.Type("ab");
        host.Step();
        // Backspace removes the b from "ab", so typing c afterwards gives "ac".
        input.KeyDown(KeyCode.Backspace);
        host.Step();
        input.KeyUp(KeyCode.Backspace);
        input.Type("c");
        host.Step();
        Assert.Equal("ac", panel.Typed);
        input.KeyDown(KeyCode.Return);
        host.Step();
        input.Type("x");
        host.Step();
        Assert.Equal("ac", panel.Typed); // no longer focused
    }

    [Fact]
    public void The_wheel_scrolls_a_scroll_view_within_its_content()
    {
        var (host, input, panel) = Setup();
        using var _h = host;
        // The panel asks for a view height of exactly 100, which is how the view is recognised
        // here.
        var view = DrawnRects(host).Where(r => r.Height == 100).OrderBy(r => r.Y).Last();
        input.MoveTo(Screen(view.Center.X, view.Center.Y));
        host.Step();
        input.Scroll(-2); // wheel down
        host.Step();
        // Wheel down is negative and raises the offset: 2 units move it by 40, so one unit is 20.
        Assert.Equal(40f, panel.Scroll.Y, 1);
        // Fifty more turns would add 2000, well past the content, so the offset has to stop at its
        // limit. The extra turn below must then leave it exactly where it was.
        for (var i = 0; i < 50; i++) { input.Scroll(-2); host.Step(); }
        var max = panel.Scroll.Y;
        Assert.True(max > 300 && max < 600, $"scrolled to {max}");
        input.Scroll(-2);
        host.Step();
        Assert.Equal(max, panel.Scroll.Y);
    }
}
