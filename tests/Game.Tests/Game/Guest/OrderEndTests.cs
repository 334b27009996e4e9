/*
 * Follows the chat that opens on an already coloured order, from the replayed request to the move
 * to the next level. The fixture sets level, colouring and grade, opens the chat and steps a
 * clock; the tests then look at the items, the texts and DataTemporary. Times passed to RunTo only
 * grow within a test, and most come in pairs just before and just after a step. The last cases
 * call GuestLines.ReactionKey directly, without a chat.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The chat opened after an order was coloured: the replay, the finished doll, the reaction by grade, the farewell and the next order.</summary>
public class OrderEndTests : IDisposable
{
    private readonly GuestChatFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// What the request of level 3 leaves in the chat: seven items, so closing items start at the
    /// eighth.
    /// </summary>
    private static readonly string[] Request = ["NpcDialog", "ShopKeeperDialog", "NpcDialog", "ShopKeeperDialog", "NpcDialog", "NpcShowModel", "ShopKeeperDialog"];

    /// <summary>
    /// Grade 0 still gets its bubble on time, but with empty text and no particle.
    /// </summary>
    [Theory]
    [InlineData(0, "", null)]
    [InlineData(1, "Words of Talk:Sad", CustomersDemands.SadParticle)]
    [InlineData(2, "Words of Talk:Normal", CustomersDemands.NormalParticle)]
    [InlineData(3, "Words of Talk:Happy", CustomersDemands.HappyParticle)]
    public void The_end_of_an_order_runs_on_its_timeline_with_the_reaction_of_its_grade(int grade, string reaction, string? particle)
    {
        _f.OnLevel(3, coloured: true, grade: grade);
        var chat = _f.Open();
        var over = 0;
        chat.onOver += () => over++;
        Assert.Equal(grade, chat.grade);
        Assert.Equal(Request, _f.Items());
        Assert.Equal(particle, CustomersDemands.ReactionParticle(grade));

        // Checks at 0.45 and 0.55 pin the finished doll to about 0.5 s; the reaction follows near
        // 1.5 s and the farewell near 2.3 s.
        _f.RunTo(0.45);
        Assert.Equal(7, _f.Items().Count);
        _f.RunTo(0.55);
        Assert.Equal("ShoKeeperShow", _f.Items()[^1]);
        _f.RunTo(1.45);
        Assert.Equal(8, _f.Items().Count);
        _f.RunTo(1.55);
        Assert.Equal(reaction, _f.Texts()[^1]);
        Assert.Equal("NpcDialog", _f.Items()[^1]);
        // The particle is found by the last segment of its path. For a null particle the search
        // uses "none", which must find nothing.
        Assert.Equal(particle != null, _f.View.GetChildByNameRecursively(particle?.Split('/')[^1] ?? "none") != null);
        _f.RunTo(2.25);
        Assert.Equal(9, _f.Items().Count);
        _f.RunTo(2.35);
        Assert.Equal("Words of Talk:Bye2", _f.Texts()[^1]);
        // The farewell is already on screen while the order still counts as level 3. The level
        // moves on and the finished flag clears between 2.35 and 2.45.
        Assert.Equal(3, DataTemporary.instance.currentLevel);
        Assert.True(DataTemporary.instance.isLevelFinish);
        _f.RunTo(2.45);
        Assert.Equal(4, DataTemporary.instance.currentLevel);
        Assert.False(DataTemporary.instance.isLevelFinish);

        _f.RunTo(3.55);
        Assert.Null(_f.View.GetChildByNameRecursively("gfx_P003_BgChange"));
        _f.RunTo(3.65);
        Assert.NotNull(_f.View.GetChildByNameRecursively("gfx_P003_BgChange"));
        _f.RunTo(4.35);
        // Neither onOver nor the closing of the view may come before 4.35; afterwards onOver has
        // been raised exactly once.
        Assert.Equal(0, over);
        Assert.NotNull(chat.target);
        _f.RunTo(4.45);
        Assert.True(_f.Host.RunUntil(() => chat.target == null, maxFrames: 40, seconds: GuestChatFixture.Frame));
        Assert.Equal(1, over);
        Assert.Equal(4, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void The_replay_starts_at_the_end_of_the_request_and_each_closing_item_is_scrolled_into_view()
    {
        _f.OnLevel(3, coloured: true, grade: 2);
        _f.Open();
        var content = (RectTransform)_f.View.GetChildByNameRecursively("Content")!;
        // Content height less viewport height is the offset at which the lower end of the replay
        // is in view.
        Assert.Equal(content.Rect.Height - CustomersDemands.ReplayViewportHeight, content.LocalPosition.Y, 1);
        // Each sample is taken at least 0.7 s after its item appeared and before the next one, so
        // the scroll has settled. Closing items rest 20 units further than the opening position.
        foreach (var (at, items) in new[] { (1.3, 8), (2.25, 9), (3.1, 10) })
        {
            _f.RunTo(at);
            Assert.Equal(items, content.ChildCount);
            Assert.Equal(content.Rect.Height - CustomersDemands.ReplayViewportHeight + 20f, content.LocalPosition.Y, 1);
        }
    }

    [Fact]
    public void The_first_two_orders_say_goodbye_with_the_line_of_level_1()
    {
        _f.OnLevel(1, coloured: true, grade: 2);
        _f.Open();
        _f.RunTo(2.35);
        Assert.Equal("Words of Talk:Bye1", _f.Texts()[^1]);
        // The farewell comes from the level before, but not below 1: level 5 uses 4, level 2 uses
        // 1, and level 1 uses its own.
        Assert.Equal(1, GuestLines.FarewellLevel(2));
        Assert.Equal(4, GuestLines.FarewellLevel(5));
    }

    [Fact]
    public void An_end_line_with_too_few_parts_gives_an_empty_bubble_and_the_order_still_ends()
    {
        // Grade 3 asks for a third part that this level's end line does not have.
        _f.OnLevel(4, coloured: true, grade: 3);
        _f.Open();
        Assert.Equal(["NpcDialog", "ShopKeeperDialog", "NpcDialog", "NpcShowModel", "ShopKeeperDialog"], _f.Items());
        _f.RunTo(1.55);
        Assert.Equal("", _f.Texts()[^1]);
        _f.RunTo(2.45);
        // The index goes on to 5 although the level then played is 1 or 3, so the two values must
        // not be taken as equal.
        Assert.Equal(5, DataTemporary.instance.levelIndex);
        Assert.Contains(DataTemporary.instance.currentLevel, new[] { 1, 3 });
    }

    [Fact]
    public void The_replayed_wanted_doll_has_no_moving_light()
    {
        _f.OnLevel(1, coloured: true, grade: 1);
        _f.Open();
        _f.Host.RunFrames(30, GuestChatFixture.Frame);
        var show = _f.View.GetChildByNameRecursively("NpcShowModel")!;
        Assert.Null(show.GetChildByNameRecursively("liuguang")!.SceneObject.GetComponent<Image>()!.Material);
        Assert.Null(show.GetChildByNameRecursively("liuguang2")!.SceneObject.GetComponent<Image>()!.Material);
    }

    [Fact]
    public void Home_during_the_end_leaves_the_order_unsettled_and_nothing_runs_after()
    {
        _f.OnLevel(3, coloured: true, grade: 2);
        var chat = _f.Open();
        _f.RunTo(1.0);
        // Home is tapped at 1.0 s, well before the level would move on. The pending steps are
        // dropped at once, and the 300 frames that follow would reveal one still running: the
        // level must stay 3.
        _f.Tap("UIButtonHome");
        Assert.Equal(0, chat.pendingSteps);
        _f.Host.RunFrames(300, GuestChatFixture.Frame);
        Assert.Null(chat.target);
        Assert.Equal(3, DataTemporary.instance.currentLevel);
        Assert.False(DataTemporary.instance.isLevelFinish);
    }

    /// <summary>
    /// Grades count parts from 1, so grade 3 of "a|b|c" is "c". Grade 0, a grade past the last
    /// part, and empty or null text give an empty key instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("a|b|c", 0, "")]
    [InlineData("a|b|c", 1, "a")]
    [InlineData("a|b|c", 3, "c")]
    [InlineData("a|b|c", 4, "")]
    [InlineData("a|b", 3, "")]
    [InlineData("", 2, "")]
    [InlineData(null, 1, "")]
    public void The_reaction_part_is_taken_by_grade(string? end01, int grade, string expected) =>
        Assert.Equal(expected, GuestLines.ReactionKey(end01, grade));
}
