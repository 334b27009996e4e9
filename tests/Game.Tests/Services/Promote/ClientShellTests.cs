/*
 * Covers the promotion client's outer surface and, in a second class, the ad settings record and
 * the button that appears after a delay. The client tests go through PromoteFixture, which starts
 * a PromoteManager on a headless host; they then read log hooks, simulate presses or ask through
 * ZVNative. The button tests need just a HeadlessHost and count frames, because a show or hide is
 * judged by the frame in which it takes effect. Reachability is overridden before the start where
 * a test must stay off the network.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

/// <summary>The client's log lines and switch, its hidden command and the bridge's two promotion queries.</summary>
public class ClientShellTests : IDisposable
{
    private readonly PromoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Log_lines_reach_the_hooks_always_and_the_engine_log_only_when_switched_on()
    {
        var recorded = new List<string>();
        var tracked = new List<string>();
        // Both hooks are set before the first line and get the same text in the same order,
        // whether the switch is on or off.
        PromoteManager.OnRecordLogMsg = recorded.Add;
        ZVNative.Instance.OnPromoteLogTracked = tracked.Add;
        using var log = new LogCapture();

        PromoteManager.Log("one");
        PromoteManager.LogWarning("two");
        PromoteManager.LogError("three");
        Assert.Empty(log.Messages);

        PromoteManager.isPromoteLogEnabled = true;
        PromoteManager.Log("four");
        PromoteManager.LogWarning("five");
        PromoteManager.LogError("six");
        // Given an exception, the hooks receive its message followed by a newline. This one was
        // never thrown, so it has no stack trace.
        PromoteManager.LogError(new InvalidOperationException("seven"));

        var expected = new[] { "PROMOTE: one", "PROMOTE WARNING: two", "PROMOTE ERROR: three", "PROMOTE: four", "PROMOTE WARNING: five", "PROMOTE ERROR: six", "PROMOTE ERROR: seven\n" };
        Assert.Equal(expected, recorded);
        Assert.Equal(expected, tracked);
        Assert.Equal(new[] { (LogType.Log, "PROMOTE: four"), (LogType.Warning, "PROMOTE WARNING: five"), (LogType.Error, "PROMOTE ERROR: six") },
            log.Messages.Take(3));
        // The engine's own text for an exception is not pinned down; it only has to contain the
        // message.
        Assert.Contains("seven", log.Messages[3].Text);
    }

    [Fact]
    public void The_hidden_command_switches_the_promotion_log()
    {
        _f.Platform.Behaviour.Reachability = Tintaloo.Platform.InternetReachability.NotReachable;
        Network.Override = NetworkReachability.NotReachable;
        var input = HeadlessInputDevice.Of(_f.Host);
        _f.Start();
        var command = SceneObject.Find(PromoteManager.LogSwitcherName)!.GetComponent<RuntimeDebug>()!;
        Assert.Equal(PromoteManager.LogSwitcherSequence, command.CommandPositions);
        Assert.False(PromoteManager.isPromoteLogEnabled);

        foreach (var zone in PromoteManager.LogSwitcherSequence)
        {
            // Press and release each get a frame of their own, so that the command sees a separate
            // press for each zone of the sequence. A zone without a centre would fail the test
            // here.
            input.Press(RuntimeDebug.ZoneCentre(zone, Graphics.ScreenWidth, Graphics.ScreenHeight)!.Value);
            _f.Host.Step();
            input.Release();
            _f.Host.Step();
        }
        Assert.True(PromoteManager.isPromoteLogEnabled);
    }

    [Fact]
    public void The_bridge_asks_the_client_whether_more_games_are_on_and_an_interstitial_is_ready()
    {
        _f.Promotion.InterstitialMaterial = "pic";
        MoreGame.Initializer.Install();
        var bridge = ZVNative.Instance;
        // Asked before any fetch has finished: with no list yet, the answer is false.
        Assert.False(bridge.IsMoreGameEnable());
        var manager = PromoteManager.Live!;
        Assert.NotNull(manager);
        Assert.False(ZVNative.IsPromoteInterstitialReadyDelegate!());

        // The two queries rest on different data, the fetched list and the interstitial queue, so
        // both are awaited before asking again.
        _f.Until(() => manager.IsEntryDataFetchFinished && manager.QueuedInterstitials.Count == 1, "the list and an interstitial");
        Assert.True(bridge.IsMoreGameEnable());
        Assert.True(ZVNative.IsPromoteInterstitialReadyDelegate!());
    }

    [Fact]
    public void The_session_number_starts_at_1_and_grows_once_per_run()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        Assert.Equal(1, manager.sessionId);
        Assert.Equal("1", manager.sessionFlag);
        // Changing the stored number mid-run must not alter the running session: the manager goes
        // on answering 1.
        StoredSettings.SetInt(PromoteManager.SessionIdKey, 6);
        Assert.Equal(1, manager.sessionId);
    }
}

/// <summary>
/// Tests AdServerConfig's values and AutoDelayShowBtn's timing on a bare host. xUnit builds a new
/// instance for each test, so each starts with a fresh host and disposes it afterwards.
/// </summary>
public class AdServerAndDelayedButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_record_holds_the_built_in_values()
    {
        var d = AdServerConfig.Instance.Json.data;
        Assert.Equal((0f, false, false, false, false, 80, 10, 60, 100),
            (d.buttDelayTime, d.buttIfShow, d.fingerIfShow, d.firstCloseButtSwitch, d.interIfShow, d.nativeCloseButtRange, d.nativeNextTime, d.nativeRefTime, d.noFirstCloseButtPro));
        Assert.Equal(0f, AdServerConfig.Instance.BtnDelayTime);
        // A plain Data object starts with these four switches on, while the built-in record above
        // has them off. The record's values therefore do not come from the class defaults.
        var own = new AdServerJson.Data();
        Assert.True(own.buttIfShow && own.fingerIfShow && own.firstCloseButtSwitch && own.interIfShow);
    }

    private (AutoDelayShowBtn Button, CanvasGroup Group) MakeButton(bool autoDeal = true)
    {
        var obj = new SceneObject("Continue");
        var group = obj.AddComponent<CanvasGroup>();
        var button = obj.AddComponent<AutoDelayShowBtn>();
        // Set before the first frame is stepped, since the button acts on it when it starts.
        button.autoDeal = autoDeal;
        return (button, group);
    }

    private static bool Shown(CanvasGroup g) => g is { Alpha: 1f, Interactable: true, BlocksRaycasts: true };

    /// <summary>
    /// Not the opposite of Shown: a group that is, say, transparent but still clickable fails both,
    /// so half-applied changes are caught.
    /// </summary>
    private static bool Hidden(CanvasGroup g) => g is { Alpha: 0f, Interactable: false, BlocksRaycasts: false };

    [Fact]
    public void With_the_built_in_delay_of_0_the_button_shows_on_the_next_frame()
    {
        var (_, group) = MakeButton();
        // The first frame starts the button, which hides the group. A delay of 0 still waits for
        // the next frame before showing it.
        _host.Step();
        Assert.True(Hidden(group));
        _host.Step();
        Assert.True(Shown(group));
    }

    [Fact]
    public void A_hide_during_the_delay_wins()
    {
        var (button, group) = MakeButton();
        _host.Step();
        button.Hide();
        // One frame would have been enough for the pending show, so three prove that Hide
        // cancelled it.
        _host.RunFrames(3);
        Assert.True(Hidden(group));
        Assert.True(button.IsHidden);
    }

    [Fact]
    public void Show_without_delay_shows_within_the_call()
    {
        var (button, group) = MakeButton();
        _host.Step();
        button.Hide();
        button.Show(false);
        Assert.True(Shown(group));
    }

    [Fact]
    public void A_second_show_restarts_the_wait_and_without_auto_deal_nothing_happens_at_start()
    {
        var (button, group) = MakeButton(autoDeal: false);
        _host.Step();
        // With autoDeal off, starting the button leaves the group visible, so the test has to hide
        // it itself.
        Assert.True(Shown(group));
        button.Hide();
        button.Show(true);
        // Replaces the wait begun by the call before. The group stays hidden for the rest of this
        // frame and appears after one step.
        button.Show(true);
        Assert.True(Hidden(group));
        _host.Step();
        Assert.True(Shown(group));
    }
}
