/*
 * Checks when the welcome page starts the colouring tutorial over, and in what order its opening
 * sequence plays. The stored GuideColoring count is set first, then either the reset rule is
 * called directly or Open loads the scene and waits for the page. From there frames are counted
 * against the animation's timing. The manifest, data and settings objects are static, so the
 * constructor and Dispose put a fresh manifest in place around each test.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Welcome;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Welcome;

/// <summary>The welcome page over the packaged content, headless, stepped frame by frame.</summary>
public sealed class WelcomePageTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();

    public WelcomePageTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
    }

    /// <summary>
    /// The log goes before the host, the reverse of how they were made. The manifest is replaced
    /// last, so nothing registered during the test reaches the next one.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    private static int Count => DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring);

    private P000Welcome Open()
    {
        _host.Scenes.LoadScene("P000Welcome");
        // The page counts as started once it has made itself the current page; 400 frames is only
        // the limit before the test fails.
        Assert.True(_host.RunUntil(() => DataPage.instance.currentPage == PageNumber.P000, 400), "the welcome page never started");
        return SceneObject.FindObjectOfType<P000Welcome>()!;
    }

    /// <summary>
    /// The edge lies between 5 and 6: a stored 5 goes back to 0, while 6 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 6)]
    [InlineData(9, 9)]
    public void A_count_up_to_5_starts_the_tutorial_over(int stored, int after)
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, stored);
        P000Welcome.ResetTutorialWhenUnfinished();
        Assert.Equal(after, Count);
    }

    [Fact]
    public void The_sample_doll_grows_in_and_the_squeeze_step_comes_after_the_appear_and_a_pause()
    {
        // Must be set before the page opens: a count of 1 is unfinished, and opening the page is
        // what brings it back to 0.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 1);
        var page = Open();
        Assert.Equal(0, Count);
        Assert.Equal(P000Welcome.SampleDollKey, DataTemporary.instance.selectedDollKey);
        var view = page.doll!.dollView!;
        // Read right after the page starts, while the doll is still small, as the base for the
        // fivefold growth checked below.
        var growing = view.modelTrans!.LocalScale.X;
        Assert.True(ControlManager.isLocked);

        _host.RunFrames(130); // the appear: 1 s back to its pose, 1 s turning
        Assert.True(view.modelTrans.LocalScale.X > growing * 5, "the doll did not grow in");
        Assert.False(GuideHint.instance.isDollGuiding);
        // At 60 frames a second the hand is due after 3.5 s, or 210 frames. The first check falls
        // at frame 130, before it, and this one at 230, after it.
        _host.RunFrames(100); // 1.5 s later the hand shows
        Assert.True(GuideHint.instance.isDollGuiding);
        Assert.True(view.isSlimeHint);
    }
}
