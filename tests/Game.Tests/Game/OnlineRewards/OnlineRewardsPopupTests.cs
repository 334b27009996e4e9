/*
 * Plays the online-rewards popup from opening to claim or early closing, checking what is visible,
 * what is locked and what is recorded. Open puts a countdown into the shared OnlineTimerManager,
 * attaches a recorder for tracked events and presents the popup; RunSeconds then moves the clock
 * in frames of 0.05 s. Sounds are not heard but counted from captured log messages, which is why
 * logging is turned on. The tests depend on the popup's staged appearance, so the waits before
 * each tap matter.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Tests.Game.Popups;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;
using static Tintaloo.Game.Tests.Game.Popups.PopupFixture;

namespace Tintaloo.Game.Tests.Game.OnlineRewards;

/// <summary>
/// The online-rewards popup over the packaged template and ladder (step 1: 60 s for Solid:010, step 2: 180 s for
/// Princess:006) on a stepped clock: the countdown, the video that runs it down, the claim, the first-time finger.
/// </summary>
public class OnlineRewardsPopupTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly PopupFixture _f = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Filled by the tracker that Open attaches; a popup created without Open records nothing here.
    /// </summary>
    private readonly List<(string Name, object[] Values)> _events = new();

    /// <summary>
    /// SoundsAskedFor counts log messages, so logging must be on before a popup opens. Field
    /// initialisers run before this body, so the fixture is already built.
    /// </summary>
    public OnlineRewardsPopupTests() => SettingReader.ScriptableObject!.IsLogEnabled = true;

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    private static OnlineTimerManager Timers => OnlineTimerManager.instance;

    /// <summary>
    /// Rounds to whole frames, because a float division such as 0.6 / 0.05 can land just under 12
    /// and a plain cast would then lose a frame.
    /// </summary>
    private void RunSeconds(float seconds) => _f.Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    private UIPopupOnlineRewards Open(double secondsLeft)
    {
        // The countdown goes in before the popup is made, so the popup opens onto it; 0 stands for
        // one that has already run out. The tracker is likewise set before Present to catch events
        // from the opening.
        Timers.AddTimer(TimerName.OnlineRewards, secondsLeft);
        var popup = UIPopupOnlineRewards.Create();
        popup.tracker = (name, values) => _events.Add((name, values));
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        return popup;
    }

    /// <summary>
    /// Also reads the text while "Timing" is hidden, which the video test relies on after the
    /// run-down.
    /// </summary>
    private static string Countdown(UIPopupOnlineRewards popup) => Child(popup, "Timing").SceneObject.GetComponentInChildren<Text>(true)!.Content;

    private static List<SceneObject> PopupsNamed(string name) =>
        TransformUtility.Find("PopupUI")!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(name, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The space after the key keeps a key from matching a longer one that starts the same way.
    /// </summary>
    private int SoundsAskedFor(string key) => _log.Messages.Count(m => m.Text.Contains("Want to play [Key: " + key + " ", StringComparison.Ordinal));

    /// <summary>
    /// 59.7 stays at 59 because the fraction is dropped, and 25 hours and 61 s lose one whole day,
    /// leaving 3661 s. Times below zero read as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(25 * 3600 + 61, "01:01:01")]
    [InlineData(59.7, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(-2, "00:00:00")]
    public void The_countdown_reads_hours_minutes_and_seconds_with_fractions_dropped_and_days_left_out(double seconds, string shown) =>
        Assert.Equal(shown, UIPopupOnlineRewards.GetTimeFormatText(seconds));

    [Fact]
    public void While_the_countdown_runs_it_shows_then_the_video_button_offers_to_skip_the_wait()
    {
        var popup = Open(600);
        Assert.True(P001Test.isOtherPopupUIShowing);
        Assert.False(Shown(popup, "Timing"));
        Assert.False(Shown(popup, "UIButtonRewardVideo"));
        // The parts come in stages: nothing at first, the countdown by 0.6 s, and the video button
        // only by 1.7 s in total. Tests that tap the button wait 2 s for this reason.
        RunSeconds(0.6f);
        Assert.True(Shown(popup, "Timing"));
        Assert.StartsWith("00:09:5", Countdown(popup));
        Assert.False(Shown(popup, "UIButtonRewardVideo"));
        RunSeconds(1.1f);
        Assert.True(Shown(popup, "UIButtonRewardVideo"));
        Assert.True(Shown(popup, "UIButtonClickToView"));
        Assert.Equal(UIPopupOnlineRewards.WaitingStyle, ShownStyle(popup, "UIButtonRewardVideo"));
        // With time still left, neither the ready sound nor the "IsIdle2" animation may start;
        // both belong to a countdown that has run out.
        Assert.Equal(0, SoundsAskedFor(UIPopupOnlineRewards.ReadySound));
        Assert.False(popup.target!.GetComponentInChildren<Animator>()!.GetBool("IsIdle2"));
    }

    [Fact]
    public void The_popups_video_runs_ten_minutes_down_in_a_second_with_input_locked_then_the_gift_can_be_claimed()
    {
        var popup = Open(600);
        RunSeconds(2f);
        Assert.True(_f.WatchOwnVideo(popup, UIPopupOnlineRewards.VideoKey));
        // The reward starts some frames after the video, so the test waits for the lock itself and
        // measures the run-down from there.
        Assert.True(_f.Host.RunUntil(() => ControlManager.isLocked, maxFrames: 40), "the video's reward never locked input");
        RunSeconds(0.5f);
        Assert.True(ControlManager.isLocked);
        // Halfway through the run-down the 600 s must be partly gone. The range is wide because
        // the exact frame it began on is not fixed.
        Assert.InRange(Timers.GetRemainingTime(TimerName.OnlineRewards), 100, 500);
        RunSeconds(0.7f);
        Assert.False(ControlManager.isLocked);
        Assert.Equal("00:00:00", Countdown(popup));
        Assert.False(Shown(popup, "Timing"));
        Assert.Equal(UIPopupOnlineRewards.ClaimStyle, ShownStyle(popup, "UIButtonRewardVideo"));
        Assert.True(UIPopupOnlineRewards.IsExpired());

        Tap(popup, "UIButtonRewardVideo");
        Tap(popup, "UIButtonRewardVideo"); // a second tap hands out nothing more
        RunSeconds(1f);
        // One gift popup and one claim sound after two taps show that the second tap was ignored.
        Assert.Single(PopupsNamed("UIPopupObtainGift"));
        Assert.True(Free.IsUnlocked("Solid:010")); // the gift popup's main item, unlocked as it is built
        Assert.True(DataOnlineRewards.instance.HasGotRewards(1));
        Assert.Equal(1, SoundsAskedFor(UIPopupOnlineRewards.ClaimSound));
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 200), "the popup stayed behind the gift");
        Assert.False(P001Test.isOtherPopupUIShowing);
    }

    [Fact]
    public void A_claim_moves_the_ladder_on_and_the_button_starts_the_next_countdown()
    {
        // The button has to be present, since it is what starts the countdown for the next step
        // after a claim.
        var button = UIButtonOnlineRewards.Create();
        _f.Appear(button, button.Present(null));
        // Ends the running 60 s countdown at once instead of stepping through it.
        Timers.GetTimer(TimerName.OnlineRewards).duration = 0;
        RunSeconds(0.2f);
        var popup = UIPopupOnlineRewards.Create();
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        RunSeconds(2f);
        Tap(popup, "UIButtonRewardVideo");
        RunSeconds(0.5f);
        Assert.Equal(2, DataOnlineRewards.instance.index);
        // Step 2 lasts 180 s and about half a second has passed since the tap.
        Assert.InRange(Timers.GetRemainingTime(TimerName.OnlineRewards), 170, 180);
        Assert.False(UIPopupOnlineRewards.IsExpired());
    }

    [Fact]
    public void Opened_once_the_countdown_has_run_out_it_rings_never_shows_the_countdown_and_points_the_first_time()
    {
        // A count of 1 is the state in which the finger is shown. Claiming raises it to 2, while
        // closing without a claim leaves it at 1.
        DataGuide.instance.SetEventCount(DataGuide.EventType.OnlineRewards, 1);
        var popup = Open(0);
        RunSeconds(0.1f);
        Assert.Equal(1, SoundsAskedFor(UIPopupOnlineRewards.ReadySound));
        Assert.True(popup.target!.GetComponentInChildren<Animator>()!.GetBool("IsIdle2"));
        // 1.3 s after opening it is still too early for the finger; the 0.5 s that follow bring it
        // in together with the claim button.
        RunSeconds(1.2f);
        Assert.False(GuideHint.instance.isPopupGuiding);
        RunSeconds(0.5f);
        Assert.False(Shown(popup, "Timing"));
        Assert.Equal(UIPopupOnlineRewards.ClaimStyle, ShownStyle(popup, "UIButtonRewardVideo"));
        Assert.True(GuideHint.instance.isPopupGuiding);
        // The second value is 0 when the hint appears; the claim test shows a further event with 1
        // once the lesson is done.
        Assert.Equal([18, 0], _events.Single(e => e.Name == "newGuide").Values);

        // Closed with the continue button while the finger shows: the hint goes and the flag is cleared.
        RunSeconds(2f);
        Tap(popup, "UIButtonContinue");
        RunSeconds(0.2f);
        Assert.False(GuideHint.instance.isPopupGuiding);
        // Nothing was claimed, so the lesson does not count as learned.
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.OnlineRewards));
    }

    [Fact]
    public void The_first_time_claim_counts_the_lesson_once_and_tracks_it_done()
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.OnlineRewards, 1);
        var popup = Open(0);
        RunSeconds(2f);
        Assert.True(GuideHint.instance.isPopupGuiding);
        Tap(popup, "UIButtonRewardVideo");
        // The repeated tap must not count again: the total stops at 2 and there is a single event
        // ending in 1.
        Tap(popup, "UIButtonRewardVideo");
        RunSeconds(0.3f);
        Assert.False(GuideHint.instance.isPopupGuiding);
        Assert.Equal(2, DataGuide.instance.GetEventCount(DataGuide.EventType.OnlineRewards));
        Assert.Equal([[18, 0], [18, 1]], _events.Where(e => e.Name == "newGuide").Select(e => e.Values));
    }

    [Fact]
    public void Another_popups_video_leaves_the_countdown_alone()
    {
        var popup = Open(600);
        RunSeconds(2f);
        Free.PlayRewardVideo(UIPopupObtainGift.VideoKey);
        RunSeconds(1.5f);
        // Only the few seconds that really passed are missing from the 600, so the other video's
        // key did not trigger the run-down.
        Assert.InRange(Timers.GetRemainingTime(TimerName.OnlineRewards), 590, 599);
        Assert.False(ControlManager.isLocked);
        Assert.Equal(UIPopupOnlineRewards.WaitingStyle, ShownStyle(popup, "UIButtonRewardVideo"));
    }

    [Fact]
    public void Closed_while_the_video_runs_the_countdown_down_it_ends_at_zero_and_input_is_free()
    {
        var popup = Open(600);
        RunSeconds(2f);
        Assert.True(_f.WatchOwnVideo(popup, UIPopupOnlineRewards.VideoKey));
        Assert.True(_f.Host.RunUntil(() => ControlManager.isLocked, maxFrames: 40));
        RunSeconds(0.3f);
        // Closes the popup about 0.3 s into a run-down of roughly a second. Only 0.3 s more are
        // run, too few for it to end by itself, so closing must both bring the countdown to zero
        // and release the input lock.
        popup.Dismiss(null, force: true);
        RunSeconds(0.3f);
        Assert.False(ControlManager.isLocked);
        Assert.True(UIPopupOnlineRewards.IsExpired());
    }
}
