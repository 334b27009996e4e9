using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The launch screen from its packaged template with the bar part way ("--launch-sample PATH"), in the language of
/// "--language" ("chinese" or "english"; the machine's otherwise). The runner stands over the bar's filled end.
/// In Chinese the screen shows the health notice and the approval lines too, as a Chinese channel's start-up does.
/// </summary>
public static class LaunchScreenSample
{
    public const string TemplatePath = "Prefabs/LaunchScreen";
    public const float Progress = 0.45f;

    /// <summary>Frames before the screenshot: the start step, then the bar's 0.3 s move and some running.</summary>
    public const int Frames = 45;

    public static string? Language { get; set; }

    public static void Build()
    {
        if (Language != null) DesktopPlatform.Current.Settings.ChannelLanguage = Language;
        if (Language == "chinese" && SettingReader.ScriptableObject is { } settings)
        {
            settings.showHealthNotice = true;
            settings.showZorvaGameCode = true;
        }
        var screen = Resources.Load<Template>(TemplatePath)?.Instantiate();
        var launch = screen?.GetComponent<LaunchSceneScript>();
        if (launch == null)
        {
            Log.Error($"No launch screen in '{TemplatePath}'.");
            return;
        }
        // The bar moves once the screen has started (its start step picks the panel of the player's language).
        var mover = new SceneObject("LaunchDriver").AddComponent<Driver>();
        mover.Launch = launch;
    }

    /// <summary>Moves the bar in the second frame, as the start-up does once its preloading reports progress.</summary>
    public sealed class Driver : Component
    {
        public LaunchSceneScript? Launch;
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 2 || Launch == null) return;
            Launch.ProgressTo(Progress);
        }
    }
}
