using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

public class IconListTests : IDisposable
{
    private readonly PromoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_icon_request_is_compact_json_in_field_order_with_the_exact_content_type_and_no_sign()
    {
        _f.Start();
        _f.Until(() => _f.Promotion.IconList.RequestCount == 1, "the icon request");
        var request = _f.Promotion.IconList.LastRequest!;
        Assert.Equal("application/json;charset=utf-8", request.ContentType);
        Assert.Null(request.Header("sign"));
        var appId = Tintaloo.Runtime.Bridge.ZVNative.Instance.GetAppBundleID();
        Assert.Equal("{\"channel\":\"GOOGLE_PLAY\",\"appId\":\"" + appId + "\",\"language\":\"EN\"}", request.Text);
    }

    [Fact]
    public void Act_1_sets_the_list_and_raises_true_and_the_list_is_never_asked_for_again()
    {
        var manager = _f.Start();
        var raised = new List<bool>();
        // Start has run a single frame by now, so the test relies on the answer being handled in a
        // later one; otherwise the callback would miss it.
        manager.OnMoreGameEntryDataFinished = raised.Add;
        _f.Until(() => manager.IsEntryDataFetchFinished, "the list");

        Assert.True(manager.isMoreGameEnabled);
        // The expected count leaves out the running game's own bundle ID, so the client must
        // filter itself from the games it is sent.
        Assert.Equal(_f.Promotion.Games.Count(g => g.appId != Tintaloo.Runtime.Bridge.ZVNative.Instance.GetAppBundleID()),
            manager.MoreGameEntryDataList!.Count);
        Assert.Equal(new[] { true }, raised);
        // 21 seconds span two further passes, at about 10 and 20 seconds, so a repeated request
        // would show.
        _f.RunGameSeconds(21);
        Assert.Equal(1, _f.Promotion.IconList.RequestCount);
    }

    [Fact]
    public void Act_0_switches_more_games_off_for_the_run()
    {
        _f.Promotion.IconListAct = 0;
        using var log = new LogCapture();
        var lines = new List<string>();
        PromoteManager.OnRecordLogMsg = lines.Add;
        var manager = _f.Start();
        var raised = new List<bool>();
        manager.OnMoreGameEntryDataFinished = raised.Add;
        _f.Until(() => manager.IsEntryDataFetchFinished, "the answer");

        // A refusal still counts as a finished fetch: the flag is set, but the list stays null and
        // the callback gets false.
        Assert.False(manager.isMoreGameEnabled);
        Assert.Null(manager.MoreGameEntryDataList);
        Assert.Equal(new[] { false }, raised);
        Assert.Contains("PROMOTE: Server disable moregame", lines);
        _f.RunGameSeconds(21);
        Assert.Equal(1, _f.Promotion.IconList.RequestCount);
    }

    public static TheoryData<string> AnswersThatAreAskedAgain => new() { "act 2", "act -1", "malformed", "empty", "503" };

    [Theory]
    [MemberData(nameof(AnswersThatAreAskedAgain))]
    public void Any_other_answer_leaves_the_list_unfetched_and_asks_again_next_pass(string answer)
    {
        switch (answer)
        {
            case "act 2": _f.Promotion.IconListAct = 2; break;
            case "act -1": _f.Promotion.IconListAct = -1; break;
            case "malformed": _f.Promotion.IconList.Reply = StandInReply.Malformed; break;
            case "empty": _f.Promotion.IconList.Reply = StandInReply.EmptyBody; break;
            case "503": _f.Promotion.IconList.Reply = StandInReply.Unavailable; break;
        }
        var manager = _f.Start();
        // The work loop asks for an interstitial only once the list's answer is handled: only then may the stand-in
        // answer otherwise (a request it has counted may not have been answered yet).
        _f.Until(() => _f.Promotion.IconList.RequestCount == 1 && _f.Promotion.Interstitial.RequestCount == 1, "the first answer handled");
        _f.Settle();
        Assert.False(manager.IsEntryDataFetchFinished);
        Assert.False(manager.isMoreGameEnabled);

        // Both settings are reset because each case changed just one of them.
        _f.Promotion.IconList.Reply = StandInReply.Normal;
        _f.Promotion.IconListAct = 1;
        // 10.5 seconds reach one more pass but not a second, which keeps the count of exactly 2
        // below valid.
        _f.RunGameSeconds(10.5f);
        _f.Until(() => manager.IsEntryDataFetchFinished, "the second request's list");
        Assert.Equal(2, _f.Promotion.IconList.RequestCount);
        Assert.True(manager.isMoreGameEnabled);
    }

    [Fact]
    public void Offline_every_request_logs_not_reachable_and_the_loop_keeps_its_rhythm()
    {
        // Set before Start so that the very first pass is offline too.
        Network.Override = NetworkReachability.NotReachable;
        using var log = new LogCapture();
        var manager = _f.Start();
        // Passes fall at about 0, 10 and 20 seconds; 25 stops well short of a fourth.
        _f.RunGameSeconds(25);
        Assert.Equal(0, _f.Promotion.IconList.RequestCount);
        Assert.Equal(0, _f.Promotion.Interstitial.RequestCount);
        // Three passes, each asking for the list and an interstitial.
        Assert.Equal(6, log.Errors.Count(e => e == CommonRequests.NotReachable));

        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The clock goes from 25 to 35 seconds, which takes in the pass at about 30.
        _f.RunGameSeconds(10);
        _f.Until(() => manager.IsEntryDataFetchFinished, "the list once online");
    }
}
