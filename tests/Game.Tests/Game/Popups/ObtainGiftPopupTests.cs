/*
 * Covers the gift popup, which unlocks its main item on appearing and adds extras in one of two
 * ways. Extras given by the opener are unlocked at once and the popup closes by itself; with none
 * given, the popup picks the next material and show item and offers them for its video. Open
 * chooses between the two by filling otherItems before Present. The picks follow two reward
 * indexes in DataTemporary, so what one popup offers depends on those opened before it in the same
 * test.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using Tintaloo.Services.Promote;
using static Tintaloo.Game.Tests.Game.Popups.PopupFixture;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The gift popup over the packaged template and tables: the main item, given or offered extras, its video.</summary>
public class ObtainGiftPopupTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaving out the given keys keeps otherItems empty at Present, which makes the popup choose
    /// its own offer; any key passed here counts as a gift instead.
    /// </summary>
    private UIPopupObtainGift Open(string itemKey, params string[] given)
    {
        var popup = UIPopupObtainGift.Create();
        popup.itemKey = itemKey;
        popup.otherItems.AddRange(given);
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        return popup;
    }

    private void RunSeconds(float seconds) => _f.Host.RunFrames((int)(seconds / 0.05f), 0.05f);

    [Fact]
    public void A_doll_is_unlocked_at_once_and_shown_in_3d_with_its_list_colours_and_the_next_video_items_are_offered()
    {
        var popup = Open("Princess:004");
        Assert.True(Free.IsUnlocked("Princess:004"));
        var doll = popup.doll!;
        // The list colours are stored under "ListColor:" and the doll's key without its colon, so
        // Princess:004 reads ListColor:Princess004.
        Assert.Equal("ListColor:Princess004", "ListColor:" + doll.dataDoll!.dollKey!.Replace(":", ""));
        Assert.Equal(DataDoll.GetSuitMaterial("ListColor:Princess004", 0), doll.dataDoll.GetMaterial(0));
        Assert.Same(doll.dollView!.camera!.TargetTexture, Child(popup, "PointDoll").SceneObject.GetComponent<RawImage>()!.Texture);
        // The continue button has style 5 while extras are on offer and style 6 when they were
        // given.
        Assert.Equal(5, ShownStyle(popup, "UIButtonContinue"));
        Assert.True(Shown(popup, "GotIt"));

        Assert.Equal(["Solid:008", "Background:004"], popup.otherItems);
        Assert.Equal("Solid:008", IconIn(popup, "PointIcon2"));
        Assert.Equal("Background:004", IconIn(popup, "PointIcon3"));
        // Two extras use the slots PointIcon2 and PointIcon3; PointIcon4 is kept for a single one.
        Assert.Null(IconIn(popup, "PointIcon4"));
        Assert.False(Free.IsUnlocked("Solid:008"));
        Assert.False(Free.IsUnlocked("Background:004"));
        Assert.True(Shown(popup, "UIButtonRewardVideo"));
        Assert.Equal(3, ShownStyle(popup, "UIButtonRewardVideo"));
        Assert.False(popup.isGotOtherItems);
    }

    [Fact]
    public void Each_offer_moves_the_reward_orders_on_even_when_no_video_is_watched()
    {
        var first = Open("Princess:004");
        first.Dismiss(Transtion.UIPopupScaleOut);
        Assert.True(_f.Host.RunUntil(() => first.target == null, maxFrames: 120));
        // Both indexes went from 0 to 1 by opening the popup, though it was dismissed without a
        // video.
        Assert.Equal(1, DataTemporary.instance.materialRewardIndex);
        Assert.Equal(1, DataTemporary.instance.showRewardIndex);

        var second = Open("Second:003");
        // At index 1 the orders give Glitter:004 and Particle:004, so the skipped Solid:008 is not
        // offered again here even though it is still locked.
        Assert.Equal(["Glitter:004", "Particle:004"], second.otherItems);
        Assert.False(Free.IsUnlocked("Solid:008"));
    }

    [Fact]
    public void The_popup_s_video_unlocks_the_offered_extras_marks_them_and_closes_3_s_later_with_input_locked()
    {
        var popup = Open("Princess:004");
        // The source set before the video says where the popup was opened from; watching turns
        // P002GiftBox into P002ObtainGift_GiftBox, so it must be set first.
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002GiftBox;
        Assert.True(_f.WatchOwnVideo(popup, UIPopupObtainGift.VideoKey));
        Assert.Equal(ERewardedVideoSource.P002ObtainGift_GiftBox, BQSource.rewardedVideoSource);
        Assert.True(_f.Host.RunUntil(() => popup.isGotOtherItems, maxFrames: 200, seconds: 0.05f));

        Assert.True(Free.IsUnlocked("Solid:008"));
        Assert.True(Free.IsUnlocked("Background:004"));
        Assert.True(Child(popup, "PointIcon2").GetChildByNameRecursively("GotItSmall")!.SceneObject.ActiveSelf);
        // The small mark goes on the extras' icons but not on the main doll's slot.
        Assert.True(Child(popup, "PointIcon1").GetChildByNameRecursively("GotItSmall")!.SceneObject.ActiveSelf == false);
        Assert.False(Shown(popup, "UIButtonRewardVideo"));
        Assert.Equal(10, Child(popup, "UIButtonRewardVideo").SceneObject.GetComponent<Tintaloo.Game.Buttons.UIButtonRewardVideoView>()!.style);
        Assert.True(ControlManager.isLocked);
        // Still open after 2.5 s and gone at 4 s, which brackets the 3 s wait and the closing.
        // Input stays locked over that time and must be free again afterwards.
        RunSeconds(2.5f);
        Assert.NotNull(popup.target);
        RunSeconds(1.5f);
        Assert.Null(popup.target);
        Assert.False(ControlManager.isLocked);
    }

    /// <summary>
    /// Three extras are given but there is room for two, so Particle:005 is unlocked without an
    /// icon. A maintainer must not tie the unlocking to the icons shown.
    /// </summary>
    [Fact]
    public void Extras_given_by_the_opener_are_all_unlocked_on_appearing_two_are_shown_and_the_popup_closes_itself()
    {
        var popup = Open("Solid:009", "Glitter:005", "Background:005", "Particle:005");
        Assert.True(Free.IsUnlocked("Solid:009"));
        Assert.True(popup.isGotOtherItems);
        Assert.True(Free.IsUnlocked("Glitter:005"));
        Assert.True(Free.IsUnlocked("Background:005"));
        Assert.True(Free.IsUnlocked("Particle:005"));
        Assert.Equal("Glitter:005", IconIn(popup, "PointIcon2"));
        Assert.Equal("Background:005", IconIn(popup, "PointIcon3"));
        Assert.Null(IconIn(popup, "PointIcon4"));
        Assert.Equal("Solid:009", IconIn(popup, "PointIcon1"));
        Assert.True(Child(popup, "PointIcon1").GetChildByNameRecursively("GotItSmall")!.SceneObject.ActiveSelf);
        Assert.False(Shown(popup, "UIButtonRewardVideo"));
        Assert.Equal(6, ShownStyle(popup, "UIButtonContinue"));
        // Given extras leave the reward order where it was, so the next offer still starts from
        // index 0.
        Assert.Equal(0, DataTemporary.instance.materialRewardIndex);
        RunSeconds(4f);
        Assert.Null(popup.target);
    }

    [Fact]
    public void A_single_extra_sits_in_the_middle_slot()
    {
        var popup = Open("Princess:004", "Magic:002");
        Assert.Equal("Magic:002", IconIn(popup, "PointIcon4"));
        Assert.Null(IconIn(popup, "PointIcon2"));
        Assert.True(Shown(popup, "Add"));
    }

    [Fact]
    public void A_reward_for_another_popup_s_video_changes_nothing()
    {
        var popup = Open("Princess:004");
        // The reward carries the other popup's key, so the extras stay locked and the video button
        // stays available.
        DataGetFree.instance.PlayRewardVideo("UIPopupItemShow_RewardVideo");
        RunSeconds(2f);
        Assert.False(popup.isGotOtherItems);
        Assert.False(Free.IsUnlocked("Solid:008"));
        Assert.True(Shown(popup, "UIButtonRewardVideo"));
        Assert.NotNull(popup.target);
    }

    [Fact]
    public void Continue_closes_the_popup_and_leaves_the_offered_extras_locked()
    {
        var popup = Open("Princess:004");
        // The button is hidden until the configured delay has passed; half a second more makes
        // sure that it can be tapped.
        RunSeconds(AdServerConfig.Instance.BtnDelayTime + 0.5f);
        Assert.False(Child(popup, "UIButtonContinue").SceneObject.GetComponent<AutoDelayShowBtn>()!.IsHidden);
        Tap(popup, "UIButtonContinue");
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 120));
        Assert.False(Free.IsUnlocked("Solid:008"));
    }

    [Fact]
    public void Without_extras_left_the_plus_is_hidden_and_the_video_still_closes_the_popup()
    {
        // These seven keys use up the materials and show items that could be offered; the main
        // item opened next is not one of them.
        foreach (var key in new[] { "Solid:008", "Glitter:004", "Pattern:004", "Magic:002", "Background:004", "Particle:004", "Sound:004" })
            Free.Unlock(key, true);
        var popup = Open("Background:006");
        Assert.Empty(popup.otherItems);
        Assert.False(Shown(popup, "Add"));
        Assert.True(Child(popup, "PointIcon1").GetChildByNameRecursively("type2")!.SceneObject.ActiveSelf);
        // There is nothing left to unlock, but the reward must still lead to the closing, or the
        // popup would stay open after its video.
        Assert.True(_f.WatchOwnVideo(popup, UIPopupObtainGift.VideoKey));
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 200, seconds: 0.05f));
    }
}
