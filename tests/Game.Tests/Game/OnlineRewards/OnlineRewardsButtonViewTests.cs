/*
 * Checks the button against its packaged template, where the sibling tests use a view built by
 * hand. The anchor object must exist before Present so that the loaded view can be placed under
 * it, and the host is stepped until target is set.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.OnlineRewards;

/// <summary>The online-rewards button made from its packaged template under "AnchorUI".</summary>
public class OnlineRewardsButtonViewTests : IDisposable
{
    /// <summary>
    /// A single step of 90 s, long enough to keep the countdown running throughout the test.
    /// </summary>
    private readonly SavedStateFixture _f = new(packaged: true, tables: () =>
        Install(Make<OnlineRewardsByte, OnlineRewardsByte.OnlineRewards>([
            new OnlineRewardsByte.OnlineRewards { key = "1", interval = 90, reward = "Background:001" },
        ])));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_template_holds_every_part_the_button_shows_and_a_tap_on_it_opens_the_popup()
    {
        var anchor = new SceneObject(UIButtonOnlineRewards.ParentName, new RectTransform());
        anchor.AddComponent<Canvas>();
        var button = UIButtonOnlineRewards.Create();
        var opened = 0;
        button.openPopup = () => opened++;
        button.Present(null);
        // The template arrives over several frames; target stays null until then.
        Assert.True(_f.Host.RunUntil(() => button.target != null, maxFrames: 120));
        var view = button.target!.Transform;
        Assert.Same(anchor.Transform, view.Parent);
        foreach (var name in new[] { "Time", "GiftBox", "Close" })
            Assert.True(view.GetChildByNameRecursively(name)!.SceneObject.ActiveSelf, name);
        foreach (var name in new[] { "Get", "Animation" })
            Assert.False(view.GetChildByNameRecursively(name)!.SceneObject.ActiveSelf, name);
        _f.Host.Step();
        // A few frames have gone from the 90 s and the fraction is cut, so 89 s and a bit reads
        // 00:01:29.
        Assert.Equal("00:01:29", view.GetChildByNameRecursively("Time")!.SceneObject.GetComponentInChildren<Text>(true)!.Content);

        // The press animation runs first; the handlers follow it.
        button.target.GetEvent("OnClick").Invoke(new List<object?>());
        // Checking straight after the tap would be too early; 20 frames give the animation time to
        // end.
        _f.Host.RunFrames(20);
        Assert.Equal(1, opened);
    }
}
