/*
 * Checks the switch from one scene to another behind a curtain that lives in a loading scene of
 * its own. The constructor registers small builders for the scenes and starts in Home; a test
 * calls the static Load and steps the host until the marker objects and the curtain come or go.
 * The state of the switch is static on the loading script, so the tests ask the type and not an
 * instance. Frame limits are upper bounds for a wait, not expected lengths.
 */
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

/// <summary>A scene switch through the additive loading scene with its fades.</summary>
public class LoadingSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// One entry for each scene built, in order, which lets a test count how often the loading
    /// scene came up.
    /// </summary>
    private readonly List<string> _built = new();

    public LoadingSceneTests()
    {
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        _host.Scenes.RegisterBuilder("Home", _ => Marker("HomeThing"));
        _host.Scenes.RegisterBuilder("Play", _ => Marker("PlayThing"));
        _host.Scenes.RegisterBuilder("Loading", _ =>
        {
            _built.Add("Loading");
            var o = new SceneObject("Curtain", new RectTransform());
            o.AddComponent<CanvasGroup>();
            o.AddComponent<LoadingSceneScript>();
        });
        _host.Scenes.LoadScene("Home");
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A single named object stands for a whole scene: finding it means the scene is loaded,
    /// missing it means the scene is not there.
    /// </summary>
    private void Marker(string name)
    {
        _built.Add(name);
        _ = new SceneObject(name);
    }

    /// <summary>
    /// Null when the curtain object is gone, so it also serves to ask whether the loading scene has
    /// left.
    /// </summary>
    private static CanvasGroup? Curtain() => SceneObject.Find("Curtain")?.GetComponent<CanvasGroup>();

    /// <summary>
    /// Walks through the order that keeps a scene change hidden: the curtain is opaque before Home
    /// goes, and still there when Play appears.
    /// </summary>
    [Fact]
    public void The_curtain_fades_in_the_target_replaces_the_old_scene_and_the_curtain_fades_out_and_goes()
    {
        LoadingSceneScript.Load("Play", "Loading", 0.5f);
        Assert.True(LoadingSceneScript.IsLoading);
        Assert.Equal("Home", LoadingSceneScript.CurrentSceneName);
        _host.Step();
        _host.Step();
        // Held on to, so that the same curtain can be followed through both fades and asked at the
        // end whether it still exists.
        var curtain = Curtain();
        Assert.NotNull(curtain);
        Assert.InRange(curtain!.Alpha, 0f, 0.5f);

        Assert.True(_host.RunUntil(() => curtain.Alpha >= 1f, maxFrames: 30)); // 0.2 s
        Assert.True(_host.RunUntil(() => SceneObject.Find("HomeThing") == null, maxFrames: 10));
        Assert.Null(SceneObject.Find("PlayThing")); // still waiting out the 0.5 s

        Assert.True(_host.RunUntil(() => SceneObject.Find("PlayThing") != null, maxFrames: 60));
        Assert.True(curtain.Exists());
        Assert.True(_host.RunUntil(() => !curtain.Exists(), maxFrames: 30));
        Assert.Equal("Play", _host.Scenes.ActiveScene!.Name);
        Assert.Null(_host.Scenes.GetSceneByName("Loading"));
        Assert.Empty(_log.Failures);
    }

    /// <summary>
    /// The refused request leaves the target at Play. Of three requests two run, so the loading
    /// scene is built twice.
    /// </summary>
    [Fact]
    public void A_second_request_during_a_switch_is_ignored_and_the_next_switch_after_it_runs()
    {
        LoadingSceneScript.Load("Play", "Loading", 0f);
        LoadingSceneScript.Load("Home", "Loading", 0f);
        Assert.Equal("Play", LoadingSceneScript.TargetSceneName);
        Assert.True(_host.RunUntil(() => SceneObject.Find("PlayThing") != null && Curtain() == null, maxFrames: 120));
        Assert.False(LoadingSceneScript.IsLoading);

        LoadingSceneScript.Load("Home", "Loading", 0f);
        Assert.True(_host.RunUntil(() => SceneObject.Find("HomeThing") != null && Curtain() == null, maxFrames: 120));
        Assert.Equal(2, _built.Count(b => b == "Loading"));
    }

    /// <summary>
    /// At 60 frames a second 9 frames are 0.15 s, still on the way, and 21 frames are 0.35 s, just
    /// past the third of a second.
    /// </summary>
    [Fact]
    public void The_progress_bar_glides_to_each_value_in_a_third_of_a_second()
    {
        var o = new SceneObject("Bar", new RectTransform());
        o.SetActive(false); // the bar alone, no switch under way
        var script = o.AddComponent<LoadingSceneScript>();
        script.ProgressBar = o.AddComponent<Slider>();
        script.ProgressTo(0.6f);
        _host.RunFrames(9);
        Assert.InRange(script.ProgressBar.Value, 0.01f, 0.59f);
        _host.RunFrames(12);
        Assert.Equal(0.6f, script.ProgressBar.Value, 3);
    }

    /// <summary>
    /// Starting the advert only raises the flag; nothing here lowers it, so the test decides when
    /// the advert ends.
    /// </summary>
    private sealed class AdvertLoading : LoadingSceneScript
    {
        public override bool CheckShouldShowAds() => true;
        public override void PlayAds() => IsAdPlaying = true;
    }

    [Fact]
    public void A_playing_advert_holds_the_target_scene_back_until_it_ends()
    {
        _host.Scenes.RegisterBuilder("AdLoading", _ =>
        {
            var o = new SceneObject("Curtain", new RectTransform());
            o.AddComponent<CanvasGroup>();
            o.AddComponent<AdvertLoading>();
        });
        LoadingSceneScript.Load("Play", "AdLoading", 0f);
        // With no minimum wait asked for, a full second without the target scene can only be put
        // down to the flag.
        _host.RunFrames(60);
        Assert.True(LoadingSceneScript.IsAdPlaying);
        Assert.Null(SceneObject.Find("PlayThing"));

        LoadingSceneScript.IsAdPlaying = false;
        Assert.True(_host.RunUntil(() => SceneObject.Find("PlayThing") != null, maxFrames: 30));
    }
}
