/*
 * Drives the analytics client through a whole run and compares what it sends with what a local
 * server receives. Track puts an event in the current batch, the batch is posted about two seconds
 * after its first event, and events tracked during a post wait for the next one. The tests steer
 * the server's reply, the network state and the clock, then step frames until the client or the
 * server reaches the expected state. Tests that count posts first call StartAndSettle, because
 * start-up sends posts of its own.
 */
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>Tracking, batching, signing and the resend rules, against the stand-in on 127.0.0.1.</summary>
public class ClientTests : IDisposable
{
    private readonly AnalyticsRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Leaves the client initialised and idle, so that request counts and positions in Sent taken
    /// afterwards belong to the test alone.
    /// </summary>
    private void StartAndSettle()
    {
        _run.Start();
        // "$damnit", "$install", "deviceinfo" and "$login" each go out in a post of their own.
        _run.WaitForBatches(4);
        // A recorded batch does not show that the client has finished with the reply, and the
        // install request goes to an endpoint of its own, so both are awaited here.
        Assert.True(_run.Host.StepUntil(() => !_run.Helper.isSending && _run.Services.Analytics.Install.RequestCount == 1));
    }

    [Fact]
    public void Two_events_half_a_second_apart_go_out_in_one_signed_post_about_two_seconds_after_the_first()
    {
        StartAndSettle();
        var before = _run.Track.RequestCount;
        var sentBefore = _run.Sent.Count;

        _run.Helper.Track("colorStart", "Princess:001");
        var first = _run.Host.ReadRealTime();
        _run.Host.RunFrames(5, 0.1f);
        _run.Helper.Track("useItem", "Material:007", 3);
        // The second event came 0.5 s after the first. Had it restarted the wait, the post would
        // leave at about 2.5 s, outside the range below; the 0.05 s frames account for the range's
        // width.
        Assert.True(_run.Host.RunUntil(() => _run.Helper.isSending, 100, 0.05f));
        var postedAfter = _run.Host.ReadRealTime() - first;

        Assert.InRange(postedAfter, 1.95, 2.1);
        _run.WaitForBatches(before + 1);
        // Start-up posts of their own may still be recorded after this one under load: pick it by what it holds.
        var batch = _run.Services.Records.Batches().Last(b => b.Body.Contains("Princess:001"));
        Assert.True(batch.SignValid);
        var texts = _run.Sent.Skip(sentBefore).Select(s => s.Text).ToList();
        Assert.Equal(2, texts.Count);
        // The expected body is joined from the texts the debug tap showed, so the events must
        // travel unchanged, in tracking order and separated by bare commas.
        Assert.Equal("{\"$uid\": \"" + Tintaloo.Runtime.Bridge.ZVNative.Instance.GetDeviceUID() + "\",\"$client\": \"Android\",\"$timezone\": \"GMT+00:00\",\"$events\": [" +
                     texts[0] + "," + texts[1] + "]}", batch.Body);
        Assert.Equal(["Princess:001", "3"], new[] { AnalyticsRun.Value(AnalyticsStandIn.EventsOf(batch.Body)[0], "v1"), AnalyticsRun.Value(AnalyticsStandIn.EventsOf(batch.Body)[1], "v2") });
        Assert.Equal(before + 1, _run.Track.RequestCount);
        Assert.Equal("application/json", _run.Track.LastRequest!.ContentType);
    }

    /// <summary>
    /// The number is the total of posts including the first: 2 means one retry, 1 means none. A 200
    /// reply with an unexpected body counts as a failure that is not retried.
    /// </summary>
    public static TheoryData<string, int> Answers => new()
    {
        { "503", 2 },
        { "500", 2 },
        { "404", 1 },
        { "403", 1 },
        { "200 with a body", 1 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_server_error_is_tried_once_more_and_anything_else_gives_the_batch_up(string answer, int attempts)
    {
        StartAndSettle();
        var before = _run.Track.RequestCount;
        _run.Track.Reply = answer switch
        {
            "503" => StandInReply.Unavailable,
            "500" => StandInReply.ServerError,
            "404" => StandInReply.NotFound,
            "403" => StandInReply.Status(403, "no"),
            _ => StandInReply.Body("unexpected"),
        };

        _run.Helper.Track("colorStart");
        // The client is idle at this point, so waiting only for isSending to be false would
        // succeed before anything was posted.
        Assert.True(_run.Host.StepUntil(() => _run.Helper.isSending));
        Assert.True(_run.Host.StepUntil(() => !_run.Helper.isSending));
        _run.Host.StepUntil(() => false, 0.3);   // a retry would have gone out by now

        Assert.Equal(before + attempts, _run.Track.RequestCount);
        // The stop message belongs to a retry that failed too; a batch given up at the first
        // answer does not log it.
        Assert.Equal(attempts == 2 ? 1 : 0, _run.LogCount("Stop BQ Resend"));
        Assert.Equal("", _run.Helper.sendJson);
    }

    [Fact]
    public void A_post_that_times_out_twice_is_dropped_and_the_events_tracked_meanwhile_go_in_the_next_batch()
    {
        StartAndSettle();
        // The limit of 1 is shorter than the 3 s stall, so the first post and its retry both time
        // out.
        _run.Settings.timeOut = 1;
        var before = _run.Track.RequestCount;
        _run.Track.Reply = StandInReply.Stall(TimeSpan.FromSeconds(3));

        _run.Helper.Track("slow");
        Assert.True(_run.Host.StepUntil(() => _run.Helper.isSending));
        // With a post in flight the event lands in waitJson, and it moves to sendJson once the
        // stalled batch is dropped.
        _run.Helper.Track("meanwhile");
        Assert.Contains("meanwhile", _run.Helper.waitJson);
        Assert.True(_run.Host.StepUntil(() => _run.LogHas("Stop BQ Resend"), 8));
        Assert.Equal(2, _run.LogCount("BQ error is :Request timeout"));
        Assert.Contains("meanwhile", _run.Helper.sendJson);

        _run.Track.Reply = StandInReply.Normal;
        Assert.True(_run.Host.StepUntil(() => _run.ReceivedEvents().Any(e => AnalyticsRun.Value(e, "$action") == "meanwhile"), 10));
        // Two timed-out posts of "slow" and one post of "meanwhile" make three.
        Assert.Equal(before + 3, _run.Track.RequestCount);
    }

    [Fact]
    public void A_pause_while_a_batch_is_in_flight_posts_the_waiting_events_once_and_loses_none()
    {
        StartAndSettle();
        _run.Track.Reply = StandInReply.Stall(TimeSpan.FromSeconds(1));
        _run.Helper.Track("inFlight");
        Assert.True(_run.Host.StepUntil(() => _run.Helper.isSending));
        _run.Helper.Track("waiting");

        // The first post is still stalled when the pause comes, so "waiting" has to leave without
        // its reply. The normal reply is set before resuming so that later posts are answered at
        // once.
        _run.Host.NotifyPause(true);
        _run.Track.Reply = StandInReply.Normal;
        _run.Host.NotifyPause(false);
        _run.Helper.Track("after");
        // "after" is tracked last, so its arrival is the signal to count the other two; a count of
        // 1 rules out both loss and a double send.
        Assert.True(_run.Host.StepUntil(() => _run.ReceivedEvents().Any(e => AnalyticsRun.Value(e, "$action") == "after"), 10));

        var actions = _run.ReceivedEvents().Select(e => AnalyticsRun.Value(e, "$action")).ToList();
        Assert.Equal(1, actions.Count(a => a == "inFlight"));
        Assert.Equal(1, actions.Count(a => a == "waiting"));
    }

    [Fact]
    public void Offline_at_the_moment_of_posting_the_whole_batch_is_queued_and_later_sent_inside_a_new_batch()
    {
        StartAndSettle();
        var before = _run.Track.RequestCount;
        _run.Helper.Track("gathered");
        // The network drops after the event was batched but before the two-second wait ends, so
        // the client finds out only when it is about to post.
        _run.Online = false;
        Assert.True(_run.Host.RunUntil(() => BrokenNetworkLog.Count == 1, 300));
        Assert.False(_run.Helper.isSending);
        Assert.StartsWith("{\"$uid\": ", BrokenNetworkLog.Entries[0]);

        _run.Online = true;
        _run.Helper.Track("later");
        _run.WaitForBatches(before + 2);

        var bodies = _run.Services.Records.Batches().Skip(before).Select(b => b.Body).ToList();
        var resent = Assert.Single(bodies, b => b.Contains("gathered"));
        // The queued batch is nested whole, with its own "$uid", in the events array of the new
        // one. ReceivedEvents unwraps it, which is why "gathered" shows up below as a plain event.
        Assert.Contains("\"$events\": [{\"$uid\": ", resent);
        Assert.All(_run.Services.Records.Batches().Skip(before), b => Assert.True(b.SignValid));
        // Sorted, because the check does not depend on which of the two arrives first.
        Assert.Equal(["gathered", "later"], _run.ReceivedEvents().Select(e => AnalyticsRun.Value(e, "$action")).TakeLast(2).Order());
    }

    [Fact]
    public void Ten_values_are_refused_nine_are_taken_and_nothing_is_tracked_before_initialisation()
    {
        using var log = new LogCapture();
        _run.Helper.Track("early");
        _run.Helper.TrackJust("early");
        Assert.Equal(2, log.Messages.Count(m => m.Text == HelperBase<BrightquillHelper>.NotInitializedLog));
        Assert.Empty(_run.Sent);

        StartAndSettle();
        var sent = _run.Sent.Count;
        // One value over the limit drops the whole event instead of cutting it to nine, so nothing
        // is added to Sent.
        _run.Helper.Track("ten", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Contains(HelperBase<BrightquillHelper>.TooManyValuesWarning, log.Warnings);
        Assert.Equal(sent, _run.Sent.Count);
        _run.Helper.Track("nine", 1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal("9", AnalyticsRun.Value(_run.Sent[^1].Json, "v9"));
        Assert.Equal(0, BrokenNetworkLog.Count);
    }

    [Fact]
    public void The_sequence_runs_to_a_million_then_starts_again_at_one()
    {
        // The stored number is the one the next event will carry: 1000000 is used and 1 is stored,
        // then 1 and 2 are used, which leaves 3.
        StoredSettings.SetInt(HelperBase<BrightquillHelper>.SeqKey, 1000000);
        Assert.Contains("\"$seq\": 1000000,", _run.Helper.ToJson("a"));
        Assert.Contains("\"$seq\": 1,", _run.Helper.ToJson("b"));
        Assert.Contains("\"$seq\": 2,", _run.Helper.ToJson("c"));
        Assert.Equal(3, StoredSettings.GetInt(HelperBase<BrightquillHelper>.SeqKey));

        using var log = new LogCapture();
        StoredSettings.SetInt(HelperBase<BrightquillHelper>.SeqKey, -5);   // a corrupt stored number
        Assert.Contains("\"$seq\": 1,", _run.Helper.ToJson("d"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void An_event_carries_its_level_network_and_versions_and_numbers_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so culture-dependent formatting would turn 90.4 into
        // "90,4".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The level callback receives the action name, so "abcd" gives level 4.
            _run.Helper.getBQLevel = action => action.Length;
            _run.Online = false;
            var e = System.Text.Json.JsonDocument.Parse(_run.Helper.ToJson("abcd", 90.4, 1.5f, null, AdsFailReason.NotReady)).RootElement;
            Assert.Equal(["90.4", "1.5", "", "NotReady"], new[] { "v1", "v2", "v3", "v4" }.Select(k => e.GetProperty(k).GetString()));
            Assert.Equal(4, e.GetProperty("level").GetInt32());
            Assert.Equal("4G", e.GetProperty("$network_type").GetString());
            Assert.Equal("1200", e.GetProperty("$conf_version").GetString());
            Assert.Equal("1.2", e.GetProperty("$app_version").GetString());
            Assert.Equal(AnalyticsRun.Noon.ToUnixTimeSeconds(), e.GetProperty("$time").GetInt64());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The padding goes on the right: "1.0" becomes "10" and then "1000". Five digits are kept
    /// uncut.
    /// </summary>
    [Theory]
    [InlineData("2.10.1", "2101")]
    [InlineData("1.0", "1000")]
    [InlineData("1.0.3", "1030")]
    [InlineData("1.2.3.4.5", "12345")]
    public void The_configuration_version_is_the_version_without_dots_padded_to_four(string version, string expected) =>
        Assert.Equal(expected, HelperBase<BrightquillHelper>.ConfVersionOf(version));

    /// <summary>
    /// Hours and minutes are added up, so both are negative for -03:30. With -00:30 the hour part
    /// is zero, and the sign has to come from the whole offset.
    /// </summary>
    [Theory]
    [InlineData(-3, -30, "GMT-03:30")]
    [InlineData(0, 0, "GMT+00:00")]
    [InlineData(10, 0, "GMT+10:00")]
    [InlineData(5, 45, "GMT+05:45")]
    [InlineData(0, -30, "GMT-00:30")]
    public void The_time_zone_is_written_as_its_offset_from_GMT(int hours, int minutes, string expected)
    {
        _run.Clock.Zone = SteppedClock.MakeZone(hours, minutes);
        Assert.Equal(expected, _run.Helper.GetLocalTimeZone());
    }

    [Fact]
    public void An_ad_event_is_batched_with_its_failure_name_or_an_empty_text_and_the_network()
    {
        StartAndSettle();
        _run.Helper.TrackAds("adShow", 1, 2, AdsFailReason.None);
        _run.Helper.TrackAds("adFail", 1, 3, AdsFailReason.Timeout);
        var shown = _run.Sent[^2].Json;
        var failed = _run.Sent[^1].Json;
        Assert.Equal(["1", "2", "", "ReachableViaLocalAreaNetwork"], new[] { "v1", "v2", "v3", "v4" }.Select(k => shown.GetProperty(k).GetString()));
        Assert.Equal("Timeout", failed.GetProperty("v3").GetString());
        // The event sits in the batch being gathered, as no frame has run to post it.
        Assert.Contains("adShow", _run.Helper.sendJson);
    }
}
