/*
 * Drives the online-rewards button through countdown, claim, closing and the end of the ladder,
 * using a view built by hand and a clock moved by fixed frames. Present builds the view, hands it
 * to the button through a ReferenceLoader and runs three frames; the helpers then read the view's
 * parts by name. The countdown lives in OnlineTimerManager and the progress in DataOnlineRewards,
 * both reached through shared instances, so state a test wants the button to find must be set
 * before Present. Tests run 0.05 s frames, so 20 frames make one second.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.OnlineRewards;

/// <summary>The online-rewards button on a stepped clock: its countdown label, its claim view, "Close" and the ladder moving on.</summary>
public class OnlineRewardsButtonTests : IDisposable
{
    /// <summary>
    /// Three steps with intervals of 10, 20 and 30 s and rewards "Background:001" to
    /// "Background:003". The time sums in the tests below rest on these numbers.
    /// </summary>
    private readonly SavedStateFixture _f = new(tables: () =>
    {
        SavedStateFixture.InstallItemTables();
        Install(Make<OnlineRewardsByte, OnlineRewardsByte.OnlineRewards>(
            Enumerable.Range(1, 3).Select(i => new OnlineRewardsByte.OnlineRewards { key = i.ToString(), interval = 10 * i, reward = $"Background:{i:D3}" }).ToArray()));
    });

    /// <summary>
    /// Filled by Present; Child, Label and Shown fail if they are used before it.
    /// </summary>
    private SceneObject _view = null!;
    private int _opened;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// 59.9996 rounds to 60.000 s and so shows a full minute, while 3725.6 keeps its fraction
    /// through the rounding and then loses it, giving 5 seconds. 25 hours and 61 s drop one whole
    /// day, leaving 3661 s. Negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.6, "01:02:05")]
    [InlineData(25 * 3600 + 61, "01:01:01")]
    [InlineData(59.9996, "00:01:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(-3, "00:00:00")]
    public void The_label_rounds_to_the_millisecond_cuts_the_seconds_and_leaves_out_whole_days(double seconds, string shown) =>
        Assert.Equal(shown, UIButtonOnlineRewards.FormatRemaining(seconds));

    private UIButtonOnlineRewards Present()
    {
        // The five parts carry the names the button's view is read by, and the text sits under
        // "Time", where Label looks for it.
        _view = new SceneObject("UIButtonOnlineRewards", new RectTransform());
        foreach (var name in new[] { "Time", "GiftBox", "Get", "Animation", "Close" })
            new SceneObject(name, new RectTransform()).Transform.SetParent(_view.Transform, false);
        var label = new SceneObject("Label", new RectTransform());
        label.AddComponent<Text>();
        label.Transform.SetParent(Child("Time").Transform, false);
        var button = UIButtonOnlineRewards.Create();
        // The loader and the popup callback must be in place before Present, which is when the
        // view is taken up.
        button.loader = new ReferenceLoader(_view);
        button.openPopup = () => _opened++;
        button.Present(null);
        _f.Host.RunFrames(3);
        return button;
    }

    private SceneObject Child(string name) => _view.Transform.GetChildByNameRecursively(name)!.SceneObject;

    private string Label => Child("Time").GetComponentInChildren<Text>(true)!.Content;

    /// <summary>
    /// Names come out in the order of this array, not of the hierarchy, so expected strings must
    /// keep that order.
    /// </summary>
    private string Shown() => string.Join(",", new[] { "Time", "GiftBox", "Get", "Animation", "Close" }.Where(n => Child(n).ActiveSelf));

    [Fact]
    public void With_no_countdown_the_current_step_starts_one_and_the_label_counts_it_down()
    {
        Present();
        var timers = OnlineTimerManager.instance;
        Assert.True(timers.ContainsTimer(TimerName.OnlineRewards));
        Assert.Equal("Time,GiftBox,Close", Shown());
        // 60 frames are 3 s of the first step's 10 s; Present has already used a little more. The
        // 140 frames further down add 7 s, which passes the 6.95 s left and turns the view to its
        // claim state.
        _f.Host.RunFrames(60, 0.05f);
        Assert.Equal("00:00:06", Label); // 6.95 s left: cut, not rounded
        _f.Host.RunFrames(140, 0.05f);
        Assert.Equal("Get,Animation", Shown());
    }

    [Fact]
    public void A_running_countdown_is_kept_and_a_tap_opens_the_popup()
    {
        _f.Host.Step();
        // Far longer than the 10 s of step 1, so a label near one hour proves that the button kept
        // this countdown instead of starting its own. The last digit is left open because frames
        // pass before the check.
        OnlineTimerManager.instance.AddTimer(TimerName.OnlineRewards, 3725.6);
        Present();
        _f.Host.Step();
        Assert.StartsWith("01:02:0", Label);
        _view.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.Equal(1, _opened);
    }

    [Fact]
    public void Close_hides_the_button_until_the_countdown_runs_out_and_it_comes_back_showing_the_gift()
    {
        Present();
        Child("Close").GetEvent("OnClick").Invoke(new List<object?>());
        Assert.False(_view.ActiveSelf);
        // 5 s pass here, half of the 10 s step, so the button must still be hidden. The next 120
        // frames bring the total to 11 s, past the end.
        _f.Host.RunFrames(100, 0.05f);
        Assert.False(_view.ActiveSelf);
        _f.Host.RunFrames(120, 0.05f);
        Assert.True(_view.ActiveSelf);
        Assert.Equal("Get,Animation", Shown());
    }

    [Fact]
    public void A_claim_moves_the_ladder_on_and_starts_the_next_countdown_and_the_last_claim_hides_the_button_for_good()
    {
        Present();
        var ladder = DataOnlineRewards.instance;
        var timers = OnlineTimerManager.instance;
        // 11 s, enough to run out the 10 s of step 1.
        _f.Host.RunFrames(220, 0.05f);
        Assert.Equal("Get,Animation", Shown());

        ladder.GotRewards(ladder.index);
        Assert.Equal(2, ladder.index);
        // No frame runs between the claim and this check, so step 2's full 20 s can be expected to
        // three decimals.
        Assert.Equal(20, timers.GetRemainingTime(TimerName.OnlineRewards), 3);
        Assert.Equal("Time,GiftBox,Close", Shown());
        Assert.True(_view.ActiveSelf);

        // Steps 2 and 3 are claimed without waiting: GotRewards moves the ladder on whether or not
        // the countdown has ended.
        ladder.GotRewards(ladder.index);
        Assert.Equal(3, ladder.index);
        ladder.GotRewards(ladder.index);
        Assert.True(ladder.HasGotAllRewards());
        Assert.False(_view.ActiveSelf);
        // A countdown that runs out afterwards never brings it back.
        _f.Host.RunFrames(700, 0.05f);
        // The 35 s just run are longer than the 30 s of the longest step, so a countdown left over
        // from any step would have ended by now.
        Assert.False(_view.ActiveSelf);
    }

    [Fact]
    public void A_ladder_already_done_hides_the_button_at_once_and_starts_no_countdown()
    {
        var ladder = DataOnlineRewards.instance;
        // Claiming the last step is enough for the button to treat the ladder as done; this test
        // makes no claim for steps 1 and 2. It has to happen before Present, which would otherwise
        // start a countdown.
        ladder.index = 3;
        ladder.GotRewards(3);
        Present();
        Assert.False(_view.ActiveSelf);
        Assert.False(OnlineTimerManager.instance.ContainsTimer(TimerName.OnlineRewards));
    }

    [Fact]
    public void The_developer_interval_shortens_every_step_and_0_keeps_the_table()
    {
        StoredSettings.SetInt(UIButtonOnlineRewards.DeveloperIntervalKey, 3);
        Present();
        var timers = OnlineTimerManager.instance;
        // A range is used because Present has already run three frames of the 3 s. After the claim
        // below no frame passes, so there the exact value is checked, against the table's 20 s for
        // step 2.
        Assert.InRange(timers.GetRemainingTime(TimerName.OnlineRewards), 2.9, 3);
        var ladder = DataOnlineRewards.instance;
        ladder.GotRewards(ladder.index);
        Assert.Equal(3, timers.GetRemainingTime(TimerName.OnlineRewards), 3);

        StoredSettings.SetInt(UIButtonOnlineRewards.DeveloperIntervalKey, 0);
        // The setting is read again when a countdown starts, so the change takes effect at this
        // claim and step 3 gets its 30 s from the table.
        ladder.GotRewards(ladder.index);
        Assert.Equal(30, timers.GetRemainingTime(TimerName.OnlineRewards), 3);
    }
}
