/*
 * Checks the popup that offers a locked doll together with up to two extras for one video. Opening
 * it picks the extras and unlocks nothing; the popup's own video then unlocks the extras and the
 * doll, locks input and closes the popup after a wait. The tests tell the states apart by
 * otherItems, isGotOtherItems and the style of the video button, and they count platform calls to
 * see whether a video was asked for.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Platform;
using Tintaloo.Services.Promote;
using static Tintaloo.Game.Tests.Game.Popups.PopupFixture;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The offer after a free colouring: a video-locked doll with the next material and show item, one video for all.</summary>
public class ItemShowPopupTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIPopupItemShow Open(string itemKey)
    {
        var popup = UIPopupItemShow.Create();
        popup.itemKey = itemKey;
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        return popup;
    }

    private void RunSeconds(float seconds) => _f.Host.RunFrames((int)(seconds / 0.05f), 0.05f);

    /// <summary>
    /// The button's style tells the popup's state: 4 while the offer stands, 10 once the reward has
    /// been given.
    /// </summary>
    private static int VideoStyle(UIPopupItemShow popup) =>
        Child(popup, "UIButtonRewardVideo").SceneObject.GetComponent<UIButtonRewardVideoView>()!.style;

    [Fact]
    public void The_doll_and_the_next_video_material_and_show_item_are_offered_and_nothing_is_unlocked()
    {
        var popup = Open("Princess:004");
        Assert.NotNull(popup.doll);
        // The doll is drawn by its own camera into a texture, and the popup shows it only if its
        // RawImage holds that same texture.
        Assert.Same(popup.doll!.dollView!.camera!.TargetTexture, Child(popup, "PointDoll").SceneObject.GetComponent<RawImage>()!.Texture);
        // The material comes first and the show item second, and the slots PointIcon2 and
        // PointIcon3 follow that order.
        Assert.Equal(["Solid:008", "Background:004"], popup.otherItems);
        Assert.Equal("Solid:008", IconIn(popup, "PointIcon2"));
        Assert.Equal("Background:004", IconIn(popup, "PointIcon3"));
        Assert.False(Free.IsUnlocked("Princess:004"));
        Assert.False(Free.IsUnlocked("Solid:008"));
        Assert.Equal(4, VideoStyle(popup));
        Assert.True(Shown(popup, "ADLock"));
    }

    [Fact]
    public void The_video_unlocks_the_extras_before_the_doll_and_the_popup_closes_3_s_later()
    {
        var popup = Open("Princess:004");
        // Subscribed after opening, so the list holds just the unlocks that the video brings, in
        // the order they are raised.
        var unlocked = new List<string>();
        Free.onUnlock += values => unlocked.Add((string)values[0]);
        Assert.True(_f.WatchOwnVideo(popup, UIPopupItemShow.VideoKey));
        Assert.Equal(ERewardedVideoSource.P002ItemShow, BQSource.rewardedVideoSource);
        Assert.True(_f.Host.RunUntil(() => popup.isGotOtherItems, maxFrames: 200, seconds: 0.05f));
        Assert.Equal(["Solid:008", "Background:004", "Princess:004"], unlocked);
        Assert.False(Shown(popup, "ADLock"));
        Assert.Equal(10, VideoStyle(popup));
        Assert.True(Shown(popup, "UIButtonRewardVideo"));
        Assert.True(ControlManager.isLocked);

        // The button stays visible after the reward, so the number of video requests is noted
        // before tapping it again; an unchanged number proves the tap asked for no second video.
        var asked = _f.F.Platform.Calls.Count(c => c.Action == PlatformActions.ShowRewardedVideo);
        Tap(popup, "UIButtonRewardVideo");
        RunSeconds(1f);
        Assert.Equal(asked, _f.F.Platform.Calls.Count(c => c.Action == PlatformActions.ShowRewardedVideo));
        RunSeconds(1.5f);
        Assert.NotNull(popup.target);
        // After 1 + 1.5 = 2.5 s the popup is still up; at 4 s the 3 s wait and the closing are
        // both over.
        RunSeconds(1.5f);
        Assert.Null(popup.target);
    }

    [Fact]
    public void Continue_unlocks_nothing()
    {
        var popup = Open("Princess:004");
        // The continue button is held back for the configured delay, so a tap has to wait until
        // that has passed.
        RunSeconds(AdServerConfig.Instance.BtnDelayTime + 0.5f);
        Tap(popup, "UIButtonContinue");
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 120));
        Assert.False(Free.IsUnlocked("Princess:004"));
        Assert.False(Free.IsUnlocked("Solid:008"));
        Assert.False(Free.IsUnlocked("Background:004"));
    }

    [Fact]
    public void A_reward_for_another_popup_s_key_leaves_it_unchanged()
    {
        var popup = Open("Princess:004");
        // Rewards are matched by key: this video belongs to the gift popup, so the offer here must
        // stay open, locked and in style 4.
        DataGetFree.instance.PlayRewardVideo(UIPopupObtainGift.VideoKey);
        RunSeconds(2f);
        Assert.False(popup.isGotOtherItems);
        Assert.False(Free.IsUnlocked("Princess:004"));
        Assert.Equal(4, VideoStyle(popup));
        Assert.NotNull(popup.target);
    }

    [Fact]
    public void With_only_a_show_item_left_its_icon_sits_in_the_middle_and_with_none_the_video_unlocks_the_doll_alone()
    {
        // Unlocking these four leaves no material to offer, so the show item is the single extra
        // and moves from PointIcon3 to PointIcon4.
        foreach (var key in new[] { "Solid:008", "Glitter:004", "Pattern:004", "Magic:002" }) Free.Unlock(key, true);
        var popup = Open("Princess:004");
        Assert.Equal(["Background:004"], popup.otherItems);
        Assert.Equal("Background:004", IconIn(popup, "PointIcon4"));
        // The first popup is closed and gone before more keys are unlocked and the next one is
        // opened.
        popup.Dismiss(null);
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 120));

        // With these three unlocked as well, no extra is left for the next popup, and its video
        // has only the doll to unlock.
        foreach (var key in new[] { "Background:004", "Particle:004", "Sound:004" }) Free.Unlock(key, true);
        var alone = Open("Second:003");
        Assert.Empty(alone.otherItems);
        Assert.Null(IconIn(alone, "PointIcon4"));
        Assert.True(_f.WatchOwnVideo(alone, UIPopupItemShow.VideoKey));
        Assert.True(_f.Host.RunUntil(() => Free.IsUnlocked("Second:003"), maxFrames: 200, seconds: 0.05f));
    }
}
