/*
 * Checks the two reward ladders, the guide counters and the page switches, each through its shared
 * instance in a run of SavedStateFixture. InstallLadders fills both ladder tables and has to run
 * before a ladder is read, and again after a restart. Steps count from 1. The gift ladder moves on
 * by itself in GotRewards, while the online ladder is told which step was claimed and relies on a
 * listener to set the next index.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data.SavedState;

public class LadderTests : IDisposable
{
    private readonly SavedStateFixture _f = new();
    private readonly EventLog _events = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Used for the tables and the expected values alike; step 3 gives Background:003.
    /// </summary>
    private static string Reward(int step) => $"Background:{step:D3}";

    /// <summary>
    /// Step i waits 60 * i, so three rows have intervals 60, 120 and 180. With 0 rows both tables
    /// are installed empty.
    /// </summary>
    private static void InstallLadders(int rows)
    {
        Install(Make<SettlementByte, SettlementByte.Settlement>(
            Enumerable.Range(1, rows).Select(i => new SettlementByte.Settlement { key = i.ToString(), reward = Reward(i) }).ToArray()));
        Install(Make<OnlineRewardsByte, OnlineRewardsByte.OnlineRewards>(
            Enumerable.Range(1, rows).Select(i => new OnlineRewardsByte.OnlineRewards { key = i.ToString(), interval = 60 * i, reward = Reward(i) }).ToArray()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_gift_ladder_grants_every_step_once_and_then_no_more(int rows)
    {
        InstallLadders(rows);
        var ladder = DataSettlementRewards.instance;
        ladder.onGotRewards += _events.Listener("got");
        // The loop may run three rounds more than there are rows, so a ladder that never reports
        // its end grants too much and fails the comparison instead of looping for ever.
        var granted = new List<string?>();

        // As the finish popup does with each full gift box.
        for (var box = 0; box < rows + 3 && !ladder.HasGotAllRewards(); box++)
        {
            granted.Add(ladder.GetIndexRewards(ladder.index));
            ladder.GotRewards();
        }

        Assert.Equal(Enumerable.Range(1, rows).Select(Reward), granted);
        Assert.Equal(Enumerable.Range(1, rows).Select(i => $"got {i}"), _events.Lines);
        Assert.Equal(rows, ladder.max);
        // The index stays on the last step after it is claimed, so comparing it with max cannot
        // tell whether that step is still open; HasGotAllRewards can.
        Assert.Equal(rows, ladder.index);
        Assert.True(ladder.HasGotAllRewards());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_online_ladder_counts_each_step_down_and_is_done_only_once_the_last_is_claimed(int rows)
    {
        InstallLadders(rows);
        var ladder = DataOnlineRewards.instance;
        // As the online-rewards button does: move on to the next step when there is one.
        ladder.onGotRewards += values =>
        {
            var step = (int)values[0];
            // Set while GotRewards is still raising its event. After the last step the index is
            // left alone, as no row follows.
            if (step + 1 <= ladder.max) ladder.index = step + 1;
        };
        var seen = new List<string>();

        for (var step = 1; step <= rows; step++)
        {
            // Also checked on the last step, where index already equals max but the reward is
            // unclaimed.
            Assert.False(ladder.HasGotAllRewards());
            Assert.Equal(step, ladder.index);
            // Read before claiming, because the claim moves the index. Step 2 gives
            // "120:Background:002".
            seen.Add($"{ladder.GetIndexInterval(ladder.index)}:{ladder.GetIndexRewards(ladder.index)}");
            ladder.GotRewards(ladder.index);
        }

        Assert.Equal(Enumerable.Range(1, rows).Select(i => $"{60 * i}:{Reward(i)}"), seen);
        Assert.Equal(rows, ladder.index);
        Assert.True(ladder.HasGotAllRewards());
    }

    [Fact]
    public void A_ladder_carries_on_where_it_was_after_a_restart()
    {
        InstallLadders(3);
        DataSettlementRewards.instance.GotRewards();
        _f.Restart();
        // Restart installs only the fixture's own tables, so the ladder rows are put in again
        // before the ladder is read.
        InstallLadders(3);
        var ladder = DataSettlementRewards.instance;
        Assert.Equal(2, ladder.index);
        Assert.True(ladder.HasGotRewards(1));
        Assert.False(ladder.HasGotRewards(2));
        Assert.Equal(Reward(2), ladder.GetIndexRewards(ladder.index));
    }

    [Fact]
    public void An_empty_ladder_or_a_stored_step_beyond_the_table_has_nothing_left_to_grant()
    {
        InstallLadders(0);
        Assert.Equal(0, DataSettlementRewards.instance.max);
        Assert.True(DataSettlementRewards.instance.HasGotAllRewards());
        // A step without a row gives a null reward, and an interval of 0 on the online ladder.
        Assert.Null(DataSettlementRewards.instance.GetIndexRewards(1));
        Assert.Equal(0, DataOnlineRewards.instance.GetIndexInterval(1));

        _f.Restart();
        InstallLadders(2);
        // Written before the ladder is asked for in this run. Step 4 of a table with two rows
        // counts as finished, not as an error.
        StoredSettings.SetInt("DataOnlineRewards_Index", 4); // saved by a version with a longer ladder
        Assert.True(DataOnlineRewards.instance.HasGotAllRewards());
    }

    [Fact]
    public void A_damaged_stored_step_reads_as_the_first_and_says_so()
    {
        InstallLadders(3);
        using var log = new LogCapture();
        // Steps start at 1, so a stored 0 is out of range; it reads as 1 and logs one error that
        // names the settings key.
        StoredSettings.SetInt("DataSettlementRewards_Index", 0);
        Assert.Equal(1, DataSettlementRewards.instance.index);
        Assert.Single(log.Errors, e => e.Contains("DataSettlementRewards_Index"));
    }
}

public class GuideAndPageTests : IDisposable
{
    private readonly SavedStateFixture _f = new();
    private readonly EventLog _events = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Counters_count_from_0_and_a_set_restarts_them()
    {
        var guide = DataGuide.instance;
        Assert.Equal(1, guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 1));
        // The return value is the new total, 1 + 3, not the amount added.
        Assert.Equal(4, guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 3));
        guide.SetEventCount(DataGuide.EventType.GuideColoring, 0);
        Assert.Equal(0, guide.GetEventCount(DataGuide.EventType.GuideColoring));
        // Event types are plain strings, and this pins the text of one of them.
        Assert.Equal("FirstEnterP002Coloring", DataGuide.EventType.FirstEnterP002Coloring);
    }

    [Fact]
    public void Page_switches_move_the_pages_along_and_raise_their_events()
    {
        var page = DataPage.instance;
        page.onWillGotoPage += _events.Listener("will");
        // Reads the page state inside the raise, which shows that lastPage and willGotoPage are
        // already updated when listeners run.
        page.onEnterPage += values => _events.Lines.Add($"enter {values[0]} last {page.lastPage} going {page.willGotoPage}");

        page.EnterPage(PageNumber.P002);
        page.WillGotoPage(PageNumber.P001);
        Assert.Equal(PageNumber.P001, page.willGotoPage);
        // Entering clears the announced page, so the last line reads "going None"; P002, entered
        // before, becomes the last page.
        page.EnterPage(PageNumber.P001);

        Assert.Equal(["enter P002 last None going None", "will P001", "enter P001 last P002 going None"], _events.Lines);
        Assert.Equal(PageNumber.P002, page.lastPage);
        Assert.Equal(PageNumber.P001, page.currentPage);
    }

    [Fact]
    public void A_page_is_ready_until_marked_otherwise()
    {
        var page = DataPage.instance;
        Assert.True(page.GetPageReady(PageNumber.P000));
        page.SetPageReady(PageNumber.P000, false);
        Assert.False(page.GetPageReady(PageNumber.P000));
        // Readiness is kept per page: marking P000 leaves P001 ready.
        Assert.True(page.GetPageReady(PageNumber.P001));
        page.SetPageReady(PageNumber.P000, true);
        Assert.True(page.GetPageReady(PageNumber.P000));
    }

    [Fact]
    public void An_event_without_listeners_builds_no_value_list()
    {
        var page = DataPage.instance;
        // First calls can allocate for one-time work such as compiling the methods, so both run
        // once before measuring.
        page.EnterPage(PageNumber.P001); // warm up
        page.WillGotoPage(PageNumber.P001);
        // Counts this thread only, so tests running beside this one do not disturb it. Anything
        // added between the two readings must not allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        page.EnterPage(PageNumber.P002);
        page.WillGotoPage(PageNumber.P000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
