/*
 * Follows two popups through the real packaged flow: the locked-doll popup, which ends in confirm,
 * cancel or neither, and the rating reward, which unlocks its doll on appearing. OpenLock counts
 * both events of the lock popup, so a test can tell when each is raised as well as whether it is.
 * Time moves in steps of 0.05 s through RunSeconds, which lets the tests look just before and just
 * after a popup's closing.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using Tintaloo.Services.Promote;
using static Tintaloo.Game.Tests.Game.Popups.PopupFixture;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The locked-doll popup's two ways out and the rating reward.</summary>
public class DollLockAndRatingPopupTests : IDisposable
{
    private readonly PopupFixture _f = new();
    private int _confirmed;
    private int _cancelled;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The key and both handlers are set before Present, so nothing raised while the popup appears
    /// can be missed.
    /// </summary>
    private UIPopupDollLock OpenLock(string dollKey)
    {
        var popup = UIPopupDollLock.Create();
        popup.dollKey = dollKey;
        popup.onConfirm += () => _confirmed++;
        popup.onCancel += () => _cancelled++;
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        return popup;
    }

    private void RunSeconds(float seconds) => _f.Host.RunFrames((int)(seconds / 0.05f), 0.05f);

    [Fact]
    public void The_locked_doll_shows_its_list_picture()
    {
        var popup = OpenLock("Princess:004");
        _f.Host.RunFrames(3);
        Assert.NotNull(Child(popup, "Icon").SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_video_unlocks_exactly_the_doll_at_once_and_confirms_only_after_the_wait_and_the_scale_out()
    {
        var popup = OpenLock("Princess:004");
        // The area's state is noted first, since the claim is that the video leaves it as it was,
        // whichever that is.
        var areaWas = Free.IsUnlocked("Doll:Princess");
        Assert.True(_f.WatchOwnVideo(popup, UIPopupDollLock.VideoKey));
        Assert.Equal(ERewardedVideoSource.P002Doll, BQSource.rewardedVideoSource);
        Assert.True(_f.Host.RunUntil(() => Free.IsUnlocked("Princess:004"), maxFrames: 200, seconds: 0.05f));
        Assert.Equal(areaWas, Free.IsUnlocked("Doll:Princess"));
        Assert.True(ControlManager.isLocked);
        // The doll is already unlocked and input locked, yet nearly 3 s later confirm has not been
        // raised; it comes once the view is gone.
        RunSeconds(2.8f);
        Assert.Equal(0, _confirmed);
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 40, seconds: 0.05f));
        Assert.Equal(1, _confirmed);
        Assert.Equal(0, _cancelled);
    }

    [Fact]
    public void Continue_closes_it_and_raises_cancel_only_with_nothing_unlocked()
    {
        var popup = OpenLock("Princess:004");
        // The continue button appears after a configured delay, so the test waits that long plus
        // half a second before tapping.
        RunSeconds(AdServerConfig.Instance.BtnDelayTime + 0.5f);
        Tap(popup, "UIButtonContinue");
        // The tap only starts the closing; cancel is raised by the time the view has been removed.
        Assert.Equal(0, _cancelled);
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 120));
        Assert.Equal(1, _cancelled);
        Assert.Equal(0, _confirmed);
        Assert.False(Free.IsUnlocked("Princess:004"));
    }

    [Fact]
    public void A_page_switch_removing_it_raises_neither()
    {
        var popup = OpenLock("Princess:004");
        // Dismissed with true as its second argument, the popup goes without raising confirm or
        // cancel.
        popup.Dismiss(null, true);
        _f.Host.RunFrames(20);
        Assert.Null(popup.target);
        Assert.Equal((0, 0), (_confirmed, _cancelled));
    }

    [Fact]
    public void The_rating_reward_unlocks_its_doll_at_once_again_when_it_already_is_and_closes_3_s_later()
    {
        var unlocks = 0;
        Free.onUnlock += values => { if ((string)values[0] == UIPopupAddDesktopRewards.RewardDollKey) unlocks++; };
        Free.Unlock(UIPopupAddDesktopRewards.RewardDollKey, true);
        var popup = UIPopupAddDesktopRewards.Create();
        popup.Present(Transtion.UIPopupScaleIn);
        Assert.True(_f.Host.RunUntil(() => popup.target != null, maxFrames: 30));
        // One unlock comes from the call above and one from the popup, so the popup raises the
        // event even for a doll that is already unlocked.
        Assert.Equal(2, unlocks);
        Assert.True(Free.IsUnlocked(UIPopupAddDesktopRewards.RewardDollKey));
        // At 2.5 s the popup is still up; 1.2 s more passes the 3 s wait and leaves time for the
        // closing.
        RunSeconds(2.5f);
        Assert.NotNull(popup.target);
        RunSeconds(1.2f);
        Assert.Null(popup.target);
    }
}
