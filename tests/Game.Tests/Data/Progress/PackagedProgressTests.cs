/*
 * Runs the order chain, the grading, the doll picks and the reward offers against the packaged
 * tables instead of small hand-made ones. Expected values are taken from the tables at run time,
 * such as maxLevel and the reward lists, so the tests check rules that the shipped data must
 * satisfy. The fixture is created by the field initializer, and the constructor then seeds the
 * shared random source before any test draws from it.
 */
using Tintaloo.Data;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Data.Progress;

/// <summary>The chain of orders and the picks over the game's own tables, as a player on "GOOGLE_PLAY" meets them.</summary>
public class PackagedProgressTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);

    public PackagedProgressTests() => Utilities.random = new Random(4);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_orders_run_through_the_authored_levels_into_generated_ones_without_a_repeat()
    {
        using var log = new LogCapture();
        var temporary = DataTemporary.instance;
        var authored = temporary.maxLevel;
        Assert.True(authored >= 3);
        // With N authored levels the loop ends at order 3N + 1, so 2N + 1 generated orders are
        // checked; three authored levels would give orders 4 to 10.
        for (var i = 0; i < 3 * authored; i++)
        {
            var previous = temporary.currentLevel;
            temporary.GotoNextLevelIndex();
            var n = temporary.levelIndex;
            if (n <= authored) Assert.Equal(n, temporary.currentLevel);
            else
            {
                Assert.NotEqual(previous, temporary.currentLevel);
                // The VIP cycle counts from the first generated order: with ten authored levels,
                // order 13 gives (13 - 10 - 1) % 3 = 2 and must be VIP.
                Assert.Equal((n - authored - 1) % 3 == 2, temporary.GetCurrentLevelIsVIP());
            }
        }
        Assert.DoesNotContain(log.Warnings, w => w.Contains("DataTemporary", StringComparison.Ordinal));
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void Every_VIP_order_can_win_its_three_stars()
    {
        var temporary = DataTemporary.instance;
        foreach (var level in temporary.GetVIPLevelList())
        {
            temporary.currentLevel = level;
            // DataTemporary is shared by all passes of the loop, so the steps and stars of the
            // previous level are cleared before this one is graded.
            temporary.ResetItemOperationsData();
            var offered = temporary.GetLevelMaterialBrushList(level);
            // Two offered materials followed by the wanted item should earn the stars for colour,
            // variety and the wanted item. The matching rate stays 0, so likeness plays no part.
            foreach (var material in offered.Take(2).Append(temporary.GetLevelTargetItemKey(level)!))
                temporary.AddItemOperation(new DataTemporary.ItemOperation(material, 0.5f, 0f));
            Assert.Equal(3, temporary.itemOperationGrade);
        }
    }

    [Fact]
    public void The_first_picks_are_unlocked_dolls_and_the_third_a_locked_reward_video_doll()
    {
        var temporary = DataTemporary.instance;
        var free = DataGetFree.instance;
        var picks = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            picks.Add(temporary.GotoNextRandomDoll());
            // Selecting each pick before asking for the next mirrors play, and the selection
            // influences which doll is offered next.
            temporary.selectedDollKey = picks[^1];
        }
        Assert.All(picks, p => Assert.NotNull(p));
        Assert.True(temporary.IsDollUnlocked(picks[0]!));
        Assert.True(temporary.IsDollUnlocked(picks[1]!));
        Assert.NotEqual(picks[0], picks[1]);
        // The checks run after all three picks, so they also show that picking and selecting the
        // third doll did not unlock it.
        Assert.Equal(GetFreeType.RewardVideo, free.GetGetFreeType(picks[2]));
        Assert.False(temporary.IsDollUnlocked(picks[2]!));
    }

    [Fact]
    public void Reward_offers_start_with_the_first_entries_of_the_authored_orders()
    {
        var temporary = DataTemporary.instance;
        // On a fresh state both reward positions are 0. An entry is offered in its turn only while
        // it is locked and of the requested kind, so the first entry of each shipped list must be
        // a reward-video item.
        Assert.Equal(DataTemporary.materialRewardSortList[0], temporary.GetAvailableMaterial(GetFreeType.RewardVideo));
        Assert.Equal(DataTemporary.showRewardSortList[0], temporary.GetAvailableShow(GetFreeType.RewardVideo));
        var doll = temporary.GetAvailableDoll(GetFreeType.RewardVideo);
        Assert.NotNull(doll);
        Assert.Equal(GetFreeType.RewardVideo, DataGetFree.instance.GetGetFreeType(doll));
    }
}
