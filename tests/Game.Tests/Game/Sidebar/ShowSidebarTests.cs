/*
 * Runs the show bar on a headless host and checks its tabs, its selection, the parts of its cells,
 * their spacing and the preview slide. Each test starts from its own fixture and calls ShowBar,
 * which returns once the bar has been presented and further frames have let its first list settle.
 * OpenTab then switches lists, while Cell and Part reach into the list now open. Taps run frames
 * before they return, so a test can read the outcome at once, both from the doll's stored show and
 * from the list's selected cells.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>The squeeze step's show bar over the packaged templates and tables.</summary>
public class ShowSidebarTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen-size test swaps in a fixture of another size; Dispose
    /// releases whichever one is held at the end.
    /// </summary>
    private SidebarFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UISidebarShowSecondary OpenTab(UISidebarShowMain bar, string type)
    {
        // Tab keys have the form "Show:Particle", so the type is matched with its colon. Single
        // throws if no tab or more than one fits.
        var tab = bar.items.Single(t => t.itemKey!.EndsWith(":" + type, StringComparison.Ordinal));
        if (!tab.isSelected)
        {
            _f.Tap(tab.target!);
            // Until the new list is in place the bar may hold the former one or none, so both the
            // type and the finished operation are awaited. Running out of the 300 frames fails the
            // test here.
            Assert.True(_f.Host.RunUntil(() => bar.uiSidebarShowSecondary?.showType == type && bar.uiSidebarShowSecondary.operation?.isCompleted == true, maxFrames: 300));
            _f.Settle();
        }
        return bar.uiSidebarShowSecondary!;
    }

    private static UISidebarShowSecondaryItem Cell(UISidebarShowSecondary list, string key) => list.items.Single(c => c.itemKey == key);

    private static SceneObject Part(UISidebarShowSecondaryItem cell, Func<UISidebarShowSecondaryItemView, Transform?> part) =>
        part(cell.target!.GetComponent<UISidebarShowSecondaryItemView>()!)!.SceneObject;

    [Fact]
    public void Every_show_type_gets_a_tab_in_sort_order_and_the_strip_stays_with_the_first_tabs_list_open()
    {
        var bar = _f.ShowBar();
        Assert.Equal(["Show:Background", "Show:Particle", "Show:Sound"], bar.items.Select(t => t.itemKey));
        Assert.True(bar.target!.Transform.GetChildByNameRecursively("ScrollView")!.SceneObject.ActiveSelf);
        Assert.Equal("Background", bar.uiSidebarShowSecondary!.showType);
        Assert.Null(_f.Doll.materialBrushType);
    }

    [Fact]
    public void Tapping_the_chosen_particle_switches_it_off_and_tapping_it_again_switches_it_on()
    {
        var bar = _f.ShowBar();
        var list = OpenTab(bar, "Particle");
        Assert.Equal(["Particle:000"], list.selectedItems.Select(c => c.itemKey));

        _f.Tap(Cell(list, "Particle:002").target!);
        Assert.Equal("002", _f.Doll.GetShow("Particle"));
        Assert.Equal(["Particle:002"], list.selectedItems.Select(c => c.itemKey));

        _f.Tap(Cell(list, "Particle:002").target!);
        // Switching off stores the id "000" rather than clearing the entry, which is the same cell
        // the list had selected when it was first opened.
        Assert.Equal("000", _f.Doll.GetShow("Particle"));
        Assert.DoesNotContain(list.selectedItems, c => c.itemKey == "Particle:002");

        _f.Tap(Cell(list, "Particle:002").target!);
        Assert.Equal("002", _f.Doll.GetShow("Particle"));
        Assert.Equal(["Particle:002"], list.selectedItems.Select(c => c.itemKey));
    }

    [Fact]
    public void Tapping_the_chosen_background_changes_nothing_and_another_one_chooses_it()
    {
        var bar = _f.ShowBar();
        var list = bar.uiSidebarShowSecondary!;
        var changes = new List<string>();
        // The event passes the show type and then the id, so choosing background 003 is recorded
        // as "Background:003".
        _f.Doll.onShowChanged += v => changes.Add(v[0] + ":" + v[1]);
        Assert.Equal(["Background:001"], list.selectedItems.Select(c => c.itemKey));

        _f.Tap(Cell(list, "Background:001").target!);
        // Checked before the second tap, so the single entry expected afterwards can only come
        // from that tap.
        Assert.Empty(changes);
        _f.Tap(Cell(list, "Background:003").target!);
        Assert.Equal(["Background:003"], changes);
        Assert.Equal(["Background:003"], list.selectedItems.Select(c => c.itemKey));
    }

    [Fact]
    public void A_background_set_before_the_bar_opens_is_the_selected_cell()
    {
        _f.Doll.SetShow("Background", "004");
        var bar = _f.ShowBar();
        Assert.Equal(["Background:004"], bar.uiSidebarShowSecondary!.selectedItems.Select(c => c.itemKey));
    }

    [Fact]
    public void Sound_cells_show_their_names_and_animated_backgrounds_their_mark_each_in_its_own_frame()
    {
        var bar = _f.ShowBar();
        var backgrounds = bar.uiSidebarShowSecondary!;
        var still = Cell(backgrounds, "Background:001");
        var moving = Cell(backgrounds, "Background:005");
        Assert.False(Part(still, v => v.backgroundGifTrans).ActiveSelf);
        Assert.True(Part(moving, v => v.backgroundGifTrans).ActiveSelf);
        Assert.True(Part(still, v => v.type2Trans).ActiveSelf);
        Assert.False(Part(still, v => v.type1Trans).ActiveSelf);
        Assert.False(Part(still, v => v.textTrans).ActiveSelf);

        var sounds = OpenTab(bar, "Sound");
        var sound = Cell(sounds, "Sound:002");
        Assert.True(Part(sound, v => v.textTrans).ActiveSelf);
        Assert.True(Part(sound, v => v.type1Trans).ActiveSelf);
        Assert.False(Part(sound, v => v.type2Trans).ActiveSelf);
        var expected = Tintaloo.Data.StringsByte.Instance!.Tem("ShowName:Sound002")!.text;
        // An empty name would let the comparison below pass with no text on the cell.
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, Part(sound, v => v.textTrans).GetComponent<Text>()!.Content);
        Assert.False(Part(sound, v => v.backgroundGifTrans).ActiveSelf);
    }

    /// <summary>
    /// Width over height is 0.75, 0.5625 and 0.6 for the three cases, so the switch to the wider
    /// gap lies somewhere above 0.5625 and no higher than 0.6.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1800, true)]
    public void On_tablet_shaped_screens_the_cells_stand_35_apart(int width, int height, bool tablet)
    {
        // The fixture from the field already has a 1080 x 1920 screen, so it is replaced before
        // any bar is opened.
        _f.Dispose();
        _f = new SidebarFixture(width: width, height: height);
        var bar = _f.ShowBar();
        var gap = bar.uiSidebarShowSecondary!.scrollList!.Layout.Gap;
        if (tablet) Assert.Equal(35f, gap);
        else Assert.Equal(24f, gap);
    }

    /// <summary>Opens the tab and gives the leftmost position its list's content reached once shown.</summary>
    private float OpenAndWatch(UISidebarShowMain bar, string type)
    {
        var tab = bar.items.Single(t => t.itemKey!.EndsWith(":" + type, StringComparison.Ordinal));
        // The click is invoked directly, since Tap and OpenTab run frames nobody watches and the
        // slide could be over before the first reading.
        tab.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        // Starting from 0 means the result is never positive: content that stays put or only moves
        // right gives 0.
        var leftmost = 0f;
        for (var i = 0; i < 120; i++)
        {
            _f.Host.Step();
            var list = bar.uiSidebarShowSecondary;
            // Frames are skipped while the former list is still held or the wanted one has not
            // fully appeared, so only the slide after appearing counts.
            if (list?.showType != type || list.operation?.operationState != OperationState.DidAppear) continue;
            var content = list.target?.GetComponentInChildren<ScrollRect>(true)?.Content;
            if (content != null) leftmost = Math.Min(leftmost, content.AnchoredPosition.X);
        }
        return leftmost;
    }

    [Fact]
    public void The_first_particle_list_of_a_run_is_previewed_and_a_later_one_is_not()
    {
        var bar = _f.ShowBar();
        Assert.True(OpenAndWatch(bar, "Particle") < -200f);
        // Moves the bar off Particle, so that the next call opens that list a second time; the
        // position returned is of no interest.
        OpenAndWatch(bar, "Sound");
        Assert.Equal(0f, OpenAndWatch(bar, "Particle"), 1);
        // The watched minimum can't show content resting to the right of 0, so the final position
        // is checked as well.
        Assert.Equal(0f, bar.uiSidebarShowSecondary!.target!.GetComponentInChildren<ScrollRect>(true)!.Content!.AnchoredPosition.X, 1);
    }
}
