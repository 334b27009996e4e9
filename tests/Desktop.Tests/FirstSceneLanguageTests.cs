/*
 * Starts the game inside the test process on a headless host, with a fresh writable folder and the
 * packaged content, and steps it until a named scene has loaded. Each test subscribes to
 * SceneLoaded before calling the boot class, so that the event cannot be missed, and only then
 * steps the host. What follows reads shared state such as the language settings, the string table
 * and the scene objects, so it must happen while the host is still alive. The classes cover the
 * player's language, the backdrop before the launch screen, and a scene loaded from a bundle.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.Sound;
using Tintaloo.WindowSamples;

namespace Tintaloo.Desktop.Tests;

/// <summary>The desktop start, headless over the packaged content: the launch and the first page speak one language.</summary>
public class FirstSceneLanguageTests
{
    /// <summary>
    /// Each case gives the system language and what three separate sources must then return: the
    /// built-in word, the text of a table row and the folder of the voices.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "加载中...", "现在没有网络，请稍后再试！", "Audio/Chinese/")]
    [InlineData("English", "LOADING...", "No internet right now. Please try again later!", "Audio/English/")]
    public void Words_table_rows_and_voices_agree_on_the_players_language(string system, string word, string row, string voices)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = Directory.CreateTempSubdirectory("tintaloo-lang-").FullName,
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            SystemLanguage = system,
            DeleteWritableFolderOnDispose = true,
        });
        // A new player's start: the launch scene, then the welcome page.
        var loaded = false;
        // The flag only ever turns on, so scenes that load before or after the welcome page do not
        // disturb it.
        host.Scenes.SceneLoaded += (scene, _) => loaded |= scene.Name == "P000Welcome";
        DesktopBoot.Start(host);
        // The launch reads its bundles on workers: real time, not only frames.
        Assert.True(host.StepUntil(() => loaded, realSeconds: 120), "the first page never opened");

        Assert.Equal(word, I18N.Get("LOADING"));
        Assert.Equal(row, StringsByte.Instance!.Tem("Getfree:NoInternet")!.text);
        Assert.Equal(voices, KPSound2D.s_localization_audio_path);
        // The stored setting is checked as well, since the texts alone would not show which
        // language was recorded.
        Assert.Equal(system == "Chinese" ? SystemLanguage.Chinese : SystemLanguage.English, SettingReader.ScriptableObject!.Language);
    }
}

/// <summary>What the window shows while the game starts.</summary>
public class LaunchBackdropTests
{
    [Fact]
    public void The_games_name_shows_from_the_first_frame_until_the_launch_screen_replaces_it()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ProductName = DesktopBoot.ProductName,
            WritableFolder = Directory.CreateTempSubdirectory("tintaloo-launch-").FullName,
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            SystemLanguage = "English",
            DeleteWritableFolderOnDispose = true,
        });
        // Here the awaited scene is the launch scene itself, the first one, not the page that
        // comes after it.
        var loaded = false;
        host.Scenes.SceneLoaded += (scene, _) => loaded |= scene.Name == DesktopBoot.FirstScene;
        DesktopBoot.Start(host);
        // Before the first frame is drawn, the backdrop stands in for the launch screen.
        var backdrop = SceneObject.Find(DesktopBoot.LaunchBackdropName);
        Assert.NotNull(backdrop);
        Assert.True(backdrop!.ActiveInHierarchy);
        Assert.NotNull(backdrop.GetComponent<Canvas>());
        // The font is checked along with the words, because a text without a font would hold the
        // name and draw nothing.
        Assert.Contains(backdrop.GetComponentsInChildren<Text>(), t => t.Content == "Tintaloo" && t.Font.Exists());

        Assert.True(host.StepUntil(() => loaded, realSeconds: 120), "the launch scene never opened");
        // SceneLoaded may arrive in the middle of a frame; one more full step lets the rest of the
        // change run before the backdrop is looked for.
        host.Step();
        Assert.Null(SceneObject.Find(DesktopBoot.LaunchBackdropName));
        Assert.NotNull(SceneObject.FindObjectOfType<Tintaloo.CommonUI.Panels.LaunchSceneScript>());
    }
}

/// <summary>The first scene comes as a scene file from its bundle, through the bundle lookup, as the pages will.</summary>
public class FirstSceneFromBundleTests
{
    [Fact]
    public void The_sample_stage_loads_from_the_stage_bundle_and_the_doll_takes_its_place()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ProductName = DesktopBoot.ProductName,
            WritableFolder = Directory.CreateTempSubdirectory("tintaloo-stage-").FullName,
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            SystemLanguage = "English",
            DeleteWritableFolderOnDispose = true,
        });
        // The scene itself is kept, not just a flag, because its root objects are examined below.
        Scene? loaded = null;
        host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == SampleStageBoot.FirstScene) loaded = scene; };
        SampleStageBoot.Start(host);
        Assert.True(host.StepUntil(() => loaded != null, realSeconds: 120), "the stage never loaded");
        Assert.True(SettingReader.ScriptableObject!.isLoadFromAssetBundle);

        var manager = Tintaloo.Runtime.AssetBundles.AssetBundleManager.Instance!;
        // Two things are proved here: the manifest assigns the scene to the stage bundle, and that
        // bundle is really open in the host.
        var scene = manager.ResourcesManifest.GetSceneInfoBySceneName(SampleStageBoot.FirstScene);
        Assert.NotNull(scene);
        Assert.Equal("stage", manager.ResourcesManifest.FindAssetBundleByScene(scene)!.assetBundleName);
        Assert.Contains(host.Service<AssetBundles>().Open, b => b.Name == "stage");

        // Names and order of the first four roots are fixed; further roots may follow, and the
        // doll is looked for among them all.
        Assert.Equal(["Sample Light", "Sample Camera", "PointDoll", "Sample Canvas"], loaded!.Roots.Take(4).Select(o => o.Name));
        var place = SceneObject.Find(SampleDollStage.DollPlace)!;
        // Single throws when there is no such root or more than one, so a doll created twice fails
        // here. Matching the start of the name allows for a suffix.
        var doll = loaded.Roots.Single(o => o.Name.StartsWith("Princess001", StringComparison.Ordinal));
        Assert.Equal(place.Transform.Rotation, doll.Transform.Rotation);
        // Both labels are found by object name and read whatever the current language, so the
        // Chinese text is checked under an English system too.
        Assert.Equal("Tap to play", SceneObject.Find("English")!.GetComponent<Text>()!.Content);
        Assert.Equal("点击开始", SceneObject.Find("Chinese")!.GetComponent<Text>()!.Content);
    }
}
