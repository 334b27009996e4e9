/*
 * Feeds raw text messages to the bridge through BridgeFixture and checks where each one ends up. A
 * message has three fields parted by "#$#": a tag, a value and an action number. Known actions
 * raise events or change state, action 56 broadcasts to scene objects, and an unknown action goes
 * to the callback left by the last yes/no box. The constructor adds a probe that hears broadcasts,
 * and _replies collects what the callback gets.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class IncomingMessageTests : IDisposable
{
    private readonly BridgeFixture _f = new();
    private readonly List<string> _replies = new();
    private readonly BroadcastProbe _probe;

    public IncomingMessageTests()
    {
        _probe = new SceneObject("Probe").AddComponent<BroadcastProbe>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the reply slot with a recorder. The recorded tag comes from the incoming message, not
    /// from the 9 given here: "3#$#Y#$#3" is noted as "3:Y".
    /// </summary>
    private void InstallReply() =>
        _f.Bridge.ShowMessageBoxYesNo("Title|Message", 9, (tag, value) => _replies.Add($"{tag}:{value}"));

    [Theory]
    [InlineData("3#$#Y#$#3", "3:Y", "")]               // three fields: not a known action, so the reply slot gets it
    [InlineData("3#$##$#77", "3:", "")]                // an empty value is kept
    [InlineData("3#$#Y", "", "")]                      // two fields: dropped
    [InlineData("3#$#Y#$#3#$#4", "", "")]              // four fields: dropped
    [InlineData("x#$#Y#$#3", "", "")]                  // a tag that is not a number
    [InlineData("3#$#Y#$#three", "", "")]              // an action that is not a number
    [InlineData("0#$#Ping#$#56", "", "")]              // a broadcast without a comma: dropped
    [InlineData("0#$#Ping,hello#$#56", "", "hello")]   // one comma: method and parameter
    [InlineData("0#$#Ping,a,b#$#56", "", "a,b")]       // two commas: the parameter keeps the second one
    [InlineData("0#$#2#$#122", "", "")]                // a known action is consumed, not passed to the reply slot
    public void A_message_reaches_the_reply_slot_or_a_broadcast_only_when_well_formed(string message, string reply, string heard)
    {
        // The slot is filled in every case, so an empty _replies means the message was dropped or
        // consumed, not that nobody was listening.
        InstallReply();
        _f.Receive(message);
        Assert.Equal(reply.Length == 0 ? [] : new[] { reply }, _replies);
        Assert.Equal(heard.Length == 0 ? [] : new[] { heard }, _probe.Heard);
    }

    [Fact]
    public void A_number_field_that_does_not_parse_is_logged_and_changes_nothing()
    {
        var clicks = new List<int>();
        _f.Bridge.OnAdsClick += clicks.Add;
        using var log = new LogCapture();
        // Here the value is not a number, and in the next message the tag is not one, which makes
        // the two logged errors counted below.
        _f.Receive("0#$#banner#$#122");
        _f.Receive("zero#$##$#53");
        Assert.Empty(clicks);
        Assert.False(_f.Bridge.IsRewardItemUnlocked(""));
        Assert.Equal(2, log.Of(LogType.Error).Count(m => m.StartsWith("ZVLibrary: message", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_action_reaches_the_reply_slot_once()
    {
        InstallReply();
        _f.Receive("5#$#first#$#999");
        _f.Receive("5#$#second#$#999");
        // The first reply empties the slot, so the second message finds no callback.
        Assert.Equal(new[] { "5:first" }, _replies);
    }

    [Fact]
    public void A_reply_that_asks_again_keeps_its_new_callback()
    {
        // The slot has to be cleared before the callback runs. Cleared afterwards, it would lose
        // the callback installed inside, and "second:N" would never arrive.
        _f.Bridge.ShowMessageBoxYesNo("Error|Retry?", 0, (tag, value) =>
        {
            _replies.Add("first:" + value);
            _f.Bridge.ShowMessageBoxYesNo("Error|Retry?", 0, (t, v) => _replies.Add("second:" + v));
        });
        _f.Receive("0#$#Y#$#3");
        _f.Receive("0#$#N#$#3");
        Assert.Equal(new[] { "first:Y", "second:N" }, _replies);
    }

    [Fact]
    public void ShowMessageBox_empties_the_reply_slot()
    {
        InstallReply();
        _f.Bridge.ShowMessageBox("Saved|All done");
        _f.Receive("9#$#Y#$#3");
        Assert.Empty(_replies);
        Assert.Equal(new[] { "3:Title|Message", "7:Saved|All done" }, _f.Sent);
        // The plain box is the second platform call and goes out with tag -1, as it expects no
        // reply.
        Assert.Equal(-1, _f.Platform.Calls[1].Tag);
    }

    [Fact]
    public void The_promotion_panels_close_message_raises_the_interstitial_close()
    {
        var closed = 0;
        _f.Bridge.OnInterstitialClose += () => closed++;
        _f.Receive("0#$#crosspromote#$#120");
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_reward_message_grants_the_last_requested_key_and_passes_its_tag()
    {
        var rewards = new List<string>();
        _f.Bridge.OnRewardedVideoReward += (key, tag) => rewards.Add($"{key}:{tag}");
        _f.Bridge.ShowRewardedVideo("Princess:001", false);
        // The value field is empty, so the key must come from the preceding request, while the tag
        // 3 comes from the message. The key has a colon of its own, hence "Princess:001:3".
        _f.Receive("3#$##$#53");
        Assert.Equal(new[] { "Princess:001:3" }, rewards);
        Assert.True(_f.Bridge.IsRewardItemUnlocked("Princess:001"));
    }

    [Fact]
    public void The_confirmed_quit_calls_the_handler_then_quits()
    {
        var confirmed = false;
        // This becomes true only if the handler runs while no quit has been requested yet, so it
        // proves the order as well as the call.
        _f.Bridge.OnUserConfirmQuit = () => confirmed = !_f.Host.QuitRequested;
        _f.Receive("0#$##$#16");
        Assert.True(confirmed);
        Assert.True(_f.Host.QuitRequested);
    }

    [Fact]
    public void More_games_events_reach_the_receiver()
    {
        var events = new List<MoreGameEvent>();
        _f.Receiver.onMoreGameEventCallback += events.Add;
        _f.Receive("0#$##$#68");
        _f.Receive("0#$##$#69");
        _f.Receive("0#$##$#70");
        Assert.Equal(new[] { MoreGameEvent.Show, MoreGameEvent.Close, MoreGameEvent.Selected }, events);
    }
}
