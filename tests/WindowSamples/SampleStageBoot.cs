using Tintaloo.Desktop;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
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

    /// <summary>Frames drawn once the stage is in, before the screenshot: the doll, the icons and the music's fade-in.</summary>
    public const int Frames = 90;

    private const double GiveUpSeconds = 180;

    /// <summary>
    /// Starts the stage and, once its scene is in (the launch copies the bundles on workers, in real time, so no
    /// count of frames is sure to be enough), draws <see cref="Frames"/> frames and saves the screenshot.
    /// </summary>
    public static int Run(RaylibHost host, string shot)
    {
        var loadedAt = -1;
        host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == FirstScene && loadedAt < 0) loadedAt = Time.FrameCount; };
        Start(host);
        host.Run(afterFrame: () =>
        {
            if (loadedAt >= 0 && Time.FrameCount >= loadedAt + Frames) Application.Quit();
            else if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up waiting for the stage");
                Application.Quit();
            }
        });
        return loadedAt >= 0 && host.SaveScreenshot(shot) ? 0 : 1;
    }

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
