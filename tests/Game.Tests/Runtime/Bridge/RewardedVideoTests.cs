/*
 * Follows rewarded videos from the request to the events that come back. ShowRewardedVideo may
 * refuse through the not-ready handler; otherwise it locks the key, remembers it and sends the
 * request. The fixture's platform then plays an overlay while the host steps frames, and its
 * messages raise start, reward and close. The constructor's handlers write these events to _events
 * in order, which the playback tests compare. The last tests send ad messages directly to check
 * the sound.
 */
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class RewardedVideoTests : IDisposable
{
    private readonly BridgeFixture _f = new();
    private readonly List<string> _events = new();

    public RewardedVideoTests()
    {
        _f.Bridge.OnRewardedVideoStart += (key, tag) => _events.Add($"start {key}");
        _f.Bridge.OnRewardedVideoReward += (key, tag) => _events.Add($"reward {key}");
        _f.Bridge.OnRewardedVideoClose += (key, tag) => _events.Add($"close {key}");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reason 1 means offline and 2 means no video ready; 0 in a row means the handler must not be
    /// called. The network is checked first, so the row that fails both gives 1.
    /// </summary>
    [Theory]
    //          channel        online  ready  handler  reason  sent
    [InlineData("GOOGLE_PLAY", false, true, true, 1, false)]
    [InlineData("GOOGLE_PLAY", true, false, true, 2, false)]
    [InlineData("GOOGLE_PLAY", false, false, true, 1, false)]
    [InlineData("GOOGLE_PLAY", true, true, true, 0, true)]
    [InlineData("AUDIT", false, false, true, 0, true)]
    [InlineData("GOOGLE_PLAY", false, false, false, 0, true)]
    public void The_readiness_checks_run_outside_AUDIT_and_only_with_a_handler(
        string channel, bool online, bool ready, bool handler, int reason, bool sent)
    {
        _f.Platform.Settings.Channel = channel;
        _f.Platform.Behaviour.Reachability = online ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
        _f.Platform.Behaviour.RewardedVideoReady = ready;
        var reasons = new List<int>();
        if (handler) _f.Bridge.OnRewardedVideoNotReady = reasons.Add;
        // The key starts unlocked so that both outcomes show: a sent request locks it again, a
        // refused one leaves it unlocked.
        _f.Bridge.SetRewardItemUnlocked("Doll:002", true);

        _f.Bridge.ShowRewardedVideo("Doll:002", true);

        Assert.Equal(reason == 0 ? [] : new[] { reason }, reasons);
        Assert.Equal(sent, _f.Sent.Contains("51:Doll:002"));
        // A refused request leaves the last key and the unlock map as they were.
        Assert.Equal(sent ? "Doll:002" : "", _f.Bridge.LastRewardedVideoKey);
        Assert.Equal(!sent, _f.Bridge.IsRewardItemUnlocked("Doll:002"));
    }

    [Fact]
    public void A_video_watched_to_the_end_raises_start_reward_and_close_and_remembers_the_key()
    {
        // With a handler set the readiness checks do run, and a refusal would appear in the list
        // as "not ready".
        _f.Bridge.OnRewardedVideoNotReady = _ => _events.Add("not ready");
        _f.Bridge.ShowRewardedVideo("Princess:001", true);
        Assert.Empty(_events); // nothing comes back inside the call

        // The first step brings up the overlay; the start event and the silence are checked after
        // the second.
        _f.Host.Step();
        var overlay = Assert.IsType<RewardedVideoOverlay>(_f.Platform.Active);
        Assert.Equal("Princess:001", overlay.Key);
        _f.Host.Step();
        Assert.Equal(new[] { "start Princess:001" }, _events);
        Assert.Equal(0f, AudioListener.Volume);

        Assert.True(_f.Host.RunUntil(() => _events.Count == 3, maxFrames: 600));
        Assert.Equal(new[] { "start Princess:001", "reward Princess:001", "close Princess:001" }, _events);
        Assert.True(_f.Bridge.IsRewardItemUnlocked("Princess:001"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Null(_f.Platform.Active);
    }

    /// <summary>
    /// The first row lets the video end early by itself. The second would run to its reward, but
    /// the test closes the overlay by hand after three frames.
    /// </summary>
    [Theory]
    [InlineData(VideoEnding.CloseEarly, false)]
    [InlineData(VideoEnding.WatchToEnd, true)]
    public void A_video_closed_early_gives_no_reward(VideoEnding ending, bool closeButton)
    {
        _f.Platform.Behaviour.VideoEnding = ending;
        _f.Bridge.ShowRewardedVideo("Princess:001", true);
        _f.Host.RunFrames(3);
        if (closeButton) _f.Platform.Active!.Close();
        Assert.True(_f.Host.RunUntil(() => _events.Contains("close Princess:001"), maxFrames: 600));
        // Two more frames give a late reward the chance to show up before the list is compared.
        _f.Host.RunFrames(2);
        Assert.Equal(new[] { "start Princess:001", "close Princess:001" }, _events);
        Assert.False(_f.Bridge.IsRewardItemUnlocked("Princess:001"));
    }

    [Fact]
    public void A_second_request_for_the_same_key_locks_it_again_until_the_next_reward()
    {
        _f.Bridge.ShowRewardedVideo("Princess:001", true);
        Assert.True(_f.Host.RunUntil(() => _events.Count == 3, maxFrames: 600));
        _f.Bridge.ShowRewardedVideo("Princess:001", true);
        // The lock takes hold inside the request itself, before any frame runs. A key that was
        // never set also reads as locked.
        Assert.False(_f.Bridge.IsRewardItemUnlocked("Princess:001"));
        Assert.False(_f.Bridge.IsRewardItemUnlocked("never:set"));
    }

    [Theory]
    //          action  muted  volume after
    [InlineData(54, false, 0f)]
    [InlineData(54, true, 0f)]
    [InlineData(55, false, 1f)]
    [InlineData(55, true, 0f)]
    [InlineData(53, false, 0f)] // the reward alone leaves the sound off
    [InlineData(94, false, 0f)]
    [InlineData(95, false, 1f)]
    [InlineData(95, true, 0f)]
    [InlineData(119, false, 0f)]
    [InlineData(120, false, 1f)]
    [InlineData(120, true, 0f)]
    [InlineData(121, false, 1f)]
    [InlineData(121, true, 0f)]
    public void Ads_turn_the_sound_off_and_back_on_unless_muted(int action, bool muted, float after)
    {
        // The mute flag is stored before the message arrives, because it decides whether the end
        // of an ad may bring the sound back.
        if (muted) StoredSettings.SetInt("isSound2DMute", 1);
        AudioListener.Volume = 0f; // as while a video plays
        _f.Receive($"0#$##$#{action}");
        Assert.Equal(after, AudioListener.Volume);
    }

    [Fact]
    public void The_start_message_silences_sound_that_was_on()
    {
        // The rows above begin at volume 0 and cannot show that action 54 silences anything, so
        // this test begins at 1.
        Assert.Equal(1f, AudioListener.Volume);
        _f.Receive("0#$##$#54");
        Assert.Equal(0f, AudioListener.Volume);
    }
}
