/*
 * Taps cells that sit behind a lock and follows what reaches the doll's brush and the list's
 * selection. A video lock leads through the rewarded video to an unlock, and the cell is then
 * chosen without a second tap; an online-bonus lock ends with no change. The fixture's tables
 * decide which keys are locked, and the bar opens with 006 chosen, so a brush still at 006 means
 * the tap chose nothing.
 */
using Tintaloo.Data;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>Material cells behind their lock badges: a locked tap chooses nothing, a video unlock chooses as if tapped.</summary>
public class LockedMaterialTests : IDisposable
{
    private readonly SidebarFixture _f = new(() => SidebarFixture.MaterialTables(6,
        ("Solid:002", GetFreeType.RewardVideo), ("Solid:003", GetFreeType.OnlineBonus)));

    public void Dispose() => _f.Dispose();

    private static UISidebarMaterialSecondaryItem Cell(UISidebarMaterialSecondary list, string key) => list.items.Single(c => c.itemKey == key);

    [Fact]
    public void Every_cell_carries_a_badge_keyed_by_its_material()
    {
        var list = _f.MaterialBar().uiSidebarMatrialSecondary!;
        var cell = Cell(list, "Solid:002");
        Assert.Equal("Solid:002", cell.lockBadge!.key);
        Assert.NotEqual(0, cell.lockBadge.lockState);
        Assert.Equal(0, Cell(list, "Solid:004").lockBadge!.lockState);
        Assert.Equal(0, list.items[0].lockBadge!.lockState);      // the clear cell is never locked

        // The lock icon is drawn from its sheet, not from the blank stand-in a hidden image holds.
        var image = cell.lockBadge.target!.Transform.GetChildByNameRecursively("Lock")!.SceneObject.GetComponent<Tintaloo.Engine.Image>()!;
        Assert.True(image.Enabled);
        Assert.NotSame(Tintaloo.Engine.Texture2D.WhiteTexture, image.Sprite!.Texture);
    }

    [Fact]
    public void A_video_locked_material_asks_for_its_video_and_is_chosen_as_if_tapped_once_unlocked()
    {
        var list = _f.MaterialBar().uiSidebarMatrialSecondary!;
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        _f.Tap(Cell(list, "Solid:002").target!);
        // Right after the tap the brush is unchanged; the choice has to wait for the video.
        Assert.Equal("006", _f.Doll.GetMaterialBrush("Solid"));

        // Up to 400 steps of 0.05 s allow 20 s of game time for a 0.2 s video and the unlock after
        // it.
        Assert.True(_f.Host.RunUntil(() => _f.Doll.GetMaterialBrush("Solid") == "002", maxFrames: 400, seconds: 0.05f));
        Assert.True(DataGetFree.instance.IsUnlocked("Solid:002"));
        Assert.Equal(["Solid:002"], list.selectedItems.Select(c => c.itemKey));
    }

    [Fact]
    public void A_material_locked_another_way_shows_its_hint_and_chooses_nothing()
    {
        var list = _f.MaterialBar().uiSidebarMatrialSecondary!;
        _f.Tap(Cell(list, "Solid:003").target!);
        // Sixty steps of 0.05 s give three seconds in which a delayed choice would show.
        _f.Host.RunFrames(60, 0.05f);
        Assert.Equal("006", _f.Doll.GetMaterialBrush("Solid"));
        Assert.False(DataGetFree.instance.IsUnlocked("Solid:003"));
        Assert.Equal(["Solid:006"], list.selectedItems.Select(c => c.itemKey));
    }
}
