using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.Sound;
using ZVLibraryEngineAssetBundle;

namespace Tintaloo.Desktop;

/// <summary>
/// The desktop start: the receiver object (with the sound player), then the bundle library's launcher, which waits
/// for the bundle manager, preloads the marked bundles and opens the first scene through the bundle lookup.
/// Until the game's own pages exist, the first scene is the sample stage.
/// </summary>
public static class DesktopBoot
{
    public const string FirstScene = "SampleStage";
    public const string ProductName = "Tintaloo";
    public const string LaunchBackdropName = "LaunchBackdrop";

    /// <summary>How the desktop game's host is set up: the user's folders and the product's name and version.</summary>
    public static HostOptions Options() => new()
    {
        ProductName = ProductName,
        WritableFolder = HostOptions.DefaultWritableFolder(ProductName),
        PackagedFolder = HostOptions.DefaultPackagedFolder(),
        Version = typeof(DesktopBoot).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    };

    /// <summary>The platform side's dialogs draw with the word table's fonts, which hold the Chinese glyphs.</summary>
    public static void ConnectPlatform()
    {
        var platform = DesktopPlatform.Current;
        platform.DialogFontPath = I18N.FontPath(isBold: false);
        platform.DialogBoldFontPath = I18N.FontPath(isBold: true);
    }

    public static GameLaunch Start(GameHost host)
    {
        ConnectPlatform();
        // Until the game's start-up runs, the sample stage is the first thing shown: its tables, voices and words
        // must all speak the player's language.
        I18N.SyncSettingLanguage();
        // The remote services run in process on 127.0.0.1 unless the platform settings point the clients elsewhere.
        host.Service<RemoteServices>().StartConfigured();
        new SceneObject(KPApplication.ObjectName).AddComponent<KPApplication>();
        // The launch screen's backdrop (the game's name) shows from the very first frame while the bundles are
        // copied and the first scene loads, instead of an empty window; the first scene replaces it.
        var backdrop = PlaceholderScreen.Install(host);
        backdrop.Name = LaunchBackdropName;
        host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == FirstScene && backdrop.Exists()) EngineObject.Destroy(backdrop); };
        // The first scene is a scene file: from its bundle through the bundle lookup when the settings ask for
        // bundles, from the packaged resources otherwise. The sample doll and the words are added once it is in.
        host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != FirstScene) return;
            if (SampleDollStage.Populate(host) == null) PlaceholderScreen.Install(host);
            SampleIconRow.Install(host);
        };
        host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != FirstScene) return;
            // Music and the button sound come through the resource lookup: from their bundles when bundles are on.
            KPSound2D.PlayBackground(new SoundBaseInfo { Key = "bgm", Name = "BGM_bg001", Volume = 0.6f, FadeInTime = 1f });
            KPSound2D.PlaySoundEffectOneShot(new SoundBaseInfo { Key = "button", Name = "button", Volume = 1f });
        };
        var launch = new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        launch.firstSceneName = FirstScene;
        launch.OnUpdateProgress = p => Log.Info($"Launch progress {p:0.00}");
        return launch;
    }
}
