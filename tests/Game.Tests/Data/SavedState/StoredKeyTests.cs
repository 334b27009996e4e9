/*
 * Pins the key and raw value that the saved-state classes put in StoredSettings, and what they
 * give back after a restart. A case table pairs a write with its key, value and read; one test
 * runs the writes together, inspects the store, restarts the fixture, then compares the reads with
 * a parallel array of results. The other tests seed or omit raw values to fix defaults, flag
 * thresholds and kind mismatches, and check how long shared instances live and when data reaches
 * the SQLite file. xUnit builds a new object per test, so fixtures are not shared between tests.
 */
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.Data.SavedState;

public class StoredKeyTests : IDisposable
{
    private readonly SavedStateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>What each class writes, the key and value it must land under, and how it reads back after a restart.</summary>
    private static readonly (string Case, Action Write, string Key, object Value, Func<object> Read)[] s_cases =
    [
        ("tutorial count", () => DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 5),
            "DataGuide_EventCount_GuideColoring", 5, () => DataGuide.instance.GetEventCount("GuideColoring")),
        ("count added to", () => DataGuide.instance.IncrementEventCount(DataGuide.EventType.CustomerCome, 1),
            "DataGuide_EventCount_CustomerCome", 1, () => DataGuide.instance.GetEventCount("CustomerCome")),
        ("online step", () => DataOnlineRewards.instance.index = 3, "DataOnlineRewards_Index", 3, () => DataOnlineRewards.instance.index),
        ("online claim", () => DataOnlineRewards.instance.GotRewards(12), "DataOnlineRewards_GotRewards_12", 1,
            () => DataOnlineRewards.instance.HasGotRewards(12)),
        ("gift step", () => DataSettlementRewards.instance.index = 4, "DataSettlementRewards_Index", 4, () => DataSettlementRewards.instance.index),
        ("gift claim", () => DataSettlementRewards.instance.GotRewards(2), "DataSettlementRewards_GotRewards_2", 1,
            () => DataSettlementRewards.instance.HasGotRewards(2)),
        ("unlock", () => DataGetFree.instance.Unlock("Princess:001", true), "DataGetFree_Unlock_Princess:001", 1,
            () => DataGetFree.instance.IsUnlocked("Princess:001")),
        ("relock", () => DataGetFree.instance.Unlock("Doll:Princess", false), "DataGetFree_Unlock_Doll:Princess", 0,
            () => !DataGetFree.instance.IsUnlocked("Doll:Princess")),
        ("new mark cleared", () => DataGetFree.instance.Use("Video:001", true), "DataGetFree_Use_Video:001", 1,
            () => DataGetFree.instance.IsUsed("Video:001")),
        ("doll materials", () => SavedDoll().SaveDataToDisk(), "DataDoll_MaterialDict_Princess:001",
            "{\n    \"4\": \"Metal:004\",\n    \"12\": \"Glitter:005\"\n}", () => LoadedDoll().GetMaterial(12)),
        ("doll shows", () => SavedDoll().SaveDataToDisk(), "DataDoll_ShowDict_Princess:001",
            "{\n    \"Background\": \"003\",\n    \"Particle\": \"000\"\n}", () => LoadedDoll().GetShow("Background")),
    ];

    /// <summary>
    /// Matched to s_cases by position, so a case that is added, removed or moved needs the same
    /// change here. The relock entry is true although its stored flag is 0, because that case's
    /// read negates IsUnlocked.
    /// </summary>
    private static readonly object[] s_readBack = [5, 1, 3, true, 4, true, true, true, true, "Glitter:005", "003"];

    private static DataDoll SavedDoll()
    {
        var doll = new DataDoll { dollKey = "Princess:001" };
        // Called for its side effect: entry 4 is not set here, yet the expected JSON holds
        // "Metal:004" for it, so a get on an absent entry must record its default.
        // GetShow("Particle") below does the same with "000".
        doll.GetMaterial(4);
        doll.SetMaterial(12, "Glitter:005");
        doll.SetShow("Background", "003");
        doll.GetShow("Particle");
        return doll;
    }

    /// <summary>
    /// Uses a new object, so the values come from the store and not from the doll that wrote them.
    /// dollKey is set before loading because it forms the end of both stored key names.
    /// </summary>
    private static DataDoll LoadedDoll()
    {
        var doll = new DataDoll { dollKey = "Princess:001" };
        doll.GetDataFromDisk();
        return doll;
    }

    [Fact]
    public void Every_key_pattern_is_written_as_stated_and_read_back_after_a_restart()
    {
        // The writes all finish before the first check, so two cases that landed on one key with
        // different values would show up as a failure.
        foreach (var c in s_cases) c.Write();
        foreach (var c in s_cases)
        {
            // The expected value's type picks the typed getter. The fallbacks match no expected
            // value, so an absent key cannot pass; with a fallback of 0 the relock case would pass
            // even if nothing had been written.
            object stored = c.Value is int ? StoredSettings.GetInt(c.Key, -99) : StoredSettings.GetString(c.Key, "(missing)");
            Assert.True(Equals(c.Value, stored), $"{c.Case}: {c.Key} holds {stored}");
        }

        // Without this the reads below could be answered from instances still in memory.
        _f.Restart();

        // The failure message is built on every pass, so Read runs twice per case and must give
        // the same result both times.
        for (var i = 0; i < s_cases.Length; i++)
            Assert.True(Equals(s_readBack[i], s_cases[i].Read()), $"{s_cases[i].Case} read back {s_cases[i].Read()}");
    }

    [Fact]
    public void Missing_values_read_as_their_defaults_and_write_nothing()
    {
        Assert.Equal(0, DataGuide.instance.GetEventCount(DataGuide.EventType.GuideKnead));
        Assert.Equal(1, DataOnlineRewards.instance.index);
        Assert.Equal(1, DataSettlementRewards.instance.index);
        Assert.False(DataOnlineRewards.instance.HasGotRewards(1));
        Assert.False(DataGetFree.instance.IsUnlocked("Princess:001"));
        Assert.False(DataGetFree.instance.IsUsed("Princess:001"));
        // These two keys were read through their classes above, so a getter that stored its
        // default would be caught here.
        Assert.False(StoredSettings.HasKey("DataOnlineRewards_Index"));
        Assert.False(StoredSettings.HasKey("DataGuide_EventCount_GuideKnead"));
    }

    /// <summary>
    /// The lock flags are compared with 1 and the ladder claim with 0: a stored 2 therefore reads
    /// as locked and unused, but claimed.
    /// </summary>
    [Theory]
    //          stored  lock flag set  ladder claim set
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, true)]
    [InlineData(-1, false, true)]
    public void A_lock_flag_is_set_only_at_1_and_a_ladder_claim_at_anything_but_0(int stored, bool unlocked, bool claimed)
    {
        // Seeded straight into the store before the classes are asked, under the same keys they
        // read.
        StoredSettings.SetInt("DataGetFree_Unlock_Princess:001", stored);
        StoredSettings.SetInt("DataGetFree_Use_Princess:001", stored);
        StoredSettings.SetInt("DataSettlementRewards_GotRewards_1", stored);
        Assert.Equal(unlocked, DataGetFree.instance.IsUnlocked("Princess:001"));
        Assert.Equal(unlocked, DataGetFree.instance.IsUsed("Princess:001"));
        Assert.Equal(claimed, DataSettlementRewards.instance.HasGotRewards(1));
    }

    [Fact]
    public void A_stored_value_of_another_kind_reads_as_the_default()
    {
        // The text "7" is not parsed into a count, and the float 1 below does not pass for the
        // flag value 1. Both reads fall back, to 0 and false.
        StoredSettings.SetString("DataGuide_EventCount_GuideColoring", "7");
        StoredSettings.SetFloat("DataGetFree_Unlock_Princess:001", 1f);
        Assert.Equal(0, DataGuide.instance.GetEventCount("GuideColoring"));
        Assert.False(DataGetFree.instance.IsUnlocked("Princess:001"));
    }

    [Fact]
    public void The_shared_instance_is_made_once_per_run_and_a_new_run_starts_afresh()
    {
        var page = DataPage.instance;
        Assert.Same(page, DataPage.instance);
        // Gives the first instance a state that differs from a new one, so the None check after
        // the restart shows that the page was not carried over.
        page.EnterPage(PageNumber.P001);

        _f.Restart();

        Assert.NotSame(page, DataPage.instance);
        Assert.Equal(PageNumber.None, DataPage.instance.currentPage);
    }

    [Fact]
    public void Progress_written_in_a_frame_is_on_disk_when_the_frame_ends()
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 3);
        // One step completes the frame in which the count was set; nothing else in the test asks
        // for a save.
        _f.Host.Step();
        // Read the file as a second process would, while the run goes on.
        using var copy = SqliteKeyValueStore.Open(Path.Combine(_f.Host.WritableFolder, SqliteKeyValueStore.FileName));
        Assert.True(copy.TryGet("DataGuide_EventCount_GuideColoring", out var value));
        Assert.Equal(3, value.Int);
    }
}
