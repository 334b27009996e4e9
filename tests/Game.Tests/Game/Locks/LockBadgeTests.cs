/*
 * Checks the lock badge on an item: which mark it shows, what a tap on a locked item leads to, and
 * how an unlock plays out while the badge is visible. The state lives in DataGetFree under the
 * item's key, so several badges with one key change together. IsLockedWithHint is the gate for
 * taps: it returns true for a locked item and, as it does so, asks for a video or shows a toast.
 * The badge that asked for a video is held in the static LockObject.sourceLockObject until it is
 * dismissed.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using Tintaloo.Platform;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Game.Locks;

/// <summary>The lock badge over the packaged template: what it shows, how it gates taps, and an unlock on screen.</summary>
public class LockBadgeTests : IDisposable
{
    private readonly LockFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static DataGetFree Free => DataGetFree.instance;

    /// <summary>
    /// Crosses the lock kinds of the fixture's dolls with both values of unlocked and used. That
    /// includes used without unlocked, where the item must still show its lock.
    /// </summary>
    public static TheoryData<GetFreeType, bool, bool> Cases()
    {
        var data = new TheoryData<GetFreeType, bool, bool>();
        foreach (var (_, type) in LockFixture.Dolls)
            foreach (var unlocked in new[] { false, true })
                foreach (var used in new[] { false, true })
                    data.Add(type, unlocked, used);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_badge_shows_the_lock_or_the_new_mark_by_lock_kind_unlock_and_use(GetFreeType type, bool unlocked, bool used)
    {
        var key = LockFixture.KeyOf(type);
        // The state is written before the badge is made, so this covers what a badge shows at its
        // start; live changes are tested further down.
        if (unlocked) Free.Unlock(key, true);
        if (used) Free.Use(key, true);
        var badge = _f.Badge(key);

        // Kind Unlock is usable from the start and never counts as new. A RewardVideo item that is
        // unlocked but unused has lockState 0 and shows the new mark; once used it shows neither
        // mark.
        var usable = type == GetFreeType.Unlock || unlocked;
        var isNew = type != GetFreeType.Unlock && unlocked && !used;
        // lockState is the number of the lock kind while locked, and 0 once the item is usable.
        Assert.Equal(usable ? 0 : (int)type, badge.lockState);
        Assert.Equal(!usable, LockFixture.LockImageShown(badge));
        Assert.Equal(isNew, LockFixture.NewShown(badge));
        Assert.Equal(isNew, badge.IsNew());
        // A usable item that is not new keeps the lock's object shown with its image off: nothing is seen.
        Assert.Equal(!isNew, LockFixture.View(badge).lockTrans!.SceneObject.ActiveSelf);
        if (usable) Assert.False(badge.IsLockedWithHint());
    }

    [Fact]
    public void A_key_without_an_entry_is_an_unlocked_item_that_is_never_new()
    {
        // A key unknown to the data must not block the player: it reads as open and taps go
        // through.
        var badge = _f.Badge("Nobody:001");
        Assert.Equal(0, badge.lockState);
        Assert.False(LockFixture.LockImageShown(badge));
        Assert.False(LockFixture.NewShown(badge));
        Assert.False(badge.IsLockedWithHint());
    }

    /// <summary>
    /// Language matters for the video lock, which has "AdvLock_en" for players who are not Chinese;
    /// the other kinds use their enum name.
    /// </summary>
    [Theory]
    [InlineData(GetFreeType.RewardVideo, false, "AdvLock_en")]
    [InlineData(GetFreeType.RewardVideo, true, "RewardVideo")]
    [InlineData(GetFreeType.Settlement, false, "Settlement")]
    [InlineData(GetFreeType.FiveStar, true, "FiveStar")]
    [InlineData(GetFreeType.ScreenLock, false, "ScreenLock")]
    public void The_lock_sprite_is_the_kind_s_name_and_the_video_lock_has_its_own_for_other_players(GetFreeType type, bool chinese, string sprite) =>
        Assert.Equal(sprite, LockObject.SpriteName((int)type, chinese));

    [Fact]
    public void An_english_player_sees_the_english_video_lock_from_the_sheet()
    {
        var badge = _f.Badge(LockFixture.KeyOf(GetFreeType.RewardVideo));
        var image = LockFixture.View(badge).lockTrans!.SceneObject.GetComponent<DynamicAsset>()!;
        Assert.Equal("AdvLock_en", image.spriteName);
        // Shows that the name was really found in the sheet and not just assigned.
        Assert.NotNull(image.assetData);
    }

    /// <summary>
    /// The source follows from the part of the key before the colon. "Doll:Video" has a prefix
    /// without a source, so it gives None.
    /// </summary>
    [Theory]
    [InlineData("Video:001", ERewardedVideoSource.P001Doll)]
    [InlineData("Solid:001", ERewardedVideoSource.P002Material)]
    [InlineData("Background:002", ERewardedVideoSource.P002Show)]
    [InlineData("Doll:Video", ERewardedVideoSource.None)]
    public void A_video_lock_asks_for_a_video_for_its_key_with_the_source_of_its_item_kind(string key, ERewardedVideoSource source)
    {
        var badge = _f.Badge(key);
        // Starts from a source that none of the cases expects, so that even None proves the badge
        // wrote the value.
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002GiftBox;
        Assert.True(badge.IsLockedWithHint());
        Assert.Equal(source, BQSource.rewardedVideoSource);
        Assert.Contains(_f.F.Platform.Calls, c => c.Action == PlatformActions.ShowRewardedVideo && c.Parameter == key);
        Assert.Same(badge, LockObject.sourceLockObject);
    }

    [Theory]
    [InlineData(GetFreeType.Settlement, "Open gift boxes to get this!")]
    [InlineData(GetFreeType.OnlineBonus, "Keep playing to get this as an online gift!")]
    [InlineData(GetFreeType.Collect, "Collect all the pieces to unlock these dolls!")]
    [InlineData(GetFreeType.Shortcut, "Add the game to your home screen to unlock this!")]
    [InlineData(GetFreeType.ScreenLock, "Unlock this from the lock screen!")]
    [InlineData(GetFreeType.FiveStar, "Rate the game to unlock this doll!")]
    public void Other_locks_show_a_toast_saying_how_the_item_is_obtained_and_ask_for_no_video(GetFreeType type, string text)
    {
        var badge = _f.Badge(LockFixture.KeyOf(type));
        Assert.True(badge.IsLockedWithHint());
        // The toast is built over some frames, so its text is polled before it is compared.
        Assert.True(_f.Host.RunUntil(() => ToastText() != null, maxFrames: 30));
        Assert.Equal(text, ToastText());
        Assert.DoesNotContain(_f.F.Platform.Calls, c => c.Action == PlatformActions.ShowRewardedVideo);
    }

    /// <summary>
    /// Gives null while any link of the chain is missing, which lets the wait above poll before the
    /// popup exists.
    /// </summary>
    private static string? ToastText() =>
        TransformUtility.Find("PopupUI")?.GetChildByNameRecursively("Text")?.SceneObject.GetComponent<Text>()?.Content;

    [Fact]
    public void A_video_watched_from_the_badge_plays_the_unlock_once_rests_input_a_second_then_runs_the_callback()
    {
        var calls = 0;
        var key = LockFixture.KeyOf(GetFreeType.RewardVideo);
        var badge = _f.Badge(key, () => calls++);
        // A second badge with the same key, to tell what every badge does from what just the
        // asking one does.
        var twin = _f.Badge(key);
        _f.F.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        Assert.True(badge.IsLockedWithHint());
        Assert.True(_f.Host.RunUntil(() => Free.IsUnlocked(key), maxFrames: 200, seconds: 0.05f));

        // Both badges have followed the unlock, but the callback must wait until the input rest is
        // over.
        Assert.Equal(0, badge.lockState);
        Assert.Equal(0, twin.lockState);
        Assert.True(LockFixture.NewShown(badge));
        Assert.True(LockFixture.NewShown(twin));
        Assert.True(ControlManager.isLocked);
        Assert.Equal(0, calls);
        // 22 frames of 0.05 s are 1.1 s, just past the one second for which input rests.
        _f.Host.RunFrames(22, 0.05f);
        Assert.False(ControlManager.isLocked);
        Assert.Equal(1, calls);
        // Both badges played the effect once; only the one that asked ran a callback.
        Assert.Equal(1, LockFixture.View(badge).pointParticleUnlockTrans!.ChildCount);
        Assert.Equal(1, LockFixture.View(twin).pointParticleUnlockTrans!.ChildCount);
    }

    [Fact]
    public void An_unlock_by_a_gift_plays_the_effect_without_locking_input_or_calling_back()
    {
        var calls = 0;
        var key = LockFixture.KeyOf(GetFreeType.Settlement);
        var badge = _f.Badge(key, () => calls++);
        // Nobody asked through the badge here, so the effect plays but input stays free. The 1.5 s
        // run below is longer than the rest after a video and would reveal a late callback.
        Free.Unlock(key, true);
        Assert.True(LockFixture.View(badge).pointParticleUnlockTrans!.SceneObject.ActiveSelf);
        Assert.False(ControlManager.isLocked);
        _f.Host.RunFrames(30, 0.05f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_badge_that_starts_unlocked_plays_no_effect()
    {
        var key = LockFixture.KeyOf(GetFreeType.Collect);
        // Unlocking first is the point: the effect belongs to a change seen by a living badge, not
        // to an item that was already open.
        Free.Unlock(key, true);
        var badge = _f.Badge(key);
        Assert.False(LockFixture.View(badge).pointParticleUnlockTrans!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_first_tap_on_a_new_item_marks_it_used_and_goes_through()
    {
        var key = LockFixture.KeyOf(GetFreeType.OnlineBonus);
        Free.Unlock(key, true);
        var badge = _f.Badge(key);
        Assert.True(LockFixture.NewShown(badge));
        // The sequence for a tap on a new item: mark it used first, then ask the gate, which must
        // let the same tap through.
        if (badge.IsNew()) badge.MarkUsed();
        Assert.False(badge.IsLockedWithHint());
        Assert.False(LockFixture.NewShown(badge));
        Assert.True(Free.IsUsed(key));
    }

    [Fact]
    public void The_badge_that_asked_for_a_video_is_let_go_when_it_is_dismissed()
    {
        var badge = _f.Badge(LockFixture.KeyOf(GetFreeType.RewardVideo));
        // Called for its side effect, which makes this badge the one waiting for the video.
        badge.IsLockedWithHint();
        Assert.Same(badge, LockObject.sourceLockObject);
        var op = badge.Dismiss(null, false);
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, maxFrames: 30));
        // A static reference would otherwise keep the dismissed badge as the target of a video
        // that ends later.
        Assert.Null(LockObject.sourceLockObject);
    }
}
