/*
 * Checks how DataGetFree finds the lock kind of an item key, keeps the unlocked and used flags,
 * and turns a rewarded video into an unlock. Lock kinds come from the tables of SavedStateFixture,
 * from column 2 or 3 depending on the channel. Listened hooks the events and the tracker of the
 * shared instance; the video tests then run frames on the fixture's host until the platform's
 * answer arrives. After a change of channel or a restart the tests fetch the instance again
 * instead of keeping the old one.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;
using static Tintaloo.Data.GetFreeType;

namespace Tintaloo.Game.Tests.Data.SavedState;

public class DataGetFreeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests end this run and put another in its place.
    /// </summary>
    private SavedStateFixture _f = new();
    private readonly EventLog _events = new();
    private readonly List<string> _tracked = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Works on the instance of the current run, so a change of channel has to come first. The
    /// tracker is assigned, which replaces an earlier one, while the events are added to.
    /// </summary>
    private DataGetFree Listened()
    {
        var free = DataGetFree.instance;
        free.onUnlock += _events.Listener("unlock");
        free.onUnlockOther += _events.Listener("other");
        free.onUse += _events.Listener("use");
        free.onRewardVideoReadyChanged += _events.Listener("ready");
        free.tracker = (name, values) => _tracked.Add(name + " " + string.Join(",", values));
        return free;
    }

    /// <summary>
    /// Unlike Restart, this disposes the whole fixture, so the new run has a fresh folder and no
    /// stored flags.
    /// </summary>
    private void OnChannel(string channel)
    {
        _f.Dispose();
        _f = new SavedStateFixture(channel);
    }

    /// <summary>
    /// The first two channels read lockType3, the others lockType2. Antiquity:001 has Unlock in
    /// lockType2, yet gives FiveStar on OPPO, VIVO and TAPTAP, where rating overrides the table; on
    /// AMAZON the Unlock of the table stands.
    /// </summary>
    [Theory]
    //          channel        number  Princess:001  Antiquity:001  Metal:002    Doll:Princess  Material:Metal
    [InlineData("GOOGLE_PLAY", 3, Settlement, RewardVideo, RewardVideo, Collect, ScreenLock)]
    [InlineData("APP_STORE", 3, Settlement, RewardVideo, RewardVideo, Collect, ScreenLock)]
    [InlineData("OPPO", 2, RewardVideo, FiveStar, Collect, Collect, Shortcut)]
    [InlineData("VIVO", 2, RewardVideo, FiveStar, Collect, Collect, Shortcut)]
    [InlineData("TAPTAP", 2, RewardVideo, FiveStar, Collect, Collect, Shortcut)]
    [InlineData("AMAZON", 2, RewardVideo, Unlock, Collect, Collect, Shortcut)]
    public void The_lock_column_follows_the_channel_and_the_rating_doll_is_forced_where_rating_unlocks_it(
        string channel, int number, GetFreeType doll, GetFreeType rating, GetFreeType material, GetFreeType area, GetFreeType materialType)
    {
        OnChannel(channel);
        var free = DataGetFree.instance;
        Assert.Equal(number, free.configNumber);
        Assert.Equal(
            [doll, rating, material, area, materialType],
            new[] { "Princess:001", "Antiquity:001", "Metal:002", "Doll:Princess", "Material:Metal" }.Select(free.GetGetFreeType));
    }

    /// <summary>
    /// The default channel reads lockType3, where Shared:001 is Unlock as a doll and ScreenLock as
    /// a show type. A key without a row gives Other, but an empty or null key gives Unlock.
    /// </summary>
    [Theory]
    [InlineData("Shared:001", ScreenLock)] // listed as a doll and as a show type: the group table, read later, wins
    [InlineData("Second:002", Unlock)]
    [InlineData("UIPopupFinish_RewardVideo", Other)]
    [InlineData("", Unlock)]
    [InlineData(null, Unlock)]
    public void Keys_take_their_last_entry_and_keys_without_one_are_other(string? key, GetFreeType expected)
    {
        Assert.Equal(expected, DataGetFree.instance.GetGetFreeType(key));
        // Both kinds count as unlocked with no stored flag.
        if (expected is Unlock or Other) Assert.True(DataGetFree.instance.IsUnlocked(key));
    }

    [Fact]
    public void A_lock_kind_the_game_does_not_know_is_logged_and_keeps_the_item_locked()
    {
        _f.Dispose();
        // Capturing starts before the new run, so the error is caught whether it is logged when
        // the tables are read or when the key is asked for.
        using var log = new LogCapture();
        // The given action runs instead of InstallItemTables, so Odd:001 is the only doll row. The
        // default channel reads lockType3, which is why 42 is put there.
        _f = new SavedStateFixture(tables: () =>
            TableFixture.Install(TableFixture.Make<ItemDollByte, ItemDollByte.ItemDoll>([new() { key = "Odd:001", lockType3 = 42 }])));
        Assert.False(DataGetFree.instance.IsUnlocked("Odd:001"));
        Assert.Single(log.Errors, e => e.Contains("Odd:001") && e.Contains("42"));
    }

    [Fact]
    public void Unlock_and_use_store_their_flags_raise_their_events_and_again_when_repeated()
    {
        var free = Listened();
        free.Unlock("Princess:001", true);
        free.Unlock("Princess:001", true);
        free.Use("Princess:001", true);
        // Passing false is a normal set as well: it raises the event with false and the area stays
        // locked.
        free.Unlock("Doll:Princess", false);

        Assert.Equal(["unlock Princess:001,true", "unlock Princess:001,true", "use Princess:001,true", "unlock Doll:Princess,false"], _events.Lines);
        Assert.True(free.IsUnlocked("Princess:001"));
        Assert.True(free.IsUsed("Princess:001"));
        Assert.False(free.IsUnlocked("Doll:Princess"));
    }

    /// <summary>
    /// The last tracked value follows the lock kind: 1 for RewardVideo (Metal:002), 2 for
    /// Settlement (Princess:001 and Background:002). The first value of unlockItem is 2 in the
    /// Level row and 1 in the Free rows. The selected doll is named on P002 and left blank on P001
    /// or when none is selected. An area key, or a key that is no item, tracks nothing.
    /// </summary>
    [Theory]
    //          key             page  selected doll   mode   tracked
    [InlineData("Princess:001", PageNumber.P002, "Second:002", GameMode.Level, "unlockPicture Princess:001,2")]
    [InlineData("Metal:002", PageNumber.P002, "Second:002", GameMode.Level, "unlockItem 2,Second:002,Metal,002,1")]
    [InlineData("Metal:002", PageNumber.P001, "Second:002", GameMode.Free, "unlockItem 1,,Metal,002,1")]
    [InlineData("Background:002", PageNumber.P002, null, GameMode.Free, "unlockItem 1,,Background,002,2")]
    [InlineData("Doll:Princess", PageNumber.P002, "Second:002", GameMode.Free, null)]
    [InlineData("UIPopupFinish_RewardVideo", PageNumber.P002, "Second:002", GameMode.Free, null)]
    public void An_unlock_is_tracked_by_the_kind_of_item(string key, PageNumber page, string? selected, GameMode mode, string? tracked)
    {
        var free = Listened();
        DataPage.instance.EnterPage(page);
        DataTemporary.instance.selectedDollKey = selected;
        DataTemporary.instance.gameMode = mode;

        free.Unlock(key, true);

        Assert.Equal(tracked == null ? [] : [tracked], _tracked);
    }

    [Fact]
    public void A_rewarded_video_unlock_lasts_until_the_restart_while_its_new_mark_stays_cleared()
    {
        // A short video lets the grant arrive well within the frame limit below.
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        var free = Listened();
        Assert.False(free.IsUnlocked("Video:001"));

        free.PlayRewardVideo("Video:001");
        // RunUntil returns false when the limit is reached, so a grant that never comes fails here
        // instead of hanging.
        Assert.True(_f.Host.RunUntil(() => _events.Lines.Contains("unlock Video:001,true"), maxFrames: 600));
        Assert.True(free.IsUnlocked("Video:001"));
        free.Use("Video:001", true);
        Assert.False(StoredSettings.HasKey("DataGetFree_Unlock_Video:001")); // lives in memory only
        Assert.Equal(["unlockPicture Video:001,1"], _tracked);

        _f.Restart();

        Assert.False(DataGetFree.instance.IsUnlocked("Video:001"));
        // Use stored its flag, so the mark outlives the unlock that was held in memory.
        Assert.True(DataGetFree.instance.IsUsed("Video:001"));
    }

    [Fact]
    public void A_video_granted_for_a_key_that_is_no_item_goes_to_unlock_other_and_unlocks_nothing()
    {
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        Listened().PlayRewardVideo("UIPopupFinish_RewardVideo");

        Assert.True(_f.Host.RunUntil(() => _events.Lines.Contains("other UIPopupFinish_RewardVideo"), maxFrames: 600));
        // Extra frames give a wrongly raised unlock time to arrive before its absence is checked.
        _f.Host.RunFrames(5);
        Assert.DoesNotContain(_events.Lines, l => l.StartsWith("unlock"));
        Assert.False(StoredSettings.HasKey("DataGetFree_Unlock_UIPopupFinish_RewardVideo"));
        Assert.Empty(_tracked);
    }

    /// <summary>
    /// The two endings use different items. WatchToEnd plays for Princess:001, unlocked beforehand,
    /// so the grant has nothing to add; CloseEarly plays for the locked Video:001 and earns no
    /// grant.
    /// </summary>
    [Theory]
    [InlineData(VideoEnding.CloseEarly)]
    [InlineData(VideoEnding.WatchToEnd)]
    public void A_video_for_an_item_already_unlocked_or_closed_early_raises_nothing(VideoEnding ending)
    {
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        _f.Platform.Behaviour.VideoEnding = ending;
        var free = Listened();
        var closed = false;
        ZVNative.Instance.OnRewardedVideoClose += (_, _) => closed = true;
        if (ending == VideoEnding.WatchToEnd) free.Unlock("Princess:001", true);
        // Drops the line raised by the explicit unlock above, which is not part of the check.
        _events.Lines.Clear();

        free.PlayRewardVideo(ending == VideoEnding.WatchToEnd ? "Princess:001" : "Video:001");
        // The video needs a few frames to be showing before it can be closed by hand.
        _f.Host.RunFrames(3);
        if (ending == VideoEnding.CloseEarly) _f.Platform.Active!.Close();
        Assert.True(_f.Host.RunUntil(() => closed, maxFrames: 600));

        // Lines about readiness are allowed, since playing a video may raise them too.
        Assert.DoesNotContain(_events.Lines, l => !l.StartsWith("ready"));
        Assert.False(free.IsUnlocked("Video:001"));
    }

    [Fact]
    public void Readiness_is_polled_while_no_video_is_ready_and_again_after_one_is_asked_for()
    {
        _f.Platform.Behaviour.RewardedVideoReady = false;
        using var log = new LogCapture();
        var free = Listened();
        _f.Host.RunFrames(10);
        Assert.Empty(_events.Lines);
        Assert.Single(log.Of(LogType.Log), l => l == "IsGetFreeRewardVideoReady_False"); // once, not every frame

        // Ten frames with a ready video give one line, not ten: the change is raised once.
        _f.Platform.Behaviour.RewardedVideoReady = true;
        _f.Host.RunFrames(10);
        Assert.Equal(["ready true"], _events.Lines);

        // Asking for a video starts the polling again, so "ready true" is raised a second time
        // although readiness never changed in between.
        free.PlayRewardVideo("Video:001");
        _f.Host.RunFrames(2);
        Assert.Equal(["ready true", "ready true"], _events.Lines);
    }
}
