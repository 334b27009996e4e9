/*
 * These tests check that the bottom bar moves when the banner-height event is raised, and that
 * dismissing it ends this. The constructor builds the object tree the bar is looked up in,
 * Presented attaches a UISideBottom to it, and each test then raises the static AdsManager event
 * by hand. Presenting and dismissing are operations that need host frames to complete, so both are
 * waited for before anything is checked.
 */
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.App;

/// <summary>The bottom bar follows a banner-height event while it is set up, and only then.</summary>
public class BottomBarTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _bar;

    public BottomBarTests()
    {
        var layer = new SceneObject("GameUI", new RectTransform());
        // The bar is found by this name below GameUI, so both names have to match the ones used in
        // the lookup in Presented.
        var bar = new SceneObject(UISideBottom.ObjectName, new RectTransform());
        bar.Transform.SetParent(layer.Transform, false);
        _bar = (RectTransform)bar.Transform;
        // Neither coordinate starts at zero, which tells a replaced position from an added one: a
        // height of 104 must give (0, 104), not (12, 134).
        _bar.AnchoredPosition = new Vector2(12f, 30f);
    }

    public void Dispose() => _host.Dispose();

    private UISideBottom Presented()
    {
        var side = UISideBottom.Create();
        // The loader needs its reference before Present is called, since that is where the side
        // gets the object to work on.
        side.loader = new ReferenceLoader(TransformUtility.GetChildByNameRecursively(TransformUtility.Find("GameUI"), UISideBottom.ObjectName)?.SceneObject);
        var op = side.Present();
        Assert.True(_host.RunUntil(() => op.isCompleted, 10));
        return side;
    }

    [Theory]
    [InlineData(104f, 0f, 104f)]
    [InlineData(399f, 0f, 399f)]
    [InlineData(400f, 12f, 30f)]
    public void A_banner_height_event_lifts_the_bar_by_the_reserved_height_unless_it_is_400_or_more(float height, float x, float y)
    {
        var side = Presented();
        Assert.Equal(new Vector2(12f, 30f), _bar.AnchoredPosition);

        // The event carries no arguments, so the height has to be stored before it is raised. The
        // cases 399 and 400 sit on either side of the limit.
        AdsManager.SetBannerUIHeight(height);
        AdsManager.onRefreshNativeBannerHeight?.Invoke();
        Assert.Equal(new Vector2(x, y), _bar.AnchoredPosition);
        Assert.NotNull(side.target);
    }

    [Fact]
    public void A_bar_dismissed_before_the_event_does_not_move_and_no_event_comes_without_a_banner()
    {
        var side = Presented();
        AdsManager.Initialize();
        _host.RunFrames(5);
        Assert.Equal(new Vector2(12f, 30f), _bar.AnchoredPosition);

        var op = side.Dismiss();
        Assert.True(_host.RunUntil(() => op.isCompleted, 10));
        AdsManager.onRefreshNativeBannerHeight?.Invoke();
        Assert.Equal(new Vector2(12f, 30f), _bar.AnchoredPosition);
        // Dismissing has taken the handler off, and as no other one is left the delegate is null.
        // The call just above therefore reached nobody.
        Assert.Null(AdsManager.onRefreshNativeBannerHeight);
    }
}
