/*
 * Checks which level DataTemporary plays next as orders advance. GotoNextLevelIndex first walks
 * through the authored levels by number and then draws generated orders in a cycle of two normal
 * levels and one VIP level, avoiding the level just played where it can. The tests compare
 * currentLevel, lastLevel and levelIndex after each step, also across a restart. Utilities.random
 * is shared static state, so tests that check drawn levels over many orders seed it first.
 */
using Tintaloo.Data;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Data.Progress;

public class LevelChainTests : IDisposable
{
    /// <summary>
    /// Levels 3, 6 and 9 of the ten are VIP, which leaves seven normal ones; the expected lists
    /// further down depend on this split.
    /// </summary>
    private static readonly int[] s_vip = [3, 6, 9];
    private SavedStateFixture _f = new(tables: ProgressTables.Levels(10, s_vip));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rules must hold whatever is drawn, so the same walk is repeated with three seeds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_authored_levels_come_in_order_then_generated_ones_with_every_third_a_VIP(int seed)
    {
        Utilities.random = new Random(seed);
        var temporary = DataTemporary.instance;
        Assert.Equal((1, 1, 10), (temporary.currentLevel, temporary.levelIndex, temporary.maxLevel));
        var raised = new List<int>();
        temporary.onGotoNextLevelIndex += raised.Add;

        for (var order = 2; order <= 40; order++)
        {
            var previous = temporary.currentLevel;
            temporary.GotoNextLevelIndex();
            var level = temporary.currentLevel;
            Assert.Equal(order, temporary.levelIndex);
            Assert.Equal(previous, temporary.lastLevel);
            if (order <= 10)
            {
                Assert.Equal(order, level);
                continue;
            }
            // 11 and 12 normal, 13 VIP, 14 and 15 normal, 16 VIP...
            var vipOrder = (order - 11) % 3 == 2;
            // Comparing the two booleans checks both directions: a VIP order must get a VIP level,
            // and a normal order must not. Order 13 gives (13 - 11) % 3 = 2, so it is VIP.
            Assert.True(vipOrder == s_vip.Contains(level), $"order {order} got level {level}");
            Assert.NotEqual(previous, level);
        }
        // The event carries the new order number, not the level, and fires once per advance: 39
        // values from 2 to 40.
        Assert.Equal(Enumerable.Range(2, 39), raised);
    }

    [Fact]
    public void Generated_orders_reach_every_level_of_their_kind()
    {
        Utilities.random = new Random(7);
        var temporary = DataTemporary.instance;
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            temporary.GotoNextLevelIndex();
            // Authored orders are skipped, since they would fill the set by themselves. The 200
            // advances end at order 201, leaving 191 generated orders, 63 of them VIP, to reach
            // all ten levels.
            if (temporary.levelIndex > 10) seen.Add(temporary.currentLevel);
        }
        Assert.Equal(Enumerable.Range(1, 10), seen.Order());
    }

    [Fact]
    public void The_chain_goes_on_where_it_stopped_after_a_restart()
    {
        var temporary = DataTemporary.instance;
        for (var i = 0; i < 4; i++) temporary.GotoNextLevelIndex();
        _f.Restart();
        // The instance is fetched again after the restart, so the values compared are those read
        // back from saved state.
        temporary = DataTemporary.instance;
        Assert.Equal((5, 5, 4), (temporary.currentLevel, temporary.levelIndex, temporary.lastLevel));
        temporary.GotoNextLevelIndex();
        Assert.Equal(6, temporary.currentLevel);
    }

    [Fact]
    public void With_no_other_level_of_the_kind_left_the_previous_one_is_played_again()
    {
        // The default ten-level fixture is released before its replacement is built, and storing
        // the new one in the field lets Dispose release it.
        _f.Dispose();
        _f = new SavedStateFixture(tables: ProgressTables.Levels(2, 2));
        var temporary = DataTemporary.instance;
        temporary.GotoNextLevelIndex();                     // order 2: level 2 (VIP)
        temporary.GotoNextLevelIndex();                     // order 3: normal, level 1 is the only one
        Assert.Equal(1, temporary.currentLevel);
        // The capture opens after order 3, so the single warning can only come from order 4, where
        // the no-repeat rule has to give way.
        using var log = new LogCapture();
        temporary.GotoNextLevelIndex();                     // order 4: normal, only level 1, just played
        Assert.Equal((1, 4), (temporary.currentLevel, temporary.levelIndex));
        Assert.Single(log.Warnings, w => w.Contains("no normal level"));
        temporary.GotoNextLevelIndex();                     // order 5: VIP
        Assert.Equal(2, temporary.currentLevel);
    }

    [Fact]
    public void Level_lookups_read_the_row_and_answer_nothing_for_a_level_without_one()
    {
        var temporary = DataTemporary.instance;
        Assert.Equal([3, 6, 9], temporary.GetVIPLevelList());
        Assert.Equal([1, 2, 4, 5, 7, 8, 10], temporary.GetNormalLevelList());
        Assert.True(temporary.GetLevelIsVIP(6));
        Assert.Equal(ProgressTables.WantedItem, temporary.GetLevelTargetItemKey(6));
        Assert.Equal(["Solid:001", "Glitter:002"], temporary.GetLevelMaterialBrushList(2));
        Assert.Equal("Level002", temporary.GetLevelConfig(2)?.key);

        // Level 11 is the first without a row. Each lookup has its own empty answer: null for the
        // row and the doll key, false for VIP, and an empty list for materials.
        Assert.Null(temporary.GetLevelConfig(11));
        Assert.False(temporary.GetLevelIsVIP(11));
        Assert.Null(temporary.GetLevelTargetDollKey(11));
        Assert.Empty(temporary.GetLevelMaterialBrushList(11));
    }
}
