/*
 * Binds the privacy-policy button's tap in Initialize and switches the button's object off in
 * DidLoad, both after the base class has done its own part.
 */
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>The privacy-policy button: hidden once loaded; its tap opens the privacy policy panel.</summary>
public sealed class UIButtonPrivacyPolicy : UIButtonBase<UIButtonPrivacyPolicy>
{
    public const float PanelSize = 1.25f;

    public UIButtonPrivacyPolicy() => _loader = SceneButton.Loader(nameof(UIButtonPrivacyPolicy));

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () =>
        {
            Log.Info("ClickPrivacyPolicy");
            // The font is read at the tap; without a view component null is passed on.
            H5PrivacyPolicyManager.ShowPolicy(_target?.GetComponent<UIButtonPrivacyPolicyView>()?.fontAsset, PanelSize);
        });
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        _target?.SetActive(false);
    }
}
