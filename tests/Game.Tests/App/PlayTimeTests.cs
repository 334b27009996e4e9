/*
 * These tests check how BQUtils counts play time for the run as a whole, for a page and for a
 * mini-game. A SteppedClock tied to the host replaces the wall clock, so time passes only as
 * frames are run or when a test makes the clock jump. Time played reaches a counter when it is
 * settled, so tests play first, then call a Settle method or switch pages, and only then read the
 * result. The total is kept in StoredSettings as whole seconds, while page and mini-game times
 * keep their fractions.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Services.Analytics;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.App;

/// <summary>Play time per page, per mini-game and in total, on a wall clock that moves with the frames.</summary>
public class PlayTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly SteppedClock _clock;
    private readonly BQUtils _utils;

    public PlayTimeTests()
    {
        _clock = new SteppedClock(_host, AnalyticsRun.Noon, TimeZoneInfo.Utc);
        // The clock is put in place before the BQUtils instance is fetched, so its time readings
        // come from the stepped clock.
        WallClock.Provider = _clock;
        new SceneObject("Receiver").AddComponent<KPApplication>();
        _utils = BQUtils.Instance!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Plays for the given seconds in frames of a tenth of a second.</summary>
    private void Play(double seconds) => _host.RunFrames((int)Math.Round(seconds * 10), 0.1f);

    private int StoredTotal => StoredSettings.GetInt(BQUtils.TotalTimeKey, 0);

    [Fact]
    public void Play_adds_its_whole_seconds_to_the_stored_total_and_a_ten_minute_pause_adds_nothing_anywhere()
    {
        Assert.Equal("GameTemplateBQUtilsTotalTime", BQUtils.TotalTimeKey);
        _utils.StartPage("P001", "");
        _utils.StartMiniGame("Squeeze");
        Play(90.9);
        _utils.SettleTotalPlayTime();
        // Playing 90.9 seconds runs 909 frames, and only the 90 whole seconds reach the stored
        // total.
        Assert.Equal(90, StoredTotal);
        Assert.Equal(90f, _utils.totalPlayTime);

        _host.NotifyPause(true);
        // The clock jumps ten minutes while the host is paused. Had that been counted, 600 seconds
        // would appear in all three times below.
        _clock.Jump(TimeSpan.FromMinutes(10));
        _host.Step(0.1f);
        _host.NotifyPause(false);
        _utils.SettleTotalPlayTime();
        _utils.SettleMiniGamePlayTime();
        _utils.SettlePagePlayTime();

        // The pause itself settled what was played before it (the frame that carried it included).
        Assert.Equal(90, StoredTotal);
        // The fraction is kept here, and the upper limit leaves room for the 0.1 second frame
        // around the pause.
        Assert.InRange(_utils.miniGamePlayTime, 90.9, 91.1);
        Assert.InRange(_utils.GetPagePlayTime("P001"), 90.9, 91.1);
    }

    [Fact]
    public void The_stored_total_grows_across_runs()
    {
        // An earlier run's total is put in the store first; 12.4 played seconds then add 12 to it.
        StoredSettings.SetInt(BQUtils.TotalTimeKey, 1000);
        Play(12.4);
        _utils.SettleTotalPlayTime();
        Assert.Equal(1012, StoredTotal);
    }

    [Fact]
    public void A_page_span_goes_to_the_page_left_and_starting_the_same_switch_twice_adds_the_second_span_to_it_again()
    {
        _utils.StartPage("P001", "");
        Play(5);
        // The first argument is the page entered and the second the page left, which receives the
        // time since the last call: 5 seconds here.
        _utils.StartPage("P002", "P001");
        Play(3);
        // Repeating the same switch credits P001 once more, now with the 3 seconds since the
        // previous call, making 8. P002 gets nothing, though it was the page being shown.
        _utils.StartPage("P002", "P001");

        Assert.Equal(8, _utils.GetPagePlayTime("P001"), 1);
        Assert.Equal(0, _utils.GetPagePlayTime("P002"));
        Assert.Equal("{P001:8,}", _utils.GetPagePlayTimeDictString());

        Play(2.5);
        _utils.StartPage("P000", "P002");
        // The text shows whole seconds, so the 2.5 seconds on P002 appear as 2, and each entry
        // ends with a comma, the last one too.
        Assert.Equal("{P001:8,P002:2,}", _utils.GetPagePlayTimeDictString());

        _utils.ResetPagePlayTime();
        Assert.Equal("{}", _utils.GetPagePlayTimeDictString());
    }

    [Fact]
    public void Time_inside_an_ad_counts_nowhere()
    {
        DesktopPlatform.Current.Behaviour.Reachability = InternetReachability.ViaLocalAreaNetwork;
        _utils.StartPage("P002", "");
        _utils.StartMiniGame("Colouring");
        Play(4);

        ZVNative.Instance.ShowRewardedVideo("Princess:001", true);
        var closed = false;
        ZVNative.Instance.OnRewardedVideoClose += (_, _) => closed = true;
        // The video runs on the same stepped clock in frames of 0.1 second, so its length would
        // show in both times if it were counted.
        Assert.True(_host.RunUntil(() => closed, 2000, 0.1f));
        Play(1);
        _utils.SettleMiniGamePlayTime();
        _utils.SettlePagePlayTime();

        // Four seconds before the video and one after, give or take the frames that carried its start and close.
        Assert.InRange(_utils.miniGamePlayTime, 4.9, 5.4);
        Assert.InRange(_utils.GetPagePlayTime("P002"), 4.9, 5.4);
    }

    [Fact]
    public void A_clock_set_back_counts_as_no_time_rather_than_taking_time_away()
    {
        StoredSettings.SetInt(BQUtils.TotalTimeKey, 50);
        _utils.StartPage("P001", "");
        Play(3);
        // The clock now stands two hours before the start of the span, so the elapsed time is
        // negative. It counts as zero, and the 3 seconds played before the jump are lost with it.
        _clock.Jump(TimeSpan.FromHours(-2));
        _utils.SettleTotalPlayTime();
        _utils.SettlePagePlayTime();
        Assert.Equal(50, StoredTotal);
        Assert.Equal(0, _utils.GetPagePlayTime("P001"));
    }

    [Fact]
    public void Keys_without_a_lock_are_unlocked_and_unlocks_are_reported_to_the_analytics_client()
    {
        var lockState = DataGetFree.instance;
        Assert.True(lockState.IsUnlocked(""));
        Assert.True(lockState.IsUnlocked(null));
        Assert.True(lockState.IsUnlocked("UIPopupFinish_RewardVideo"));

        using var log = new LogCapture();
        // Fetching the instance brings the analytics client to life without starting it, which is
        // the state the checks below depend on.
        _ = ZORVA.Brightquill.BrightquillHelper.Instance;
        lockState.Unlock("Princess:001", true);
        // The client is alive but not started, so it says it sends nothing: the event did reach it.
        Assert.Contains(ZORVA.Brightquill.BrightquillHelper.NotInitializedLog, log.Of(LogType.Log));
        Assert.DoesNotContain(log.Of(LogType.Log), l => l.StartsWith("[Track]", StringComparison.Ordinal));
    }
}
