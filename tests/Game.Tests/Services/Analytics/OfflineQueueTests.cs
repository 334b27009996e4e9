/*
 * Exercises the offline queue of analytics events, BrokenNetworkLog, from adding an entry to
 * handing it back for sending. Entries live in memory and, joined by "+++", in one StoredSettings
 * text, so a second AnalyticsRun on the same folder stands for a restart. Setting Online to false
 * holds entries back; once it is true, stepping the host drains them through the callback given to
 * Init, at most five a frame. The tests therefore set Online before they step, and compare the
 * count in memory with the stored text to see that both move together.
 */
using System.Text.Json;
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>The stored offline queue: what it keeps, how it reads its stored text back, how it drains.</summary>
public class OfflineQueueTests
{
    private const string Key = BrokenNetworkLog.BQKeyName;

    /// <summary>
    /// Reads the setting anew at each use, so an assertion sees the text as it stands at that
    /// moment.
    /// </summary>
    private static string Stored => StoredSettings.GetString(Key);

    [Fact]
    public void Offline_events_are_stored_each_followed_by_the_separator_and_come_back_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first run because the second run's entries are compared with
            // it.
            List<string> queued;
            using (var run = new AnalyticsRun(folder))
            {
                run.Online = false;
                run.Start();
                run.Host.RunFrames(5);
                var before = BrokenNetworkLog.Count;   // "$damnit", the first-run events and "$login"
                run.Helper.Track("one", 1);
                run.Helper.TrackJust("two", 2);
                run.Helper.Track("three", 3);

                queued = BrokenNetworkLog.Entries.Skip(before).ToList();
                Assert.Equal(["one", "two", "three"], queued.Select(AnalyticsRun.ActionOf));
                // Only the end is compared, since the entries queued at startup stand before these
                // three. The tail has the form one+++two+++three+++, with a separator after the
                // last entry too.
                Assert.EndsWith(string.Join("", queued.Select(q => q + "+++")), Stored);
                Assert.False(run.Sent[^1].Online, "the tap says CACHED for a queued event");
                Assert.Equal(0, run.Track.RequestCount);
            }
            // The first run is disposed by now, and the same folder gives this one the settings it
            // left behind.
            using (var again = new AnalyticsRun(folder))
            {
                again.Online = false;
                again.Start();
                // The second start queues events of its own, so the entries are filtered down to
                // the three from the first run. The filter keeps queue order, which the comparison
                // checks.
                Assert.Equal(queued, BrokenNetworkLog.Entries.Where(e => queued.Contains(e)));
                again.Online = true;
                Assert.True(again.Host.StepUntil(() => BrokenNetworkLog.Count == 0 && again.ReceivedEvents().Any(e => AnalyticsRun.Value(e, "$action") == "three")));
                Assert.True(again.Host.StepUntil(() => new[] { "one", "two" }.All(a => again.ReceivedEvents().Any(e => AnalyticsRun.Value(e, "$action") == a))));
                // Handed back in their order (each is a post of its own, so the network may deliver them in any).
                var resent = again.Logs.Where(l => l.Text.StartsWith("<color=#00FF00>RESEND-TRACK-BQ-EVENT:", StringComparison.Ordinal))
                    .Select(l => l.Text[(l.Text.IndexOf('\n') + 1)..]).ToList();
                Assert.Equal(queued, resent.Where(queued.Contains));
                Assert.Equal("", StoredSettings.GetString(Key));
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, so an
            // IOException during clean-up is swallowed.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Twelve entries at five a frame leave 12 - 5 = 7, then 7 - 5 = 2, then 0. The fourth frame
    /// shows that an empty queue stays empty.
    /// </summary>
    [Fact]
    public void Twelve_entries_leave_five_five_and_two_frames_in_a_row_each_frame_ending_with_a_save_and_before_their_posts_end()
    {
        using var run = new AnalyticsRun();
        var handed = new List<string>();
        run.Online = false;
        // The run is not started, so this Init is the one that sets the callback. Drained entries
        // land in the list instead of being posted, which makes their order checkable.
        BrokenNetworkLog.Init(null, handed.Add);
        for (var i = 1; i <= 12; i++) BrokenNetworkLog.AddNewLog("{\"n\": " + i + "}");
        Assert.Equal(12, Stored.Split("+++", StringSplitOptions.RemoveEmptyEntries).Length);

        run.Online = true;
        var left = new List<int>();
        var stored = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            run.Host.Step();
            left.Add(BrokenNetworkLog.Count);
            // Read in the same frame as the count: equal numbers mean the drain saved its
            // remainder before the frame ended, so a crash after it would not bring the handed
            // entries back.
            stored.Add(Stored.Split("+++", StringSplitOptions.RemoveEmptyEntries).Length);
        }

        Assert.Equal([7, 2, 0, 0], left);
        Assert.Equal([7, 2, 0, 0], stored);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "{\"n\": " + i + "}"), handed);
    }

    [Fact]
    public void A_resent_entry_that_fails_is_not_queued_again()
    {
        using var run = new AnalyticsRun();
        run.Start();
        // Lets the four startup posts finish first. Otherwise they would get the 404 set below or
        // upset the request count taken after it.
        run.WaitForBatches(4);
        run.Track.Reply = StandInReply.NotFound;
        var before = run.Track.RequestCount;
        BrokenNetworkLog.AddNewLog("{\"$action\": \"old\"}");

        Assert.True(run.Host.StepUntil(() => run.Track.RequestCount == before + 1 && run.LogHas("BQ Server error2 is :404")));
        // Ten more frames give a wrongly requeued entry time to show up as a second request.
        run.Host.RunFrames(10);
        Assert.Equal(0, BrokenNetworkLog.Count);
        Assert.Equal(before + 1, run.Track.RequestCount);
    }

    [Fact]
    public void The_3001st_entry_pushes_out_the_first()
    {
        using var run = new AnalyticsRun();
        // No frame is stepped in the loop, so nothing drains and the count changes through adding
        // alone. The limit is 3000: entry 3001 drops "e1" and leaves "e2" in front.
        for (var i = 1; i <= 3001; i++) BrokenNetworkLog.AddNewLog("e" + i);

        Assert.Equal(3000, BrokenNetworkLog.Count);
        Assert.Equal("e2", BrokenNetworkLog.Entries[0]);
        Assert.Equal("e3001", BrokenNetworkLog.Entries[^1]);
    }

    [Fact]
    public void A_stored_text_with_empty_pieces_is_read_with_the_rest_kept_behind_entries_queued_before()
    {
        using var run = new AnalyticsRun();
        run.Online = false;
        // Splitting at "+++" gives an empty piece at the start and another between the six plus
        // signs; both are skipped. The last piece lacks its closing brace and its separator and is
        // still kept, so reading back does not check the JSON.
        StoredSettings.SetString(Key, "+++{\"a\": 1}++++++{\"b\": 2}+++{\"c\": 3");
        // Added before Init on purpose: the entry must stay ahead of those Init reads, and adding
        // it must not cost the stored ones.
        BrokenNetworkLog.AddNewLog("{\"early\": 0}");

        BrokenNetworkLog.Init(null, _ => { });
        var first = BrokenNetworkLog.Inst;
        // The second Init must leave the instance and its callback as they are. Were this callback
        // taken over, the drain below would run into the exception.
        BrokenNetworkLog.Init(null, _ => throw new InvalidOperationException("a second callback is never used"));

        Assert.Same(first, BrokenNetworkLog.Inst);
        Assert.Equal(["{\"early\": 0}", "{\"a\": 1}", "{\"b\": 2}", "{\"c\": 3"], BrokenNetworkLog.Entries);
        run.Online = true;
        // Four entries are under the five a frame allows, so one step empties the queue.
        run.Host.Step();
        Assert.Equal(0, BrokenNetworkLog.Count);
    }

    [Fact]
    public void An_event_whose_text_holds_the_separator_is_stored_so_that_it_reads_back_whole()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new AnalyticsRun(folder))
            {
                run.Online = false;
                run.Start();
                // Three values that test the separator: one holds it whole, one ends in a single
                // plus just before the closing quote, and one is two plus signs, one short of it.
                run.Helper.Track("plus", "a+++b", "ends with +", "++");
            }
            using var again = new AnalyticsRun(folder);
            // Stays offline so that the entry can be examined in the queue before it is sent.
            again.Online = false;
            again.Start();
            var entry = Assert.Single(BrokenNetworkLog.Entries, e => e.Contains("plus"));
            var e = JsonDocument.Parse(entry).RootElement;
            Assert.Equal(["a+++b", "ends with +", "++"], new[] { "v1", "v2", "v3" }.Select(k => e.GetProperty(k).GetString()));

            again.Online = true;
            Assert.True(again.Host.StepUntil(() => again.ReceivedEvents().Any(x => AnalyticsRun.Value(x, "$action") == "plus")));
            var received = again.ReceivedEvents().Single(x => AnalyticsRun.Value(x, "$action") == "plus");
            Assert.Equal("a+++b", AnalyticsRun.Value(received, "v1"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("{\"v1\": \"x+++y\"}", "{\"v1\": \"x\\u002B\\u002B\\u002By\"}")]
    [InlineData("{\"v1\": \"quote \\\" +++\"}", "{\"v1\": \"quote \\\" \\u002B\\u002B\\u002B\"}")]
    [InlineData("{\"v1\": \"a+b\"}", "{\"v1\": \"a+b\"}")]
    [InlineData("1+++2", null)]
    public void Only_an_entry_that_would_break_the_separation_is_rewritten_and_one_outside_json_strings_is_refused(string entry, string? stored)
    {
        using var run = new AnalyticsRun();
        using var log = new LogCapture();
        Assert.Equal(stored, BrokenNetworkLog.StorableEntry(entry));
        if (stored == null) Assert.Single(log.Errors);
        else Assert.Equal(JsonDocument.Parse(entry).RootElement.GetProperty("v1").GetString(), JsonDocument.Parse(stored).RootElement.GetProperty("v1").GetString());
    }
}
