/*
 * Drives whole page switches on a headless host and checks the order of their stages: input
 * locked, curtain faded in, controllers dismissed, scene replaced by way of a temporary one, new
 * page entered, curtain faded out, input free. A hook records the active scene, curtain and lock
 * in each frame, so tests can judge the course of a switch as well as its result. Most tests begin
 * with StartOn, which completes a first switch and clears that record, then either run a switch to
 * its end or stop part-way to look at one stage.
 */
using System.Text.RegularExpressions;

using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>The page switch between two small page scenes, watched frame by frame.</summary>
public class PageSwitchTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();
    private readonly PageScenes _pages;
    private readonly List<Frame> _frames = new();
    private readonly IDisposable _watch;

    private readonly record struct Frame(int Number, string ActiveScene, float? CurtainAlpha, bool Locked);

    public PageSwitchTests()
    {
        // The manifest is a static instance, so it is replaced before and after each test to keep
        // one test's content from reaching the next.
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        // The scenes have to be registered before the first switch asks for them by name.
        _pages = new PageScenes(_host);
        _watch = _host.AddFrameHook(FrameStage.PreRender, () =>
            _frames.Add(new Frame(Time.FrameCount, _host.Scenes.ActiveScene.Name, CurtainAlpha(), ControlManager.isLocked)));
    }

    public void Dispose()
    {
        // The hook reads the host's scenes and the log belongs to this run, so both are let go
        // before the host is disposed.
        _watch.Dispose();
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Null means there is no living curtain, while 0 means one is there but fully clear. Waiting
    /// for null therefore waits for its removal, not just for the end of the fade.
    /// </summary>
    private static float? CurtainAlpha() =>
        SceneObject.Find("LoadingCurtain") is { } curtain && curtain.Exists() ? curtain.GetComponent<CanvasGroup>()?.Alpha : null;

    private static DataPage Pages => DataPage.instance;

    // The view loader's asset index reports its size at error level; that line is no failure.
    private IEnumerable<string> Failures() => _log.Failures.Where(f => !f.StartsWith("AssetCount:", StringComparison.Ordinal));

    /// <summary>Switches and steps until the switch is over: the page entered, the curtain gone and input free.</summary>
    private void SwitchTo(PageNumber page, int maxFrames = 400)
    {
        // GotoPage only starts the switch; the frames below carry it out. When the page is already
        // the current one, the first condition holds from the start, and the others keep the wait
        // from ending early.
        Function.GotoPage(page);
        Assert.True(_host.RunUntil(() => Pages.currentPage == page && Pages.willGotoPage == PageNumber.None
            && CurtainAlpha() == null && !ControlManager.isLocked, maxFrames), $"the switch to {page} did not end");
    }

    private void StartOn(PageNumber page)
    {
        SwitchTo(page);
        // Drops the frames of the first switch, so that the record holds only what the test itself
        // causes.
        _frames.Clear();
    }

    [Fact]
    public void A_switch_covers_the_screen_replaces_the_scene_behind_the_curtain_and_ends_with_the_new_page_entered()
    {
        StartOn(PageNumber.P000);
        // Taken before the switch, as the check below needs the old page's own reference to see
        // that it was destroyed.
        var oldPage = _pages.Started.Single();

        SwitchTo(PageNumber.P001);

        Assert.Equal(PageNumber.P001, Pages.currentPage);
        Assert.Equal(PageNumber.P000, Pages.lastPage);
        Assert.True(Pages.GetPageReady(PageNumber.P001));
        Assert.False(oldPage.Exists());
        Assert.Equal("P001Piclist", _host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(_host.Scenes.LoadedScenes, s => s.Name.StartsWith("[LoadingTemporary", StringComparison.Ordinal));

        // Input is locked from the first frame to the last; the curtain is fully up while the scene is replaced.
        Assert.All(_frames.SkipLast(1), f => Assert.True(f.Locked, $"frame {f.Number} unlocked"));
        var replacing = _frames.Where(f => f.ActiveScene.StartsWith("[LoadingTemporary", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(replacing);
        Assert.All(replacing, f => Assert.Equal(1f, f.CurtainAlpha));
        // It faded in before and out after: some frames show it part-way.
        var firstReplacing = _frames.IndexOf(replacing[0]);
        // Strictly between 0 and 1 proves a gradual fade; a curtain that jumped from clear to full
        // would leave no such frame.
        Assert.Contains(_frames.Take(firstReplacing), f => f.CurtainAlpha is > 0f and < 1f);
        Assert.Contains(_frames.Skip(_frames.IndexOf(replacing[^1])), f => f.CurtainAlpha is > 0f and < 1f);
        Assert.Contains("UIFadeIn", _log.Of(LogType.Log));
        Assert.Contains("UIFadeOut", _log.Of(LogType.Log));
        Assert.Empty(Failures());
    }

    [Fact]
    public void Every_live_controller_is_dismissed_a_presenting_one_is_stopped_and_the_curtain_is_not_among_them()
    {
        StartOn(PageNumber.P000);
        var log = new List<string>();
        var shown = Probe.Create();
        shown.Log = log;
        shown.Prefix = "shown.";
        shown.loader = new StepLoader(log, 1, 1);
        var shownPresent = shown.Present();
        Assert.True(_host.RunUntil(() => shownPresent.isCompleted, 20));

        var loading = OtherProbe.Create();
        loading.Log = log;
        loading.Prefix = "loading.";
        // A load of 1000 frames cannot finish within the two run below, so the switch meets this
        // controller while it is still presenting.
        loading.loader = new StepLoader(log, loadFrames: 1000);
        var loadingPresent = loading.Present();
        _host.RunFrames(2);
        var dismissedBy = new List<string>();
        // Set after the present has completed, so it must stay silent. A dismissal that completed
        // the old operation again would add an entry to the list checked at the end.
        shownPresent.onComplete = () => dismissedBy.Add("old present");

        // Started without SwitchTo, because the test has to stop in the middle, while the
        // temporary scene is active.
        Function.GotoPage(PageNumber.P001);
        // The dismissals run while the curtain is up: by the time the scene goes, both are taken down.
        Assert.True(_host.RunUntil(() => _host.Scenes.ActiveScene.Name.StartsWith("[LoadingTemporary", StringComparison.Ordinal), 100));
        Assert.Contains("shown.Deinitialize", log);
        Assert.Equal("shown.DidUnload", log.Last(l => l.StartsWith("shown.", StringComparison.Ordinal)));
        Assert.Equal("loading.DidUnload", log.Last(l => l.StartsWith("loading.", StringComparison.Ordinal)));
        // This controller is unloaded without ever having been initialized, and its present ends
        // as cancelled, not completed.
        Assert.DoesNotContain("loading.Initialize", log);
        Assert.True(loadingPresent.isCanceled);
        Assert.False(loadingPresent.isCompleted);
        Assert.Equal(1f, CurtainAlpha());

        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P001 && CurtainAlpha() == null && !ControlManager.isLocked, 400));
        Assert.Empty(dismissedBy);
    }

    [Fact]
    public void With_no_controllers_the_scene_goes_as_soon_as_the_curtain_is_up_and_slow_dismissals_are_waited_for()
    {
        StartOn(PageNumber.P000);
        // Counts the frames from the call until the temporary scene is active, which is when the
        // curtain is up and the dismissals are over.
        int FramesUntilReplacing()
        {
            var start = Time.FrameCount;
            Assert.True(_host.RunUntil(() => _host.Scenes.ActiveScene.Name.StartsWith("[LoadingTemporary", StringComparison.Ordinal), 200));
            return Time.FrameCount - start;
        }

        Function.GotoPage(PageNumber.P001);
        var straight = FramesUntilReplacing();
        // The first switch must be over before the second is timed, or its remaining frames would
        // blur the comparison.
        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P001 && !ControlManager.isLocked, 400));

        var slow = Probe.Create();
        slow.loader = new StepLoader(new List<string>(), loadFrames: 1, unloadFrames: 30);
        var present = slow.Present();
        Assert.True(_host.RunUntil(() => present.isCompleted, 20));
        Function.GotoPage(PageNumber.P000);
        var waited = FramesUntilReplacing();

        // The fade takes 0.3 s (18 frames) and the curtain's template loads in a frame or two.
        Assert.InRange(straight, 18, 24);
        // The full 30 unload frames must come on top of the straight time, which shows that
        // dismissals start only once the curtain is up. With a straight time of 20 the slow switch
        // needs at least 50; running alongside the fade, the unload would add far fewer.
        Assert.True(waited >= straight + 30, $"straight {straight}, with a slow dismissal {waited}");
    }

    [Fact]
    public void Switching_to_the_page_shown_reloads_its_scene()
    {
        StartOn(PageNumber.P001);
        var first = _pages.Started.Single();

        // Asking for the current page is not skipped: the scene is built anew, and the last page
        // becomes the same as the current one.
        SwitchTo(PageNumber.P001);

        Assert.Equal(2, _pages.Started.Count);
        Assert.False(first.Exists());
        Assert.True(_pages.Started[1].Exists());
        Assert.Equal(PageNumber.P001, Pages.currentPage);
        Assert.Equal(PageNumber.P001, Pages.lastPage);
        Assert.Contains(_frames, f => f.ActiveScene.StartsWith("[LoadingTemporary", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_tapped_during_a_switch_does_nothing_and_works_again_once_the_switch_is_over()
    {
        StartOn(PageNumber.P000);
        var input = HeadlessInputDevice.Of(_host);
        void Tap()
        {
            // The middle of the 540 by 960 screen, which the button covers entirely. Press and
            // release get a frame each so that the input system sees both.
            input.Press(270, 480);
            _host.Step();
            input.Release();
            _host.Step();
        }

        Tap();
        // This first tap is accepted and starts the switch that the following taps run into.
        Assert.Equal(1, _pages.Clicks[PageNumber.P000]);
        // Mid-fade, then with the new page's button already there but the curtain still up.
        _host.RunFrames(4);
        Tap();
        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P001, 200));
        // The new page has entered, but the lock still holds, so its button refuses and no click
        // is counted for it.
        Tap();
        Assert.False(_pages.Clicks.ContainsKey(PageNumber.P001));
        Assert.Equal(1, _pages.Clicks[PageNumber.P000]);
        Assert.True(_host.RunUntil(() => !ControlManager.isLocked && CurtainAlpha() == null, 200));
        // One start from StartOn and one from the switch: the refused taps started no further
        // page.
        Assert.Equal(2, _pages.Started.Count);

        Tap();
        Assert.Equal(1, _pages.Clicks[PageNumber.P001]);
        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P000 && !ControlManager.isLocked, 400));
        Assert.Equal(3, _pages.Started.Count);
    }

    [Fact]
    public void The_temporary_scene_is_named_after_the_frame_it_was_made_in()
    {
        StartOn(PageNumber.P000);
        SwitchTo(PageNumber.P001);
        _host.RunFrames(7);
        SwitchTo(PageNumber.P000);

        // The frames are recorded in order, so the first one in each group is the earliest that
        // shows that temporary scene. Its number must match the one in the name.
        var temporary = _frames
            .Where(f => f.ActiveScene.StartsWith("[LoadingTemporary", StringComparison.Ordinal))
            .GroupBy(f => f.ActiveScene)
            .Select(g => (Name: g.Key, MadeIn: g.First().Number))
            .ToList();
        Assert.Equal(2, temporary.Count);
        Assert.NotEqual(temporary[0].Name, temporary[1].Name);
        foreach (var (name, madeIn) in temporary)
        {
            Assert.Matches(new Regex(@"^\[LoadingTemporary\d+\]$"), name);
            Assert.Equal(LoadingManager.TemporarySceneNameAt(madeIn), name);
        }
        Assert.Equal("[LoadingTemporary1532]", LoadingManager.TemporarySceneNameAt(1532));
    }

    [Fact]
    public void A_page_that_never_gets_ready_lifts_the_curtain_and_unlocks_input_after_the_time_limit_with_an_error()
    {
        StartOn(PageNumber.P000);
        // Set after StartOn, because the builder copies the flag when it builds a scene: the first
        // page starts normally and only the next one hangs.
        _pages.NeverReady = true;
        Function.GotoPage(PageNumber.P001);

        Assert.True(_host.RunUntil(() => _pages.Started.Count == 2, 200));
        // One-second frames bring the time limit closer without many steps. After ten of them the
        // switch must still be waiting, with the curtain up and nothing logged.
        _host.RunFrames(10, 1f);
        Assert.True(ControlManager.isLocked);
        Assert.Equal(1f, CurtainAlpha());
        Assert.Empty(Failures());

        Assert.True(_host.RunUntil(() => !ControlManager.isLocked && CurtainAlpha() == null, 30, 1f));
        Assert.Contains(_log.Errors, e => e.Contains("P001", StringComparison.Ordinal) && e.Contains("did not get ready", StringComparison.Ordinal));
        // The page never entered itself, so the old number stays current although its scene has
        // been replaced.
        Assert.Equal(PageNumber.P000, Pages.currentPage);
    }

    [Fact]
    public void A_tween_that_holds_an_input_lock_lets_it_go_when_the_switch_kills_every_tween()
    {
        StartOn(PageNumber.P000);
        var token = ControlObject.Create();
        var holder = new SceneObject("Holder", new RectTransform());
        // The holder outlives the scene change, so its own destruction cannot be what ends the
        // tween and frees the lock.
        SceneObject.DontDestroyOnLoad(holder);
        var completed = false;
        // At 1000 s the tween cannot finish during the switch. The lock must come free because the
        // tween is killed, and its completion callback must not run.
        Tween.Scale(holder.Transform, 2f, 1000f).OnComplete(() => completed = true).HoldLock(token);
        Assert.True(token.isLocked);

        SwitchTo(PageNumber.P001);

        Assert.False(token.isLocked);
        Assert.False(completed);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void The_switch_lets_go_of_the_cached_textures_nobody_holds_and_keeps_those_held()
    {
        StartOn(PageNumber.P000);
        // Builds small textures in memory, so the test needs no image files.
        DynamicAssetManager.LoadTextureDelegate = path => new Texture2D(8, 8, TextureFormat.RGBA32, false, path);
        var textures = DynamicAssetManager.Instance!;
        Assert.NotNull(textures.GetTexture("Held", false, "kept", true, false));
        Assert.NotNull(textures.GetTexture("Dropped", false, "old page", true, false));
        // Takes away the only holder of this texture. It may stay cached for now, until something
        // releases what nobody holds.
        textures.RemoveTexture("Dropped", false, "old page", false);
        var made = Time.RealtimeSinceStartup;

        SwitchTo(PageNumber.P001);

        // Well within the cache's own first sweep, which waits a second: the switch released it.
        Assert.True(Time.RealtimeSinceStartup - made < 1.0);
        // The cache entry itself remains and can still be looked up; only its texture has been let
        // go.
        Assert.Null(textures.Cached[DynamicAssetManager.CacheKey("Dropped", false)].texture);
        Assert.NotNull(textures.Cached[DynamicAssetManager.CacheKey("Held", false)].texture);
    }

    [Fact]
    public void A_scene_replacement_without_steps_unloads_the_old_scene_and_loads_the_new_one_with_the_engine_loader()
    {
        StartOn(PageNumber.P000);
        var old = _host.Scenes.ActiveScene;

        var wait = Loading.LoadScene("P001Piclist");
        Assert.False(wait.isCompleted);
        var completions = 0;
        // Attached after the load has started but before it is done, so it must be called exactly
        // once.
        wait.onCompleted = () => completions++;
        Assert.True(_host.RunUntil(() => wait.isCompleted, 20));

        Assert.False(old.IsLoaded);
        Assert.Equal("P001Piclist", _host.Scenes.ActiveScene.Name);
        // Neither the old scene nor a temporary one may remain beside the new scene.
        Assert.Equal(1, _host.Scenes.SceneCount);
        Assert.Equal(1, completions);
        // Completing again must not repeat the callback.
        wait.Complete();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_first_page_is_the_picture_list_after_five_tutorial_colourings_and_the_welcome_page_before()
    {
        // Four is one short of the limit, so the welcome page comes first. The single event added
        // below brings the count to five and changes the choice to the picture list.
        DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideColoring, 4);
        Function.GotoFirstPage();
        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P000 && !ControlManager.isLocked, 400));

        DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
        Function.GotoFirstPage();
        Assert.True(_host.RunUntil(() => Pages.currentPage == PageNumber.P001 && !ControlManager.isLocked, 400));
        // A page without a scene makes the lookup throw instead of returning an empty name.
        Assert.Throws<ArgumentOutOfRangeException>(() => PageNumberSceneNameDict.GetSceneName(PageNumber.P003));
    }

    [Fact]
    public void A_switch_to_a_page_without_a_scene_fails_before_it_locks_input_or_covers_the_screen()
    {
        StartOn(PageNumber.P001);
        // The failure reaches the log and is not thrown to this caller, so the test can go on and
        // inspect the state.
        Function.GotoPage(PageNumber.P003);
        // Longer than the 18 frames of a fade, so a curtain or lock that came up late would still
        // be noticed.
        _host.RunFrames(30);

        Assert.False(ControlManager.isLocked);
        Assert.Null(CurtainAlpha());
        Assert.Equal(PageNumber.P001, Pages.currentPage);
        // The pending page must be clear as well, since SwitchTo reads anything else as a switch
        // still under way.
        Assert.Equal(PageNumber.None, Pages.willGotoPage);
        Assert.Contains(_log.Failures, f => f.Contains("scene", StringComparison.OrdinalIgnoreCase));
    }
}
