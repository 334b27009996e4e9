/*
 * Checks a scroll list that shows many elements through a small set of reused cells. MakeList
 * builds the viewport, content and list and records every Render callback in the rig; the tests
 * then change the data, layout, template or scroll position and compare cells, callbacks and
 * screen rectangles with values worked out from the layout. The list catches up during Host.Step,
 * so checks must come after a step. Clearing Renders between phases keeps earlier callbacks out of
 * the next check.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class RecyclingScrollListTests
{
    /// <summary>
    /// The size of 50 by 50 differs from the cell sizes in the layouts, so a cell of the right size
    /// proves that the list sized it. The quoted name must stay as it is, because the last test
    /// makes its second template by replacing it.
    /// </summary>
    private const string CellTemplate = """
        { "format": "tintaloo-template", "objects": [ {
            "name": "Cell",
            "transform": { "type": "Tintaloo.Engine.RectTransform", "fields": { "SizeDelta": [50, 50] } },
            "components": [ { "type": "Tintaloo.Engine.Image" } ],
            "children": [ { "name": "Label", "transform": { "type": "Tintaloo.Engine.RectTransform" } } ]
        } ] }
        """;

    private sealed class Rig
    {
        public required ScrollRect Scroll;
        public required RectTransform View;
        public required RectTransform Content;
        public required RecyclingScrollList List;
        /// <summary>
        /// Refresh is true when a cell was bound to an element's data and false when a bound cell
        /// was only placed again.
        /// </summary>
        public readonly List<(int Index, object? Data, bool Refresh)> Renders = new();
    }

    /// <summary>A 400x450 viewport at (100,100) with a content anchored at its top and a list of the given layout.</summary>
    private static Rig MakeList(UiFixture ui, ScrollListLayout layout, bool vertical = true)
    {
        Resources.Store.AddMemory("Cells/Cell.template", CellTemplate);
        var view = UiFixture.Box("view", ui.Root, 100, 100, 400, 450);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("content", new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        // The content is stretched along the axis that does not scroll and pinned to the top, or
        // to the left edge, on the other. With the pivot at its top left, a vertical list's
        // anchored y is simply the distance scrolled.
        if (vertical) { crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); }
        else { crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(0, 1); }
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.MovementType = MovementType.Clamped;
        var list = view.AddComponent<RecyclingScrollList>();
        list.ItemTemplate = Resources.Load<Template>("Cells/Cell");
        list.Layout = layout;
        var rig = new Rig { Scroll = scroll, View = (RectTransform)view.Transform, Content = crt, List = list };
        list.Render += (item, data, refresh) => rig.Renders.Add((item.Index, data, refresh));
        return rig;
    }

    /// <summary>
    /// Lines are 100 + 10 = 110 apart and lanes 190 + 20 = 210 apart, so two lanes fill the
    /// 400-pixel view exactly.
    /// </summary>
    private static ScrollListLayout TwoColumns() => new()
    {
        Columns = 2, CellSize = new Vector2(190, 100), Gap = 10, LaneGap = 20, Padding = new RectOffset(0, 0, 5, 5), SpareLines = 1,
    };

    /// <summary>The elements whose cells overlap the viewport, worked out from the layout alone.</summary>
    private static IEnumerable<int> InView(Rig rig, ScrollListLayout l, int count)
    {
        var scrolled = rig.Content.AnchoredPosition.Y; // the content's top above the viewport's top
        for (var i = 0; i < count; i++)
        {
            var top = l.Padding.Top + i / l.Columns * l.Pitch - scrolled;
            if (top < 450 && top + l.CellSize.Y > 0) yield return i;
        }
    }

    [Fact]
    public void A_two_hundred_row_two_column_list_scrolled_end_to_end_binds_every_row_with_a_bounded_number_of_cells()
    {
        using var ui = new UiFixture();
        var layout = TwoColumns();
        var rig = MakeList(ui, layout);
        var items = Enumerable.Range(0, 400).Select(i => (object)$"doll {i}").ToList();
        rig.List.AddRange(items);
        ui.Host.Step();

        // 200 lines at 110, less the gap after the last, plus the padding at both ends: 22000.
        Assert.Equal(5 + 200 * 110 - 10 + 5, rig.Content.Rect.Height, 2);
        // A 450-pixel view shows at most 6 lines of 110; one spare line each side: 8 lines of 2 cells.
        const int bound = 16;
        var rendered = new HashSet<int>();
        var maxScroll = rig.Content.Rect.Height - 450;
        var frames = 0;
        // A step of 53 is under half a line, so no line can be jumped over. Min makes the last
        // round land exactly on the end of the scroll range, and the break comes after the checks
        // so that this position is tested too.
        for (var y = 0f; ; y = Math.Min(maxScroll, y + 53))
        {
            rig.Content.AnchoredPosition = new Vector2(0, y);
            ui.Host.Step();
            frames++;
            Assert.True(rig.List.Cells.Count <= bound, $"{rig.List.Cells.Count} cells at y {y}");
            foreach (var (index, data, refresh) in rig.Renders)
            {
                Assert.Equal(items[index], data);
                // Only callbacks that bound data count, so placing a cell again cannot hide an
                // element that was never bound.
                if (refresh) rendered.Add(index);
            }
            rig.Renders.Clear();
            foreach (var i in InView(rig, layout, items.Count))
            {
                var cell = rig.List.CellFor(i);
                Assert.True(cell != null && cell.SceneObject.ActiveInHierarchy, $"row {i / 2} cell {i} not shown at y {y}");
                Assert.Equal(items[i], cell!.Data);
                // Its place on screen: the view's top at 550, lines 110 apart, lanes 210 apart.
                var r = cell.RectTransform!.WorldRect;
                Assert.Equal(550 - 5 - i / 2 * 110 + y, r.YMax, 2);
                Assert.Equal(100 + i % 2 * 210, r.XMin, 2);
                Assert.Equal(new Vector2(190, 100), r.Size);
            }
            if (y >= maxScroll) break;
        }
        Assert.Equal(Enumerable.Range(0, 400), rendered.Order());
        Assert.True(frames > 400, "the walk went too fast to show each row");
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(0f, rig.Scroll.VerticalNormalizedPosition, 3);

        // Back to the top: the first rows come back, bound again in the reused cells.
        rig.Scroll.VerticalNormalizedPosition = 1;
        ui.Host.Step();
        // The cell that first showed element 0 has since served others, so its data must be bound
        // again, not just its place restored.
        Assert.Contains(rig.Renders, r => r.Index == 0 && r.Refresh);
        Assert.True(rig.List.Cells.Count <= bound);
        Assert.Equal(0, rig.List.BoundRange.First);
    }

    [Fact]
    public void Adding_elements_keeps_bound_cells_while_new_data_binds_them_again()
    {
        using var ui = new UiFixture();
        var rig = MakeList(ui, TwoColumns());
        rig.List.AddRange(new object[] { "a", "b", "c" });
        ui.Host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, rig.Renders.Select(r => r.Index));
        Assert.Equal(3, rig.List.Cells.Count);
        rig.Renders.Clear();

        rig.List.AddRange(new object[] { "d", "e" });
        ui.Host.Step();
        // The filter lets the first three cells be placed again, but only the two new elements may
        // be bound.
        Assert.Equal(new[] { (3, (object?)"d", true), (4, "e", true) }, rig.Renders.Where(r => r.Refresh));

        // A wider gap set later (the side bars set theirs after the list is made) places the bound cells again.
        rig.Renders.Clear();
        rig.List.Layout.Gap = 40;
        ui.Host.Step();
        Assert.Equal(550 - 5 - 140, rig.List.CellFor(2)!.RectTransform!.WorldRect.YMax, 2);
        Assert.All(rig.Renders, r => Assert.False(r.Refresh));
        Assert.Equal(5, rig.Renders.Count);

        rig.Renders.Clear();
        // Index 0 was bound to "a" before, so the same index with other data must count as a new
        // binding.
        rig.List.SetData(new object[] { "x" });
        ui.Host.Step();
        Assert.Equal(new[] { (0, (object?)"x", true) }, rig.Renders.Where(r => r.Refresh));
        Assert.Equal(5, rig.List.Cells.Count);                       // made once, kept for reuse
        Assert.Single(rig.List.Cells, c => c.SceneObject.ActiveSelf);
        Assert.Equal(5 + 100 + 5, rig.Content.Rect.Height, 2);

        rig.List.Clear();
        ui.Host.Step();
        Assert.DoesNotContain(rig.List.Cells, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_horizontal_strip_runs_right_from_the_left_edge_and_a_new_template_makes_new_cells()
    {
        using var ui = new UiFixture();
        var layout = new ScrollListLayout
        {
            Axis = ScrollListAxis.Horizontal, CellSize = new Vector2(120, 200), Gap = 30, Padding = new RectOffset(10, 10, 20, 0), SpareLines = 0,
        };
        var rig = MakeList(ui, layout, vertical: false);
        rig.List.AddRange(Enumerable.Range(0, 50).Cast<object>());
        ui.Host.Step();

        // 50 cells at a pitch of 150, less the last gap, plus 10 at each side: 7490.
        Assert.Equal(10 + 50 * 150 - 30 + 10, rig.Content.Rect.Width, 2);
        // With no spare lines, only the cells starting at 10, 160 and 310 are bound; the fourth
        // would start at 460, beyond the view.
        Assert.Equal((0, 2), rig.List.BoundRange);                    // 10 + 3 x 150 covers the 400 pixels
        var second = rig.List.CellFor(1)!.RectTransform!.WorldRect;
        Assert.Equal(new Rect(100 + 10 + 150, 550 - 20 - 200, 120, 200), second);

        rig.Content.AnchoredPosition = rig.List.ContentPositionOf(10);
        ui.Host.Step();
        // The element asked for takes the place element 0 has at rest, with the left padding still
        // in front of it.
        Assert.Equal(100 + 10, rig.List.CellFor(10)!.RectTransform!.WorldRect.XMin, 2);
        // Element 49 starts 49 * 150 = 7350 further on, but the content can scroll only 7490 - 400
        // = 7090, so the position is cut back to the end.
        rig.Content.AnchoredPosition = rig.List.ContentPositionOf(49);
        ui.Host.Step();
        Assert.Equal(0f, rig.Scroll.HorizontalNormalizedPosition - 1f, 3); // clamped to the right end
        Assert.Equal(49, rig.List.BoundRange.Last);

        var old = rig.List.Cells.ToList();
        Resources.Store.AddMemory("Cells/Wide.template", CellTemplate.Replace("\"Cell\"", "\"Wide\""));
        rig.List.ItemTemplate = Resources.Load<Template>("Cells/Wide");
        ui.Host.Step();
        // Cells made from the earlier template cannot serve the new one, so they must be destroyed
        // and not kept for reuse.
        Assert.All(old, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.All(rig.List.Cells, c => Assert.StartsWith("Wide", c.SceneObject.Name));
        // The change of template keeps the scroll position, so the last element is still shown,
        // now in a new cell.
        Assert.NotNull(rig.List.CellFor(49));
    }
}
