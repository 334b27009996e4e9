using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>A type of 200 materials: the list makes item objects only for what is in view and binds each row as it shows.</summary>
public class LongMaterialListTests : IDisposable
{
    private readonly SidebarFixture _f = new(() => SidebarFixture.MaterialTables(solidCount: 200));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scrolled_end_to_end_the_list_keeps_few_objects_and_sets_each_row_up_once_per_appearance()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!;
        var scroll = list.scrollList!;
        var content = list.target!.GetComponentInChildren<ScrollRect>(true)!.Content!;
        Assert.Equal(201, scroll.Count);

        var presents = new Dictionary<string, int>();
        var shown = SidebarFixture.Bound(scroll).Values.Select(i => i.Data).ToHashSet();
        foreach (var cell in list.items)
        {
            var key = cell.itemKey!;
            presents[key] = shown.Contains(cell) ? 1 : 0;
            cell.onOperationChanged = op => { if (op.operationType == OperationType.Present) presents[key]++; };
        }
        var mostObjects = 0;
        var width = content.Rect.Width;
        void ScrollTo(float x)
        {
            content.AnchoredPosition = new System.Numerics.Vector2(x, content.AnchoredPosition.Y);
            _f.Host.Step();
            mostObjects = Math.Max(mostObjects, scroll.Cells.Count);
            foreach (var (index, item) in SidebarFixture.Bound(scroll))
            {
                // Every object shows the cell of its own row, set up on that object.
                var cell = (UISidebarMaterialSecondaryItem)item.Data!;
                Assert.Same(item.SceneObject, cell.target);
                Assert.Equal(cell.itemKey, item.SceneObject.Name);
                Assert.Equal(index % 2 == 1, IsDown(item));
            }
            // No cell is set up on an object it no longer has.
            Assert.True(list.items.Count(c => c.target != null) <= scroll.Cells.Count);
        }

        for (var x = 0f; x >= -width; x -= 37f) ScrollTo(x);
        Assert.Equal(200, scroll.BoundRange.Last);
        Assert.InRange(mostObjects, 5, 10);
        Assert.All(presents, p => Assert.True(p.Value == 1, $"{p.Key} was set up {p.Value} times"));

        // Back to the start and out again: rows that left the view are set up once more each time they show, on
        // whichever object they get, and the objects they left keep nothing of them.
        for (var x = -width; x <= 0f; x += 53f) ScrollTo(x);
        ScrollTo(0);
        Assert.Equal(0, scroll.BoundRange.First);
        Assert.Equal(2, presents["Solid:000"]);
        for (var x = 0f; x >= -width / 2; x -= 41f) ScrollTo(x);
        Assert.Equal(2, presents["Solid:010"]);
        Assert.InRange(mostObjects, 5, 10);
    }

    [Fact]
    public void A_chosen_material_far_down_the_list_shows_selected_when_it_scrolls_into_view()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!;
        var scroll = list.scrollList!;
        _f.Doll.SetMaterialBrush("Solid", "050");
        var content = list.target!.GetComponentInChildren<ScrollRect>(true)!.Content!;
        var index = list.items.FindIndex(c => c.itemKey == "Solid:050");
        content.AnchoredPosition = scroll.ContentPositionOf(index);
        _f.Host.Step();
        var item = scroll.CellFor(index)!;
        Assert.True(item.GetComponent<UISidebarMaterialSecondaryItemView>()!.selectedTrans!.SceneObject.ActiveSelf);
        // The effect plays only for a choice made on screen, not for a cell bound already chosen.
        Assert.Null(list.items[index].particle);
        Assert.Equal(["Solid:050"], list.selectedItems.Select(c => c.itemKey));
    }

    private static bool IsDown(ScrollListItem item)
    {
        var view = item.GetComponent<UISidebarMaterialSecondaryItemView>()!;
        return view.viewTrans!.LocalPosition == view.pointDownTrans!.LocalPosition;
    }
}
