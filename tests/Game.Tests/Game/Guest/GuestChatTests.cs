/*
 * Plays the guest-order chat on a clock stepped by 0.02 s and checks what has been said, shown and
 * saved at chosen moments. A test picks a level, opens the chat, runs to a time counted from the
 * end of loading, taps a button and then reads the chat items and the shared level, mode and page
 * data. Checks usually sit about 0.05 s either side of an expected moment, since running to a time
 * can overshoot by up to one frame. The level must be set before the chat opens. Many tests also
 * check that no timed step is left pending.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Piclist;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The guest-order chat on a stepped clock: the script, the choices, skip and home.</summary>
public class GuestChatTests : IDisposable
{
    private readonly GuestChatFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_level_with_empty_lines_shows_exactly_the_others_at_their_times_and_its_buttons_at_3_s()
    {
        _f.OnLevel(4);
        _f.Open();
        _f.RunTo(0.45);
        Assert.Empty(_f.Items());
        _f.RunTo(0.6);
        Assert.Equal(["Words of Talk:4_1"], _f.Texts());
        _f.RunTo(2.7);
        Assert.Equal(["Words of Talk:4_1", "Words of Talk:4_2", "Words of Talk:4_5"], _f.Texts());
        _f.RunTo(2.9);
        Assert.Equal("NpcShowModel", _f.Items()[^1]);
        Assert.False(_f.Shown("Makes"));

        _f.RunTo(3.05);
        Assert.Equal(["NpcDialog", "ShopKeeperDialog", "NpcDialog", "NpcShowModel"], _f.Items());
        Assert.True(_f.Shown("Makes"));
        _f.RunTo(3.6);
        Assert.Equal(["NpcDialog", "ShopKeeperDialog", "NpcDialog", "NpcShowModel", "ShopKeeperDialog"], _f.Items());
        Assert.Equal("Words of Talk:4_7", _f.Texts()[^1]);
        Assert.Equal(0, _f.Chat!.pendingSteps);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void The_order_buttons_follow_whether_the_wanted_doll_is_unlocked(int level, bool unlocked)
    {
        // Level 1 wants a doll that is already unlocked and level 3 one that needs a video, so the
        // two rows show opposite sets of buttons.
        _f.OnLevel(level);
        _f.Open();
        _f.RunTo(3.05);
        Assert.Equal(unlocked, _f.Chat!.wantedDollUnlocked);
        Assert.Equal(unlocked, _f.Shown("Makes"));
        Assert.Equal(!unlocked, _f.Shown("UIButtonRewardVideo"));
        Assert.Equal(!unlocked, _f.Shown("Skip"));
        if (!unlocked)
        {
            // The video button holds two captions, and here the make caption is the one on show.
            Assert.True(_f.Shown("Make"));
            Assert.False(_f.Shown("WatchAd"));
        }
    }

    [Fact]
    public void Make_starts_the_order_in_level_mode_and_leaves_for_the_colouring_page()
    {
        _f.OnLevel(1);
        _f.Open();
        _f.RunTo(3.05);
        _f.Tap("Makes");
        Assert.Equal(GameMode.Level, DataTemporary.instance.gameMode);
        // This flag goes up as soon as the order is started, before any colouring is done.
        Assert.True(DataTemporary.instance.isLevelFinish);
        Assert.Equal(PageNumber.P002, DataPage.instance.willGotoPage);
        Assert.Equal(1, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void The_video_for_a_locked_doll_unlocks_it_and_then_makes_it_while_another_unlock_is_ignored()
    {
        _f.OnLevel(3);
        _f.Open();
        _f.RunTo(3.05);
        // Unlocking a doll this order doesn't want must not start it. Only the wanted doll's own
        // unlock may set the flag.
        DataGetFree.instance.Unlock(GuestChatFixture.UnlockedDoll, true);
        Assert.False(DataTemporary.instance.isLevelFinish);

        // A short video keeps the wait well inside the 200 frames, or 4 s, allowed below.
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        _f.Tap("UIButtonRewardVideo");
        Assert.True(_f.Host.RunUntil(() => DataTemporary.instance.isLevelFinish, maxFrames: 200, seconds: GuestChatFixture.Frame));
        Assert.True(DataGetFree.instance.IsUnlocked(GuestChatFixture.VideoDoll));
        Assert.Equal(GameMode.Level, DataTemporary.instance.gameMode);
        Assert.Equal(PageNumber.P002, DataPage.instance.willGotoPage);
    }

    [Fact]
    public void Skip_says_its_two_lines_at_0_5_and_1_3_s_moves_on_at_2_1_s_and_closes_2_s_later()
    {
        _f.OnLevel(3);
        var chat = _f.Open();
        var over = 0;
        chat.onOver += () => over++;
        // The last scripted line comes at 3.5 s, so the item count taken next can only grow
        // through the skip.
        _f.RunTo(3.6);
        var before = _f.Items().Count;
        _f.Tap("Skip");
        // Read after the tap, because the handler runs only once the button's press animation has
        // finished. The skip's times count from here.
        var skipAt = _f.SinceLoad;

        _f.RunTo(skipAt + 0.45);
        Assert.Equal(before, _f.Items().Count);
        _f.RunTo(skipAt + 0.55);
        Assert.Equal("Words of Talk:Skip1", _f.Texts()[^1]);
        _f.RunTo(skipAt + 1.25);
        Assert.Equal(before + 1, _f.Items().Count);
        // The second line follows the first by 0.8 s, at 1.3 s, and does not wait for the 2.5 s in
        // its table row. The level moves on another 0.8 s later, at 2.1 s.
        _f.RunTo(skipAt + 1.35);
        Assert.Equal("Words of Talk:Skip2", _f.Texts()[^1]);
        _f.RunTo(skipAt + 2.05);
        Assert.Equal(3, DataTemporary.instance.currentLevel);
        _f.RunTo(skipAt + 2.15);
        Assert.Equal(4, DataTemporary.instance.currentLevel);
        Assert.Equal(4, DataTemporary.instance.levelIndex);
        Assert.False(DataTemporary.instance.isLevelFinish);

        // The close is due at 2.1 + 2 = 4.1 s, so the view must still be there just before that.
        _f.RunTo(skipAt + 4.05);
        Assert.NotNull(chat.target);
        Assert.True(_f.Host.RunUntil(() => chat.target == null, maxFrames: 60, seconds: GuestChatFixture.Frame));
        Assert.Equal(1, over);
        Assert.Equal(4, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void A_second_skip_or_a_make_after_a_skip_changes_nothing_and_the_level_moves_on_once()
    {
        _f.OnLevel(3);
        _f.Open();
        _f.RunTo(3.05);
        _f.Tap("Skip");
        // The tap raises the click event directly, whether or not the button is shown, so the chat
        // itself has to ignore these two taps.
        _f.Tap("Skip");
        _f.Tap("UIButtonRewardVideo");
        // 300 frames are 6 s, past the whole 4.1 s skip. A second skip that counted would have
        // left the level at 5.
        _f.Host.RunFrames(300, GuestChatFixture.Frame);
        Assert.Equal(4, DataTemporary.instance.currentLevel);
        Assert.Equal(4, DataTemporary.instance.levelIndex);
        Assert.NotEqual(PageNumber.P002, DataPage.instance.willGotoPage);
    }

    [Fact]
    public void Skip_on_a_vip_order_hides_the_vip_background()
    {
        _f.OnLevel(2);
        _f.Open();
        // A VIP script runs 2 s late, so its last line comes at 5.5 s and the skip starts with the
        // script finished.
        _f.RunTo(5.6);
        Assert.True(_f.Child(CustomersDemands.VipBackgroundName).ActiveSelf);
        _f.Tap("Skip");
        Assert.False(_f.Child(CustomersDemands.VipBackgroundName).ActiveSelf);
    }

    [Fact]
    public void Home_during_a_skip_closes_the_chat_leaves_the_level_and_no_timer_behind()
    {
        _f.OnLevel(3);
        var chat = _f.Open();
        var over = 0;
        chat.onOver += () => over++;
        _f.RunTo(3.05);
        _f.Tap("Skip");
        var skipAt = _f.SinceLoad;
        // One second in, the first skip line has been said, while the second line, the level
        // change and the close are still to come. Home has to cancel all three.
        _f.RunTo(skipAt + 1.0);
        _f.Tap("UIButtonHome");
        Assert.Equal(0, chat.pendingSteps);
        Assert.True(_f.Host.RunUntil(() => chat.target == null, maxFrames: 60, seconds: GuestChatFixture.Frame));
        Assert.Equal(1, over);

        // Runs beyond the 4.1 s at which an uncancelled skip would have ended, to catch a late
        // level change or a second over event.
        _f.RunTo(skipAt + 6);
        Assert.Equal(3, DataTemporary.instance.currentLevel);
        Assert.Equal(3, DataTemporary.instance.levelIndex);
        Assert.Equal(1, over);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void Home_during_the_script_clears_the_order_flag_and_nothing_more_is_said()
    {
        _f.OnLevel(1);
        var chat = _f.Open();
        _f.RunTo(1.1);
        // Set by hand so that the check after home proves the flag was cleared and not merely
        // never set.
        DataTemporary.instance.isLevelFinish = true;
        _f.Tap("UIButtonHome");
        Assert.False(DataTemporary.instance.isLevelFinish);
        Assert.Equal(0, chat.pendingSteps);
        Assert.True(_f.Host.RunUntil(() => chat.target == null, maxFrames: 60, seconds: GuestChatFixture.Frame));
        // 4 s more cover the rest of the script, whose last line was due at 3.5 s.
        _f.Host.RunFrames(200, GuestChatFixture.Frame);
        Assert.Equal(1, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void A_vip_order_opens_with_its_entrance_and_starts_the_script_2_s_later_spaced_wider()
    {
        _f.OnLevel(2);
        _f.Open();
        Assert.Equal(CustomersDemands.VipSpacing, _f.Child("Content").GetComponent<VerticalLayoutGroup>()!.Spacing);
        _f.Host.RunFrames(2, GuestChatFixture.Frame);
        var badge = _f.Child("EffectPos").Transform.GetChildByNameRecursively("vip")!.SceneObject;
        Assert.True(badge.ActiveSelf);
        _f.RunTo(1.95);
        Assert.True(badge.ActiveSelf);
        _f.RunTo(2.05);
        Assert.False(badge.ActiveSelf);
        // The first line's 0.5 s is counted from the end of the 2 s entrance, so it appears at 2.5
        // s. In the same way the buttons move from 3 s to 5 s.
        _f.RunTo(2.45);
        Assert.Empty(_f.Items());
        _f.RunTo(2.55);
        Assert.Single(_f.Items());
        _f.RunTo(4.95);
        Assert.False(_f.Shown("Makes"));
        _f.RunTo(5.05);
        Assert.True(_f.Shown("Makes"));
    }

    [Fact]
    public void The_first_order_shows_the_make_lesson_and_its_tap_makes_the_doll_and_counts_once()
    {
        // The fixture marks this lesson as already seen, so it must be reset before the chat
        // opens.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideMakeDialog, 0);
        _f.OnLevel(1);
        _f.Open();
        _f.RunTo(3.05);
        // The button is already out at this time, but the lesson comes later and is in place by
        // 4.6 s.
        Assert.Null(GuideHint.instance.onProjectorClicked);
        _f.RunTo(4.6);
        Assert.NotNull(GuideHint.instance.onProjectorClicked);
        // Calls the lesson's click callback directly, as a tap on the highlighted button would.
        // That one call must both count the lesson and start the order.
        GuideHint.instance.onProjectorClicked!(_f.Child("Makes"), new TouchEventData());
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.GuideMakeDialog));
        Assert.True(DataTemporary.instance.isLevelFinish);
        Assert.Equal(PageNumber.P002, DataPage.instance.willGotoPage);
    }

    [Fact]
    public void The_chat_refuses_input_until_it_is_shown_and_sets_the_popup_flag_while_open()
    {
        _f.OnLevel(1);
        // Created by hand because the fixture's Open returns only after loading, too late to see
        // the input lock that starts with Present.
        var chat = CustomersDemands.Create();
        chat.Present(Transtion.UIPopupScaleIn);
        Assert.True(chat.isInputLocked);
        Assert.True(_f.Host.RunUntil(() => !chat.isInputLocked, maxFrames: 200, seconds: GuestChatFixture.Frame));
        Assert.True(P001Test.isOtherPopupUIShowing);
        // Dismissing directly, without the home button, must release the popup flag, the input
        // lock and the timers as well.
        chat.Dismiss(null, true);
        _f.Host.RunFrames(10, GuestChatFixture.Frame);
        Assert.False(P001Test.isOtherPopupUIShowing);
        Assert.False(chat.isInputLocked);
        Assert.Equal(0, chat.pendingSteps);
    }
}
