/*
 * Exercises the desktop platform through the same bridge calls the game makes: opening pages,
 * network state, dialogs, the quit confirmation, interstitials, pause notices and broadcast
 * messages. BridgeFixture supplies the bridge, platform, receiver and host, and records what was
 * opened or sent. Most answers are not given inside the call but on a later frame, so tests often
 * check that nothing has arrived yet, step the host, then check again.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Game.Tests.Runtime.Bridge;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Platform;

public class DesktopPlatformTests : IDisposable
{
    private readonly BridgeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each action number packs its address differently: before "|||", after "|", or as the third
    /// comma-separated field. A null result means nothing may be opened, as for other schemes or a
    /// text with no address. Spaces come out escaped as %20.
    /// </summary>
    [Theory]
    [InlineData(1, "https://example.org/privacy|||1", "https://example.org/privacy")]
    [InlineData(1, "http://example.org/follow", "http://example.org/follow")]
    [InlineData(2, "help@example.org", "mailto:help@example.org")]
    [InlineData(22, ",,https://store.example.org/app?id=1,0", "https://store.example.org/app?id=1")]
    [InlineData(23, "Rate,Please,https://store.example.org/app,1", "https://store.example.org/app")]
    [InlineData(29, "app7|https://example.org/award/award_show.action", "https://example.org/award/award_show.action")]
    [InlineData(1, "file:///etc/passwd", null)]
    [InlineData(1, "javascript:alert(1)", null)]
    [InlineData(1, "https://example.org/a b; rm -rf ~", "https://example.org/a%20b;%20rm%20-rf%20~")]
    [InlineData(22, "no address", null)]
    public void Pages_open_in_the_browser_for_web_and_mail_addresses_only(int action, string param, string? opened)
    {
        _f.Bridge.CallAction_Void(action, param);
        Assert.Equal(opened == null ? [] : new[] { opened }, _f.Opened);
    }

    [Fact]
    public void The_network_state_is_asked_of_the_machine_off_the_main_thread_after_the_first_time_the_last_answer_standing_meanwhile()
    {
        const NetworkReachability Lan = NetworkReachability.ReachableViaLocalAreaNetwork;
        var platform = _f.Platform;
        // With no fixed value set, the platform has to ask the machine, here through the delegate
        // below, which records the thread of each ask.
        platform.Behaviour.Reachability = null;
        var main = Environment.CurrentManagedThreadId;
        // Starts open because the first ask runs on the main thread; a closed gate would block the
        // test there for good.
        using var gate = new ManualResetEventSlim(true);
        var answer = Lan;
        var askedOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        platform.Behaviour.AskMachine = () =>
        {
            askedOn.Enqueue(Environment.CurrentManagedThreadId);
            gate.Wait();
            return answer;
        };

        Assert.Equal(Lan, platform.Reachability);
        Assert.Equal(new[] { main }, askedOn);

        answer = NetworkReachability.NotReachable;
        // Closed before the clock moves, so the next ask hangs in the background and the old
        // answer can be seen standing meanwhile.
        gate.Reset();
        _f.Host.AdvanceClock(1);
        Assert.Equal(Lan, platform.Reachability);
        Assert.Single(askedOn);
        // Now 2.5 s after the first ask. One second was too soon for another; this is late enough,
        // yet the call still returns the old answer at once.
        _f.Host.AdvanceClock(1.5);
        Assert.Equal(Lan, platform.Reachability);
        // The ask happens on another thread, so the test polls for it; the minute is only an upper
        // limit.
        Assert.True(SpinWait.SpinUntil(() => askedOn.Count == 2, 60_000), "the machine was not asked again");
        Assert.NotEqual(main, askedOn.Last());
        _f.Host.AdvanceClock(5);
        Assert.Equal(Lan, platform.Reachability);   // still asking: no second ask meanwhile
        Assert.Equal(2, askedOn.Count);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => platform.Reachability == NetworkReachability.NotReachable, 60_000), "the new answer never showed");

        // An ask that fails leaves the last answer, with a warning.
        using var log = new LogCapture();
        platform.Behaviour.AskMachine = () => throw new System.Net.NetworkInformation.NetworkInformationException();
        _f.Host.AdvanceClock(3);
        // Reading Reachability inside the poll is also what starts the new ask. Both must hold
        // together: the last answer still NotReachable, and a warning logged.
        Assert.True(SpinWait.SpinUntil(() => platform.Reachability == NetworkReachability.NotReachable && log.Of(LogType.Warning).Any(), 60_000),
            "the failed ask was not reported");
    }

    [Fact]
    public void A_yes_no_reply_carries_the_callers_tag_and_arrives_a_frame_later()
    {
        var replies = new List<string>();
        // The text is split at the bar into title and message, and the 4 comes back unchanged as
        // the tag of the reply.
        _f.Bridge.ShowMessageBoxYesNo("Error|Retry?", 4, (tag, value) => replies.Add($"{tag}:{value}"));
        var dialog = Assert.IsType<YesNoDialog>(_f.Platform.Active);
        Assert.Equal(("Error", "Retry?"), (dialog.Title, dialog.Message));
        dialog.Choose(true);
        Assert.Empty(replies);
        _f.Host.Step();
        Assert.Equal(new[] { "4:Y" }, replies);
    }

    [Fact]
    public void The_quit_confirmation_opens_once_and_quits_only_on_yes()
    {
        var confirmed = 0;
        _f.Bridge.OnUserConfirmQuit = () => confirmed++;
        _f.Bridge.CallAction_Void(16, "");
        // A second request while the confirmation is open neither replaces it nor queues another,
        // hence the empty Waiting list.
        _f.Bridge.CallAction_Void(16, "");
        var dialog = Assert.IsType<YesNoDialog>(_f.Platform.Active);
        Assert.Equal(OverlayKind.QuitConfirmation, dialog.Kind);
        Assert.Empty(_f.Platform.Waiting);
        dialog.Choose(false);
        _f.Host.RunFrames(2);
        Assert.False(_f.Host.QuitRequested);

        // After a No the confirmation can be opened again. The count of 1 below shows that only
        // the Yes reached the callback.
        _f.Bridge.CallAction_Void(16, "");
        ((YesNoDialog)_f.Platform.Active!).Choose(true);
        _f.Host.RunFrames(2);
        Assert.Equal(1, confirmed);
        Assert.True(_f.Host.QuitRequested);
    }

    [Fact]
    public void Dialogs_wait_their_turn_behind_the_one_showing()
    {
        // Without a preset answer a dialog stays open until it is closed, which is what makes the
        // second one wait.
        _f.Platform.Behaviour.DialogAnswer = null;
        _f.Bridge.ShowMessageBox("One");
        _f.Bridge.ShowMessageBox("Two");
        Assert.Equal("One", _f.Platform.Active!.Message);
        // Closing alone does not bring up the next dialog within this test; the frame after it
        // gives the platform its turn to show "Two".
        _f.Platform.Active.Close();
        _f.Host.Step();
        Assert.Equal("Two", _f.Platform.Active!.Message);
    }

    [Theory]
    [InlineData(false, "119,120")]
    [InlineData(true, "121")]
    public void An_interstitial_starts_and_closes_or_fails(bool fails, string expected)
    {
        _f.Platform.Behaviour.InterstitialFails = fails;
        // Each handler adds its own number, so the joined text shows both which events came and
        // their order. A failure must give neither start nor close.
        var seen = new List<int>();
        _f.Bridge.OnInterstitialStart += () => seen.Add(119);
        _f.Bridge.OnInterstitialClose += () => seen.Add(120);
        _f.Bridge.OnInterstitialFail = () => seen.Add(121);
        _f.Bridge.ShowInterstitial(InterstitialLocation.LevelComplete);
        _f.Host.RunFrames(200);
        Assert.Equal(expected, string.Join(",", seen));
        // Single also fails on a second message: exactly one is sent, whether the advert plays or
        // fails.
        Assert.Equal("31:3", _f.Sent.Single());
    }

    [Fact]
    public void Minimise_and_restore_raise_the_background_and_foreground_notices()
    {
        var heard = new List<string>();
        _f.Receiver.onApplicationDidEnterBackground += () => heard.Add("background");
        _f.Receiver.onApplicationWillEnterForeground += () => heard.Add("foreground");
        _f.Host.NotifyPause(true);
        // The notice is only queued by NotifyPause and raised during the next frame, so each
        // change gets a step of its own.
        Assert.Empty(heard);
        _f.Host.Step();
        _f.Host.NotifyPause(false);
        _f.Host.Step();
        Assert.Equal(new[] { "background", "foreground" }, heard);
    }

    [Fact]
    public void A_message_with_no_receiver_object_is_dropped_with_a_warning()
    {
        EngineObject.Destroy(_f.Receiver.SceneObject);
        // Lets the destroy take effect before the message is sent; the step after sending is when
        // delivery is tried and the warning logged.
        _f.Host.Step();
        using var log = new LogCapture();
        _f.Platform.SendCallback(0, "", 120);
        _f.Host.Step();
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("_ZVLibraryEngine_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broadcast_reaches_only_methods_the_games_components_declare()
    {
        // Fields are parted by "#$#", and the middle one holds a method name and its argument.
        // set_Name and StartTask must find no target, so the name stays "Probe" and only Ping is
        // heard.
        var probe = new SceneObject("Probe").AddComponent<BroadcastProbe>();
        _f.Receive("0#$#set_Name,renamed#$#56");
        _f.Receive("0#$#StartTask,x#$#56");
        _f.Receive("0#$#Ping,ok#$#56");
        Assert.Equal("Probe", probe.Name);
        Assert.Equal(new[] { "ok" }, probe.Heard);
    }

    [Fact]
    public void Text_answers_for_the_rate_offer_and_readiness()
    {
        Assert.Equal("""{"ifButtShow":true,"buttCloseCountdown":3}""", _f.Bridge.CallAction_Retstr(148, ""));
        Assert.True(_f.Bridge.IsRewardedVideoReady(false, ""));
        // Readiness is read at each call, so the change shows at once without a frame.
        _f.Platform.Behaviour.RewardedVideoReady = false;
        Assert.False(_f.Bridge.IsRewardedVideoReady(false, ""));
        using var log = new LogCapture();
        Assert.Equal("", _f.Bridge.CallAction_Retstr(4242, ""));
    }
}
