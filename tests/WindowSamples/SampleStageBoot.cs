using Tintaloo.Desktop;
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.Sound;
using ZVLibraryEngineAssetBundle;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The sample stage ("--sample-stage PATH"): the bundle library's own launcher opens the scene "SampleStage" from
/// the bundle "stage" through the bundle lookup, then the packaged sample doll, a word in both languages, a row of
/// material icons bound at run time and the generated music are added.
/// </summary>
public static class SampleStageBoot
{
    public const string FirstScene = "SampleStage";
    public const int Frames = 90;

    public static GameLaunch Start(GameHost host)
    {
        DesktopBoot.ConnectPlatform();
        I18N.SyncSettingLanguage();
        host.Service<RemoteServices>().StartConfigured();
        new SceneObject(KPApplication.ObjectName).AddComponent<KPApplication>();
        host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != FirstScene) return;
            if (SampleDollStage.Populate(host) == null) PlaceholderScreen.Install(host);
            SampleIconRow.Install(host);
            KPSound2D.PlayBackground(new SoundBaseInfo { Key = "bgm", Name = "BGM_bg001", Volume = 0.6f, FadeInTime = 1f });
            KPSound2D.PlaySoundEffectOneShot(new SoundBaseInfo { Key = "button", Name = "button", Volume = 1f });
        };
        var launch = new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        launch.firstSceneName = FirstScene;
        return launch;
    }
}
