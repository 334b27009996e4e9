using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The privacy consent window over the launch screen, as the start-up opens it on the channel that asks for consent
/// ("--consent-sample PATH"): the game's Chinese name in the text, at the start-up's size of 1.25.
/// </summary>
public static class ConsentSample
{
    public const string GameName = "Tintaloo 捏捏娃娃";
    public const float Size = 1.25f;

    /// <summary>Frames before the screenshot: past the 0.3 s scale-in.</summary>
    public const int Frames = 40;

    public static void Build()
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Resources.Load<Template>(LaunchScreenSample.TemplatePath)?.Instantiate();
        H5PrivacyPolicyManager.IsUserConfirm = false;
        H5PrivacyPolicyManager.Show(GameName, null, Resources.Load<Font>("Font/simhei"), Size);
    }
}
