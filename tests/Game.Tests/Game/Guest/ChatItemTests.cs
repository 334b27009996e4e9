/*
 * Presents one chat item at a time on a headless host and checks the view it builds. Each test
 * creates a controller, sets its keys by hand, presents it and then reads child objects by name,
 * so no chat script runs around the item. The keys are in place before the item is presented,
 * because the view may load within that very call. Level numbers refer to the fixture's tables,
 * where only level 2 is a VIP order.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The chat's items made from their packaged templates: the bubbles, the VIP dress and the light over the wanted doll.</summary>
public class ChatItemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for every test and every theory row, so each case gets its own
    /// fixture.
    /// </summary>
    private readonly GuestChatFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the view up to 100 frames of 0.02 s, 2 s of game time, to appear and fails the test if
    /// it doesn't. Two further frames run before the caller looks at it.
    /// </summary>
    private SceneObject Present<T>(Controller<T> item) where T : Controller<T>, new()
    {
        item.Present(null);
        Assert.True(_f.Host.RunUntil(() => item.target != null, maxFrames: 100, seconds: GuestChatFixture.Frame));
        _f.Host.RunFrames(2, GuestChatFixture.Frame);
        return item.target!;
    }

    /// <summary>
    /// True when the child exists, even if it is inactive. Shown is stricter: a missing child ends
    /// in a null reference exception there, not in false.
    /// </summary>
    private static bool Has(SceneObject view, string name) => view.Transform.GetChildByNameRecursively(name) != null;

    private static bool Shown(SceneObject view, string name) => view.Transform.GetChildByNameRecursively(name)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_guest_bubble_wears_the_vip_frame_title_and_sparkle_only_on_a_vip_level(int level, bool vip)
    {
        var bubble = NpcDialog.Create();
        bubble.currentKey = level;
        bubble.headKey = GuestLines.LevelKey(level);
        bubble.itemKey = "Talk:1_1";
        var view = Present(bubble);
        Assert.Equal(vip, Shown(view, "VipPicFrame"));
        Assert.Equal(vip, Shown(view, "VipTitle"));
        // The sparkle is tested for existence, not for being active: a normal bubble must not hold
        // the object at all, while the frame and title are there but hidden.
        Assert.Equal(vip, Has(view, "gfx_P003_PictureFrameVIP"));
        Assert.Equal("Words of Talk:1_1", bubble.label!.Content.Trim());
        var head = view.Transform.GetChildByNameRecursively("NpcHead")!.SceneObject.GetComponent<Image>()!;
        Assert.Contains($"Guest00{level}", head.Sprite!.Name, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_empty_guest_bubble_shows_no_text_and_no_error()
    {
        var bubble = NpcDialog.Create();
        bubble.currentKey = 1;
        bubble.itemKey = "";
        Present(bubble);
        Assert.Equal("", bubble.label!.Content);
    }

    [Fact]
    public void The_light_sweeps_from_8_down_to_minus_5_at_its_speed_and_the_second_strip_trails_by_its_spacing()
    {
        var show = NpcShowModel.Create();
        show.currentKey = 1;
        show.headKey = GuestLines.LevelKey(1);
        Present(show);
        Assert.Equal(3f, show.lightSpeed);
        Assert.Equal(2f, show.lightSpacing);
        var first = show.firstStrip!.Material!;
        var second = show.secondStrip!.Material!;
        // Each strip needs its own material. With a shared one, the single light value could not
        // hold both positions checked below.
        Assert.NotSame(first, second);
        var start = show.lightPosition;
        // 50 frames of 0.02 s are 1 s, so at speed 3 the light drops 3 units, well short of the
        // 13-unit sweep's restart.
        _f.Host.RunFrames(50, GuestChatFixture.Frame);
        Assert.Equal(start - 3f, show.lightPosition, 2);
        Assert.Equal(show.lightPosition, first.GetFloat(NpcShowModel.LightRangeName), 3);
        Assert.Equal(show.lightPosition + 2f, second.GetFloat(NpcShowModel.LightRangeName), 3);
        // A whole sweep takes 13 / 3 s, then the light starts again from 8: at 5 s it is back near 6.
        _f.Host.RunFrames(200, GuestChatFixture.Frame);
        // Counted from 8, 5 s move the light 15 units: 13 finish the sweep and 2 more lead to 6.
        // The range leaves room for the frames already spent in presenting.
        Assert.InRange(show.lightPosition, 5f, 7f);
    }

    [Fact]
    public void The_wanted_doll_on_a_vip_level_shows_the_list_picture_over_the_background_in_the_frame()
    {
        var show = NpcShowModel.Create();
        show.currentKey = 2;
        show.headKey = GuestLines.LevelKey(2);
        var view = Present(show);
        // The VIP view swaps the rendered model for the flat picture, so exactly one of the two
        // ways to show the doll is on.
        Assert.False(Shown(view, "ModelView"));
        foreach (var name in new[] { "VipPicFrame", "VipTitle", "SkyBox", "Doll", "SuperTitle", "TitleText" })
            Assert.True(Shown(view, name), name);
        Assert.True(Has(view, "gfx_P003_PictureFrameVIP"));
    }

    [Fact]
    public void A_normal_level_shows_the_rendered_doll_without_the_vip_dress()
    {
        var show = NpcShowModel.Create();
        show.currentKey = 1;
        show.headKey = "";
        var view = Present(show);
        Assert.True(Shown(view, "ModelView"));
        foreach (var name in new[] { "VipPicFrame", "VipTitle", "SkyBox", "Doll", "SuperTitle", "TitleText" })
            Assert.False(Shown(view, name), name);
        // Without a level key the head keeps the picture its view holds.
        Assert.Contains("Guest001", view.Transform.GetChildByNameRecursively("NpcHead")!.SceneObject.GetComponent<Image>()!.Sprite!.Name, StringComparison.OrdinalIgnoreCase);
    }
}
