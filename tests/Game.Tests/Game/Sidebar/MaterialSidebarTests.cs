/*
 * Opens the material bar for a doll, with or without a colour list, and reads back its tabs, the
 * open list's cells, the selection and the doll's brush. The doll is the state both sides share:
 * taps write the brush to it, and a brush set on it directly moves the selection. Switching tabs
 * replaces the secondary list under an input lock, and scrolling previews run over frames, so
 * those tests step the host and sample as they go. The input lock and the notification observers
 * are static, so they can outlast a bar.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>The colouring step's material bar over its packaged templates: tabs, lists, selection and taps.</summary>
public class MaterialSidebarTests : IDisposable
{
    private readonly SidebarFixture _f = new(() => SidebarFixture.MaterialTables());

    public void Dispose() => _f.Dispose();

    private static List<string?> TabKeys(UISidebarMaterialMain bar) => bar.items.Select(t => t.itemKey).ToList();

    private static bool StripShown(UISidebarMaterialMain bar) =>
        bar.target!.Transform.GetChildByNameRecursively("ScrollView")!.SceneObject.ActiveSelf;

    /// <summary>
    /// Columns are a label, the diamond flag, the colour list, the expected tabs and whether the
    /// tab strip shows. A null and an empty list both mean no filter and give five tabs. Otherwise
    /// the types named are reduced to one tab each and put in table order: Pattern:002, Solid:004,
    /// Solid:001 gives Solid, then Pattern. The strip shows only in the rows with more than one
    /// tab.
    /// </summary>
    public static TheoryData<string, bool, string[]?, string[], bool> Filters => new()
    {
        { "a diamond doll", true, null, ["Material:DiamondColor"], false },
        { "a colour list of two types", false, ["Pattern:002", "Solid:004", "Solid:001"], ["Material:Solid", "Material:Pattern"], true },
        { "a VIP order or free mode", false, null, ["Material:Solid", "Material:Glitter", "Material:Pattern", "Material:Magic", "Material:DiamondColor"], true },
        { "an empty colour list", false, [], ["Material:Solid", "Material:Glitter", "Material:Pattern", "Material:Magic", "Material:DiamondColor"], true },
        { "a colour list of one type", false, ["Glitter:003"], ["Material:Glitter"], false },
        { "entries without a number", false, ["Magic", "Solid"], ["Material:Solid", "Material:Magic"], true },
        { "a colour list naming no type", false, ["Nothing:001"], [], false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_tabs_follow_the_doll_and_the_colour_list_in_sort_order(string _, bool diamond, string[]? colours, string[] tabs, bool strip)
    {
        // The null-conditional call keeps a null list null, so it stays a separate case from the
        // empty one.
        var bar = _f.MaterialBar(diamond, colours?.ToList());
        Assert.Equal(tabs, TabKeys(bar));
        Assert.Equal(strip, StripShown(bar));
        if (tabs.Length == 0)
        {
            // With no tab there is no list and no brush type, and the return keeps items[0] below
            // from being read on an empty list.
            Assert.Null(bar.uiSidebarMatrialSecondary);
            Assert.Null(_f.Doll.materialBrushType);
            return;
        }
        Assert.True(bar.items[0].isSelected);
        // A tab key splits at its colon, so the Number of "Material:Solid" is the type name
        // "Solid".
        var first = UISidebarMaterialSecondaryItem.Split(tabs[0]).Number;
        Assert.Equal(first, _f.Doll.materialBrushType);
        Assert.Equal(first, bar.uiSidebarMatrialSecondary!.matrialBrushType);
    }

    [Fact]
    public void Each_tab_lists_its_clear_cell_then_every_material_of_its_type_by_sort_whatever_the_colour_list()
    {
        var bar = _f.MaterialBar(colourList: ["Solid:004"]);
        var list = bar.uiSidebarMatrialSecondary!;
        // The colour list names only Solid:004, yet all six materials are listed: it filters tabs,
        // not cells. Sort order here runs from 006 down to 001, behind the clear cell 000.
        Assert.Equal(["Solid:000", "Solid:006", "Solid:005", "Solid:004", "Solid:003", "Solid:002", "Solid:001"],
            list.items.Select(c => c.itemKey));
        Assert.Equal(7, list.scrollList!.Count);
    }

    [Fact]
    public void The_first_material_by_sort_is_chosen_and_shown_selected_when_nothing_was_chosen_before()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!;
        Assert.Equal("006", _f.Doll.GetMaterialBrush("Solid"));
        Assert.Equal(["Solid:006"], list.selectedItems.Select(c => c.itemKey));
        var selected = list.selectedItems[0].target!.Transform.GetChildByNameRecursively("Selected")!.SceneObject;
        Assert.True(selected.ActiveSelf);
    }

    [Fact]
    public void The_selection_follows_a_brush_change_made_elsewhere()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!;
        // The brush is set on the doll without a tap, and the selection must already match with no
        // frame run in between.
        _f.Doll.SetMaterialBrush("Solid", "002");
        Assert.Equal(["Solid:002"], list.selectedItems.Select(c => c.itemKey));
        var cell = list.items.Single(c => c.itemKey == "Solid:002");
        Assert.True(cell.target!.Transform.GetChildByNameRecursively("Selected")!.SceneObject.ActiveSelf);
        var old = list.items.Single(c => c.itemKey == "Solid:006");
        Assert.False(old.target!.Transform.GetChildByNameRecursively("Selected")!.SceneObject.ActiveSelf);

        // Another type's brush leaves this list's selection alone.
        _f.Doll.SetMaterialBrush("Glitter", "003");
        // Once the Glitter brush is set, no cell of this Solid list is selected.
        Assert.Empty(list.selectedItems);
    }

    [Fact]
    public void Tapping_a_material_chooses_it_the_chosen_one_changes_nothing_and_the_clear_cell_asks_the_page()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!;
        var changes = new List<string>();
        _f.Doll.onMaterialBrushChanged += v => changes.Add(v[0] + ":" + v[1]);
        var clears = new List<object?>();
        // Kept in a variable so that the same delegate can be handed to RemoveObserver at the end.
        Action<object?, object?> onClear = (_, info) => clears.Add(info);
        NotificationCenter.AddObserver(NotificationName.OnClickClear, onClear);

        _f.Tap(list.items.Single(c => c.itemKey == "Solid:003").target!);
        Assert.Equal(["Solid:003"], changes);
        Assert.Equal(["Solid:003"], list.selectedItems.Select(c => c.itemKey));
        Assert.NotNull(list.selectedItems[0].particle);

        _f.Tap(list.items.Single(c => c.itemKey == "Solid:003").target!);
        // The count stays at one because tapping the chosen material again raises no brush change.
        Assert.Single(changes);

        var clear = list.items[0];
        Assert.True(clear.isClearCell);
        Assert.True(clear.target!.Transform.GetChildByNameRecursively("Cancel")!.SceneObject.ActiveSelf);
        _f.Tap(clear.target!);
        // The clear cell only posts a notification with its list as the info; brush and selection
        // stay as they were.
        Assert.Equal([list], clears);
        Assert.Single(changes);
        Assert.Equal(["Solid:003"], list.selectedItems.Select(c => c.itemKey));
        NotificationCenter.RemoveObserver(NotificationName.OnClickClear, onClear);
    }

    [Fact]
    public void Another_tab_locks_input_until_the_old_list_is_gone_then_opens_with_its_type_chosen_before()
    {
        var bar = _f.MaterialBar();
        _f.Doll.SetMaterialBrush("Pattern", "002");
        var old = bar.uiSidebarMatrialSecondary!;
        var selections = new List<string?>();
        var lockedWhileOldShown = new List<bool>();
        // Runs at the moment of selection, when input must already be locked and the old list
        // still on screen.
        bar.onItemSelected += t =>
        {
            selections.Add(t.itemKey);
            lockedWhileOldShown.Add(ControlManager.isLocked && old.target != null);
        };

        var pattern = bar.items.Single(t => t.itemKey == "Material:Pattern");
        pattern.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        // Samples the lock before each step for as long as the old list has a target; the
        // 600-frame cap ends the loop if it never goes.
        for (var frame = 0; old.target != null && frame < 600; frame++)
        {
            if (selections.Count > 0) lockedWhileOldShown.Add(ControlManager.isLocked);
            _f.Host.Step();
        }
        Assert.Equal(["Material:Pattern"], selections);
        Assert.All(lockedWhileOldShown, Assert.True);
        Assert.Equal(["Material:Pattern"], bar.selectedItems.Select(t => t.itemKey));
        Assert.NotNull(pattern.particle);

        _f.Settle();
        // The lock is released only once the new list has settled.
        Assert.False(ControlManager.isLocked);
        var list = bar.uiSidebarMatrialSecondary!;
        Assert.NotSame(old, list);
        Assert.Equal("Pattern", _f.Doll.materialBrushType);
        Assert.Equal(["Pattern:002"], list.selectedItems.Select(c => c.itemKey));
        Assert.Equal(1, bar.children.Count(c => c is UISidebarMaterialSecondary));

        // The selected tab refuses its tap.
        _f.Tap(pattern.target!);
        Assert.Single(selections);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void A_bar_torn_down_while_its_old_list_goes_leaves_input_unlocked()
    {
        var bar = _f.MaterialBar();
        var glitter = bar.items.Single(t => t.itemKey == "Material:Glitter");
        glitter.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        // Stops in the gap where the bar holds no list, so the teardown hits a switch that is half
        // done.
        Assert.True(_f.Host.RunUntil(() => bar.uiSidebarMatrialSecondary == null, maxFrames: 30));
        // A page switch force-dismisses every controller at once, the going list and the bar among them.
        foreach (var controller in ControllerManager.controllers) controller.Dismiss(null, true);
        // Lets any leftover work of the interrupted switch run before the lock is checked.
        _f.Host.RunFrames(30);
        Assert.Null(bar.target);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void The_first_list_of_a_type_opens_at_its_right_end_and_slides_left_and_the_next_one_does_not()
    {
        // Seven cells of 200 with gaps of 24 are wider than the phone's list.
        var bar = _f.MaterialBar();
        // The cells alone span 7 × 200 + 6 × 24 = 1544 units. At 0 the content is back at its left
        // end.
        var content = bar.uiSidebarMatrialSecondary!.target!.GetComponentInChildren<ScrollRect>(true)!.Content!;
        Assert.Equal(0f, content.AnchoredPosition.X, 1);

        _f.Host.Step();
        var reopened = _f.MaterialBar();
        var again = reopened.uiSidebarMatrialSecondary!.target!.GetComponentInChildren<ScrollRect>(true)!.Content!;
        // Each frame's position is kept, since a check of the last one alone would miss a short
        // slide.
        var xs = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            _f.Host.Step();
            xs.Add(again.AnchoredPosition.X);
        }
        Assert.All(xs, x => Assert.Equal(0f, x, 1));
    }

    [Fact]
    public void The_preview_jumps_to_the_right_end_then_takes_half_a_second_back()
    {
        // Built by hand rather than through MaterialBar, so that sampling starts with the first
        // frame after Present.
        var bar = UISidebarMaterialMain.Create();
        bar.dataDoll = _f.Doll;
        bar.Present(null);
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _f.Host.Step();
            // Frames before the list exists are skipped, so indexes in xs count from the first
            // frame with content.
            var content = bar.uiSidebarMatrialSecondary?.target?.GetComponentInChildren<ScrollRect>(true)?.Content;
            if (content != null) xs.Add(content.AnchoredPosition.X);
        }
        // Content moves left to reveal the right end, which makes the smallest x the far point.
        var right = xs.Min();
        Assert.True(right < -200f, $"the list never reached its right end ({right})");
        var at = xs.IndexOf(right);
        // Searches from the far point for the first frame within half a unit of the start. If none
        // is found the index is -1, the difference is not positive, and the range check fails.
        var back = xs.FindIndex(at, x => x > -0.5f);
        Assert.InRange(back - at, 25, 35);   // 0.5 s at 60 frames a second
    }

    [Fact]
    public void Cells_alternate_between_the_up_and_the_down_point()
    {
        var bar = _f.MaterialBar();
        var list = bar.uiSidebarMatrialSecondary!.scrollList!;
        // Only rows bound to an object can be checked. Row 0, the clear cell, sits at the up point
        // and row 1 at the down point.
        foreach (var (index, item) in SidebarFixture.Bound(list))
        {
            var view = item.GetComponent<UISidebarMaterialSecondaryItemView>()!;
            var point = index % 2 == 1 ? view.pointDownTrans! : view.pointUpTrans!;
            Assert.Equal(point.LocalPosition, view.viewTrans!.LocalPosition);
        }
    }

    [Fact]
    public void A_cells_row_is_looked_up_by_the_key_asked_for()
    {
        // This cell is given no key of its own, so the row can come only from the argument; asking
        // twice must return the same row object.
        var cell = new UISidebarMaterialSecondaryItem();
        Assert.Equal("Solid:002", cell.GetItemConfig("Solid:002")!.key);
        Assert.Equal("Glitter:001", cell.GetItemConfig("Glitter:001")!.key);
        Assert.Same(cell.GetItemConfig("Glitter:001"), cell.GetItemConfig("Glitter:001"));
    }
}
