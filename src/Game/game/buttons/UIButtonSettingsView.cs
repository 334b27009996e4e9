using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;

namespace Tintaloo.Game.Buttons;

/// <summary>The settings button's settings: the panel's configuration (the packaged one when not set) and the web site its pages live on.</summary>
public sealed class UIButtonSettingsView : Component
{
    public const string DefaultSiteAddress = "https://tintaloo.example";

    public GameSettingConfig? gameSettingConfig;

    /// <summary>The maker's web site, in front of the privacy, terms and for-parents page paths.</summary>
    public string siteAddress = DefaultSiteAddress;
}
