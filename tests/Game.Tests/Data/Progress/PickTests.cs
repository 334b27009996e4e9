/*
 * Checks how DataTemporary chooses the next doll and the next reward offer. Tables installs a
 * small set of items whose lock kinds and order values decide every expected key. DataGetFree
 * changes the state between picks: Unlock opens an item and Use clears its new mark. Ordered
 * offers keep a saved position and turn to random draws when the order cannot go on, so random
 * results are gathered into sets and compared as a whole. The constructor seeds the shared random
 * source for each test.
 */
using Tintaloo.Data;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Data.GetFreeType;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data.Progress;

public class PickTests : IDisposable
{
    private SavedStateFixture _f = new(tables: Tables);

    public PickTests() => Utilities.random = new Random(11);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Dolls (lock kind on this channel, next-doll order value, place in the doll reward order); the next-doll
    /// order on "GOOGLE_PLAY" is RandomSort2, so RandomSort holds a reversed order that must not be used.
    /// </summary>
    private static void Tables()
    {
        // RandomSort runs backwards from RandomSort2: Second:001 gets 1 and 99, Locked:001 gets 20
        // and 80. A pick sorted by the wrong column would start from the other end and fail.
        ItemDollByte.ItemDoll Doll(string key, GetFreeType type, int order, int rewardPlace = 0) => new()
        {
            key = key, lockType3 = (int)type, RandomSort2 = order, RandomSort = 100 - order, finishShowSort = rewardPlace,
        };
        // Rows are not stored in order of their values, for example Second:002 before Second:001
        // and Video:012 before Video:005, so following table order gives wrong picks too.
        // Video:012 has no rewardPlace and can be a reward only by chance.
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([
            Doll("Second:002", Unlock, 2),
            Doll("Second:001", Unlock, 1),
            Doll("Gift:001", Settlement, 3),
            Doll("Video:012", RewardVideo, 12),
            Doll("Video:009", RewardVideo, 9, rewardPlace: 1),
            Doll("Video:005", RewardVideo, 5, rewardPlace: 2),
            Doll("Locked:001", RewardVideo, 20, rewardPlace: 3),
        ]));
        // Only the area of Locked:001 has a row here. Dolls of the other areas are held back by
        // their own lock alone, as Second:001 shows by counting as unlocked.
        Install(Make<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>([
            new() { key = "Doll:Locked", lockType3 = (int)Collect },
        ]));
        Install(Make<ItemMaterialByte, ItemMaterialByte.ItemMaterial>([
            new() { key = "Pattern:004", lockType3 = (int)RewardVideo },
            new() { key = "Glitter:004", lockType3 = (int)Settlement },
            new() { key = "Solid:008", lockType3 = (int)RewardVideo },
            new() { key = "Solid:001" },
        ]));
        Install(Make<ItemShowByte, ItemShowByte.ItemShow>([
            new() { key = "Background:004", lockType3 = (int)RewardVideo },
            new() { key = "Particle:004", lockType3 = (int)RewardVideo },
            new() { key = "Sound:004", lockType3 = (int)RewardVideo },
        ]));
        // Each reward cell is split at "|" into an ordered list. Glitter:004 sits between two
        // reward-video materials but has another lock kind, which is what stalls the material
        // order.
        Install(Make<RewardsOderByte, RewardsOderByte.RewardsOder>([
            new() { key = "Material", reward = "Solid:008|Glitter:004|Pattern:004" },
            new() { key = "Show", reward = "Background:004|Particle:004|Sound:004" },
        ]));
    }

    /// <summary>
    /// The pick becomes the selected doll, so consecutive calls behave like a player who takes each
    /// offer. The instance is read on each call and not cached.
    /// </summary>
    private static string? NextDoll()
    {
        var temporary = DataTemporary.instance;
        var doll = temporary.GotoNextRandomDoll();
        temporary.selectedDollKey = doll;
        return doll;
    }

    [Fact]
    public void Picks_one_and_two_are_unlocked_dolls_and_pick_three_a_locked_reward_video_doll()
    {
        // The arguments are evaluated from left to right, so the string shows four picks in
        // sequence: two unlocked dolls, the locked reward-video doll with the lowest order value,
        // then an unlocked one again.
        Assert.Equal("Second:001 Second:002 Video:005 Second:001", string.Join(" ", NextDoll(), NextDoll(), NextDoll(), NextDoll()));
        // The two indexes measure different things: randomRewardVideoDollIndex holds the order
        // value of the last such doll, 5 for Video:005, while randomDollIndex counts the picks
        // made.
        Assert.Equal(5, DataTemporary.instance.randomRewardVideoDollIndex);
        Assert.Equal(4, DataTemporary.instance.randomDollIndex);
    }

    [Fact]
    public void With_no_locked_reward_video_doll_the_third_pick_is_an_unlocked_one_and_the_count_still_advances()
    {
        foreach (var key in new[] { "Video:012", "Video:009", "Video:005" }) DataGetFree.instance.Unlock(key, true);
        DataGetFree.instance.Unlock("Doll:Locked", true); // Locked:001 itself stays locked, but is a candidate only with its area
        DataGetFree.instance.Unlock("Locked:001", true);
        // All four reward-video dolls are unlocked by now; Use also clears their new marks, so
        // none of them is put forward as freshly unlocked.
        foreach (var key in new[] { "Video:012", "Video:009", "Video:005", "Locked:001" }) DataGetFree.instance.Use(key, true);
        NextDoll();
        NextDoll();
        var third = NextDoll();
        Assert.NotNull(third);
        Assert.True(DataTemporary.instance.IsDollUnlocked(third!));
        Assert.Equal(3, DataTemporary.instance.randomDollIndex);
    }

    [Fact]
    public void Reward_video_dolls_are_offered_by_their_order_values_and_then_by_chance()
    {
        var temporary = DataTemporary.instance;
        // Locked:001 (20) is locked through its area as well, so it is offered in its turn too.
        Assert.Equal(["Video:005", "Video:009", "Video:012", "Locked:001"],
            Enumerable.Range(0, 4).Select(_ => temporary.GetRandomRewardVideoDoll()));
        // The position is the order value of the last doll offered, here 20. No doll has a higher
        // value, so later calls draw at random and leave the position alone.
        Assert.Equal(20, temporary.randomRewardVideoDollIndex);

        var later = Enumerable.Range(0, 30).Select(_ => temporary.GetRandomRewardVideoDoll()).ToHashSet();
        Assert.Equal(["Locked:001", "Video:005", "Video:009", "Video:012"], later.Order());
        Assert.Equal(20, temporary.randomRewardVideoDollIndex);

        _f.Restart();
        Assert.Equal(20, DataTemporary.instance.randomRewardVideoDollIndex);
    }

    [Fact]
    public void The_selected_doll_is_never_the_reward_video_offer()
    {
        var temporary = DataTemporary.instance;
        // Video:005 has the lowest order value of the locked reward-video dolls and would be
        // first, so being selected is the only reason the offer moves on to Video:009.
        temporary.selectedDollKey = "Video:005";
        Assert.Equal("Video:009", temporary.GetRandomRewardVideoDoll());
    }

    [Fact]
    public void A_doll_just_unlocked_is_offered_first_even_when_selected_until_its_new_mark_is_cleared()
    {
        var temporary = DataTemporary.instance;
        var free = DataGetFree.instance;
        free.Unlock("Gift:001", true);
        // The doll needs both the new mark from Unlock and its key in lastUnlockedDollKey to be
        // put first here; after Use the same call passes over it and returns Second:001, the
        // lowest order value.
        temporary.lastUnlockedDollKey = "Gift:001";
        temporary.selectedDollKey = "Gift:001";
        Assert.Equal("Gift:001", temporary.GetRandomUnlockDoll());

        free.Use("Gift:001", true);
        Assert.Equal("Second:001", temporary.GetRandomUnlockDoll());
    }

    [Fact]
    public void Unlocked_dolls_that_had_to_be_unlocked_come_before_those_open_from_the_start()
    {
        var temporary = DataTemporary.instance;
        var free = DataGetFree.instance;
        // Video:009 is unlocked first, yet Gift:001 is offered first, because order values decide
        // and not the time of unlocking. lastUnlockedDollKey is left unset, as it would take
        // precedence. Each Use removes one doll from the unseen ones and lets the next through.
        free.Unlock("Video:009", true);
        free.Unlock("Gift:001", true);
        Assert.Equal("Gift:001", temporary.GetRandomUnlockDoll());   // order 3 before 9
        free.Use("Gift:001", true);
        Assert.Equal("Video:009", temporary.GetRandomUnlockDoll());
        free.Use("Video:009", true);
        Assert.Equal("Second:001", temporary.GetRandomUnlockDoll());
        free.Use("Second:001", true);
        free.Use("Second:002", true);
        // every unlocked doll seen: any of them at random
        var seen = Enumerable.Range(0, 40).Select(_ => temporary.GetRandomUnlockDoll()).ToHashSet();
        Assert.Equal(["Gift:001", "Second:001", "Second:002", "Video:009"], seen.Order());
    }

    [Fact]
    public void Reward_dolls_follow_the_doll_reward_order_while_the_next_one_is_locked()
    {
        var temporary = DataTemporary.instance;
        // This order follows finishShowSort, not RandomSort2: Video:009 has place 1 and comes
        // before Video:005 although its order value is higher.
        Assert.Equal("Video:009", temporary.GetAvailableDoll(RewardVideo));
        Assert.Equal("Video:005", temporary.GetAvailableDoll(RewardVideo));
        Assert.Equal(2, temporary.dollRewardIndex);
        // Locked:001 is third in the order; its own flag is what counts here, not its area.
        Assert.Equal("Locked:001", temporary.GetAvailableDoll(RewardVideo));
        Assert.Equal(3, temporary.dollRewardIndex);
        // nothing is fourth: chance among the locked reward-video dolls, the position kept
        var later = Enumerable.Range(0, 30).Select(_ => temporary.GetAvailableDoll(RewardVideo)).ToHashSet();
        Assert.Equal(["Locked:001", "Video:005", "Video:009", "Video:012"], later.Order());
        Assert.Equal(3, temporary.dollRewardIndex);
        // No doll in the table has the OnlineBonus kind, so there is neither an ordered nor a
        // random candidate and the answer is null.
        Assert.Null(temporary.GetAvailableDoll(OnlineBonus));
    }

    [Fact]
    public void A_reward_order_stalls_at_an_entry_of_another_lock_kind_and_later_offers_are_random()
    {
        var temporary = DataTemporary.instance;
        Assert.Equal(["Solid:008", "Glitter:004", "Pattern:004"], DataTemporary.materialRewardSortList);
        Assert.Equal("Solid:008", temporary.GetAvailableMaterial(RewardVideo));
        Assert.Equal(1, temporary.materialRewardIndex);
        // the next entry, Glitter:004, is a gift-box material: it is never matched
        var later = Enumerable.Range(0, 30).Select(_ => temporary.GetAvailableMaterial(RewardVideo)).ToHashSet();
        // Pattern:004 is third in the list but reachable only by chance, since the position stays
        // at 1. Solid:008 can come up again because being offered does not unlock it.
        Assert.Equal(["Pattern:004", "Solid:008"], later.Order());
        Assert.Equal(1, temporary.materialRewardIndex);
    }

    [Fact]
    public void A_reward_order_stalls_at_an_entry_already_unlocked()
    {
        var temporary = DataTemporary.instance;
        // The first entry is unlocked before any offer, so the order cannot take even its first
        // step: the position stays 0 and the draws come from the two shows still locked.
        DataGetFree.instance.Unlock("Background:004", true);
        var offers = Enumerable.Range(0, 20).Select(_ => temporary.GetAvailableShow(RewardVideo)).ToHashSet();
        Assert.Equal(["Particle:004", "Sound:004"], offers.Order());
        Assert.Equal(0, temporary.showRewardIndex);
    }

    [Fact]
    public void Reward_orders_advance_across_runs_and_give_nothing_when_all_is_unlocked()
    {
        var temporary = DataTemporary.instance;
        Assert.Equal("Background:004", temporary.GetAvailableShow(RewardVideo));
        _f.Restart();
        temporary = DataTemporary.instance;
        // The saved position carries on after the restart; had it been lost, Background:004, which
        // is still locked, would be offered a second time.
        Assert.Equal("Particle:004", temporary.GetAvailableShow(RewardVideo));
        Assert.Equal(2, temporary.showRewardIndex);
        foreach (var key in new[] { "Background:004", "Particle:004", "Sound:004" }) DataGetFree.instance.Unlock(key, true);
        Assert.Null(temporary.GetAvailableShow(RewardVideo));
    }

    [Fact]
    public void Without_a_reward_table_offers_are_random_and_the_reason_is_logged()
    {
        // The old fixture goes first, then the capture starts, and only then are the other tables
        // installed, so the warning about the 'Material' row is caught whenever it is raised.
        _f.Dispose();
        using var log = new LogCapture();
        _f = new SavedStateFixture(tables: SavedStateFixture.InstallItemTables);
        Assert.Empty(DataTemporary.materialRewardSortList);
        Assert.Contains(log.Warnings, w => w.Contains("'Material'"));
        Assert.Equal("Metal:002", DataTemporary.instance.GetAvailableMaterial(RewardVideo));
    }

    [Theory]
    [InlineData("Second:001", true)]
    [InlineData("Locked:001", false)]   // the doll is locked and so is its area
    [InlineData("Video:005", false)]
    public void A_doll_counts_as_unlocked_only_with_its_area(string doll, bool unlocked)
    {
        Assert.Equal(unlocked, DataTemporary.instance.IsDollUnlocked(doll));
        DataGetFree.instance.Unlock(doll, true);
        // Unlocking the doll itself is enough for Video:005 and changes nothing for Second:001.
        // Locked:001 stays unavailable because its area, Doll:Locked, is still locked.
        Assert.Equal(doll != "Locked:001", DataTemporary.instance.IsDollUnlocked(doll));
    }
}
