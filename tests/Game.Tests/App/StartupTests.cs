/*
 * These tests run the game's start over the packaged content in a headless host, from the launch
 * scene to the first page, and also check how a page behaves once it is open. Launch sets the
 * channel, loads the launch scene and listens to the progress bar; RunUntilOn then waits until the
 * wanted page is current, input is unlocked and the loading curtain is gone. What the player has
 * done before is set up through DataGuide and StoredSettings, which has to happen before the
 * launch reads it. The logging switch and the resources manifest are static and are reset in
 * Dispose.
 */
using Tintaloo.App;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.App;

/// <summary>
/// The game's start over the packaged content, headless: the launch scene, the launch screen and the first page,
/// watched frame by frame.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();
    private readonly List<float> _progress = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test turned logging on.
    /// </summary>
    private readonly bool _logWasEnabled = Log.Enabled;

    public StartupTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        // Logging stays on so the run's lines can be checked (the packaged settings turn it off).
        SettingReader.ScriptableObject!.IsLogEnabled = true;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Log.Enabled = _logWasEnabled;
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    private static DesktopPlatform Platform => DesktopPlatform.Current;

    private void Launch(string channel = "GOOGLE_PLAY")
    {
        // The channel decides on the consent window and the channel row, so it is set before the
        // scene is loaded.
        Platform.Settings.Channel = channel;
        LaunchScene.Register(_host);
        _host.Scenes.LoadScene(LaunchScene.Name);
        // The launch object is made by the launcher's start; hear its bar from its first frame.
        _host.RunUntil(() => SceneObject.FindObjectOfType<GameLaunch>() != null, 30);
        SceneObject.FindObjectOfType<GameLaunch>()!.progressTargetSet += _progress.Add;
    }

    // The launch copies and preloads its packaged bundles on workers, in real time: the waits that span it give real
    // time as well as frames.
    private bool RunUntilOn(PageNumber page) =>
        _host.StepUntil(() => DataPage.instance.currentPage == page && !ControlManager.isLocked
            && SceneObject.Find("LoadingCurtain") == null, LaunchSeconds);

    /// <summary>
    /// A limit in real seconds, not frames, since the bundle work on other threads goes at its own
    /// pace however fast the host steps.
    /// </summary>
    private const double LaunchSeconds = 120;

    [Theory]
    [InlineData(5, PageNumber.P001, "P001Piclist")]
    [InlineData(4, PageNumber.P000, "P000Welcome")]
    public void A_start_goes_from_the_launch_screen_to_the_page_the_tutorial_count_chooses(int colourings, PageNumber page, string scene)
    {
        // Five finished colourings open the picture list, while four still lead to the welcome
        // page, so the two cases sit on either side of the limit.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, colourings);
        Launch();
        Assert.NotNull(SceneObject.FindObjectOfType<LaunchSceneScript>());
        Assert.True(RunUntilOn(page), $"the start never reached {page}");

        Assert.Equal(scene, _host.Scenes.ActiveScene.Name);
        var pageScript = SceneObject.FindObjectOfType<PBase>()!;
        Assert.Equal(page, pageScript.GetPageNumber());
        // The launch object must be gone once the page is open, while the native library object
        // lives on and exists just once.
        Assert.Null(SceneObject.FindObjectOfType<GameLaunch>());
        Assert.True(KPApplication.AppInstance.Exists());
        Assert.Single(SceneObject.FindObjectsOfType<KPApplication>());
        Assert.True(InitBQ.isInitialize);
        Assert.True(ZVNative.Instance.IsStarted);

        // The scene fills the bar from 0.6, then two fixed steps take it to 0.9 and 1.
        Assert.NotEmpty(_progress);
        // The last two targets are the fixed steps; what came before them is checked separately as
        // the scene's share.
        Assert.Equal([0.9f, 1f], _progress.TakeLast(2));
        var beforeSteps = _progress.SkipLast(2).ToList();
        Assert.All(beforeSteps, p => Assert.InRange(p, 0f, 1f));
        // Comparing the list with its sorted self proves that the bar's target never goes back.
        Assert.Equal(beforeSteps.OrderBy(p => p), beforeSteps);
        // The packaged bundles are in place at once, so only the scene's share moves the bar here.
        Assert.All(beforeSteps, p => Assert.InRange(p, 0.6f, 1f));
        Assert.Contains("CHANNEL:GOOGLE_PLAY", _log.Of(LogType.Log));
        Assert.Contains("BQInit", _log.Errors);
    }

    [Fact]
    public void The_consent_channel_holds_the_first_page_until_the_player_agrees()
    {
        Launch(GameLaunch.ConsentChannel);
        Assert.True(_host.StepUntil(() => _progress.LastOrDefault() == 1f, LaunchSeconds), "loading never finished");
        // Loading is done, so these extra frames would be enough for a page change to begin if
        // consent didn't hold it back.
        _host.RunFrames(120);
        var window = SceneObject.FindObjectOfType<H5PrivacyPolicyScript>();
        Assert.NotNull(window);
        Assert.Equal(LaunchScene.Name, _host.Scenes.ActiveScene.Name);
        // The analytics start waits for consent as well, not just the page change.
        Assert.False(InitBQ.isInitialize);

        // Agreeing stores the consent and goes on.
        StoredSettings.SetInt(H5PrivacyPolicyManager.UserConfirmKey, 1);
        // The flag is set before the callback, so the launch finds the consent complete when it is
        // told to go on.
        SceneObject.FindObjectOfType<GameLaunch>()!.isPrivacyPolicyCompleted = true;
        SceneObject.FindObjectOfType<GameLaunch>()!.CompletedCallback();
        Assert.True(RunUntilOn(PageNumber.P000), "the first page never opened after agreeing");
    }

    [Fact]
    public void Stored_consent_on_the_consent_channel_opens_the_first_page_as_soon_as_loading_ends()
    {
        // Consent is stored before the launch, as if the player had agreed in an earlier run.
        StoredSettings.SetInt(H5PrivacyPolicyManager.UserConfirmKey, 1);
        Launch(GameLaunch.ConsentChannel);
        Assert.True(RunUntilOn(PageNumber.P000), "the first page never opened");
        Assert.Null(SceneObject.FindObjectOfType<H5PrivacyPolicyScript>());
    }

    [Fact]
    public void Other_channels_show_no_consent_window_and_one_without_a_row_falls_back_to_the_default_row()
    {
        Launch("NO_SUCH_CHANNEL");
        var sawWindow = false;
        Assert.True(_host.StepUntil(() =>
        {
            // Checked at each step and never set back to false, so a window that opened and closed
            // again on the way would still be noticed.
            sawWindow |= SceneObject.FindObjectOfType<H5PrivacyPolicyScript>() != null;
            return DataPage.instance.currentPage == PageNumber.P000 && !ControlManager.isLocked;
        }, LaunchSeconds));
        Assert.False(sawWindow);
        // The missing row is logged as an error, yet the bridge still starts, because the default
        // row is used in its place.
        Assert.Contains("Null [NO_SUCH_CHANNEL] channelInfo", _log.Errors);
        Assert.True(ZVNative.Instance.IsStarted);
    }

    [Fact]
    public void Escape_on_a_page_asks_the_platform_whether_to_quit_once_per_release()
    {
        Launch();
        Assert.True(RunUntilOn(PageNumber.P000));
        var input = HeadlessInputDevice.Of(_host);
        var quits = 0;
        // Other overlays are ignored, so the count holds quit questions only.
        Platform.OverlayShown += o => { if (o.Kind == OverlayKind.QuitConfirmation) quits++; };

        input.KeyDown(KeyCode.Escape);
        _host.RunFrames(3);
        // Holding the key down asks nothing; the question comes with the release, and the frames
        // after it don't repeat it.
        Assert.Equal(0, quits);
        input.KeyUp(KeyCode.Escape);
        _host.RunFrames(3);
        Assert.Equal(1, quits);
        Assert.Equal(OverlayKind.QuitConfirmation, Platform.Active?.Kind);
    }

    [Fact]
    public void A_page_turns_idle_after_six_seconds_without_input_and_back_at_the_next_touch()
    {
        // Past every tutorial step, so no hint keeps the page busy.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 5);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, 1);
        Launch();
        Assert.True(RunUntilOn(PageNumber.P001));
        var page = SceneObject.FindObjectOfType<PBase>()!;
        Assert.False(page.isGameIdle);
        // At 60 frames a second this is five seconds, one short of the limit.
        _host.RunFrames(5 * 60);
        Assert.False(page.isGameIdle);
        // With these 62 frames the page has been left alone for a little over six seconds; the two
        // extra frames allow for the change to take effect.
        _host.RunFrames(60 + 2);
        Assert.True(page.isGameIdle);
        Assert.Contains("OnGameStateChanged:True", _log.Of(LogType.Log));

        HeadlessInputDevice.Of(_host).TouchAt(1, new System.Numerics.Vector2(270, 480));
        _host.RunFrames(2);
        Assert.False(page.isGameIdle);
    }

    [Fact]
    public void Input_held_locked_by_another_token_keeps_a_page_from_turning_idle()
    {
        Launch();
        Assert.True(RunUntilOn(PageNumber.P000));
        var page = SceneObject.FindObjectOfType<PBase>()!;
        var control = ControlObject.Create();
        // The lock is held by a token that doesn't belong to the page, so the page can't release
        // it itself.
        control.isLocked = true;
        // Eight seconds are well past the six after which an unlocked page would turn idle.
        _host.RunFrames(8 * 60);
        Assert.False(page.isGameIdle);
        // The lock is released at the end so that it doesn't stay held after the test.
        control.isLocked = false;
    }

    [Fact]
    public void A_page_scene_started_first_makes_the_native_library_object_and_starts_the_bridge()
    {
        // No launcher has run in this test, so whatever object exists afterwards was made by the
        // page scene itself.
        Assert.False(KPApplication.AppInstance.Exists());
        // Past the picture list's tutorial steps, so no step holds input once the page has started.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 5);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, 1);
        _host.Scenes.LoadScene("P001Piclist");
        // The page becomes current without the launch having run, so it has to bring up the bridge
        // on its own.
        Assert.True(_host.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001, 200));
        var engines = SceneObject.FindObjectsOfType<KPApplication>();
        Assert.Single(engines);
        Assert.Equal(KPApplication.ObjectName, engines[0].Name);
        Assert.True(ZVNative.Instance.IsStarted);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void The_first_page_of_a_run_spends_fifteen_frames_on_the_tables_and_a_later_page_none()
    {
        var frames = new List<(int Frame, PageNumber Page)>();
        // The first of the event's values is the page; the frame number is kept with it so that
        // the wait can be measured later.
        DataPage.instance.onEnterPage += values => frames.Add((Time.FrameCount, (PageNumber)values[0]));
        var loadedAt = 0;
        // Each scene load overwrites this, so when the second page has been entered it holds the
        // frame in which that page's scene was loaded.
        _host.Scenes.SceneLoaded += (_, _) => loadedAt = Time.FrameCount;
        _host.Scenes.LoadScene("P001Piclist");
        var first = Time.FrameCount;
        Assert.True(_host.RunUntil(() => frames.Count == 1, 200));
        // The first page is measured from the load request, while the second is measured from the
        // scene's loaded event, which leaves the change of pages before it out of the count.
        var firstFrames = frames[0].Frame - first;

        Function.GotoPage(PageNumber.P000);
        Assert.True(RunUntilOn(PageNumber.P000));
        Assert.Equal(2, frames.Count);
        var secondFrames = frames[1].Frame - loadedAt;
        // The first page must take at least one frame more per table than the second. With fifteen
        // tables and a second page of 3 frames, the first needs 18 or more.
        Assert.True(firstFrames >= secondFrames + ConfigTables.All.Count, $"first page {firstFrames} frames, second {secondFrames}");
    }
}
