/*
 * Wires the tap of the scene object named "UIButtonMoreWonder" to a native platform call in
 * Initialize, and settles separately in DidLoad whether that object is active.
 */
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Buttons;

/// <summary>The more-games button of the platform's own page: shown on the "OPPO" channel only.</summary>
public sealed class UIButtonMoreWonder : UIButtonBase<UIButtonMoreWonder>
{
    public const string ShownChannel = "OPPO";

    public UIButtonMoreWonder() => _loader = SceneButton.Loader(nameof(UIButtonMoreWonder));

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () => ZVNative.Instance.CallAction_Void(PlatformActions.MoreGamesPage, ""));
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        // The comparison is case-sensitive, so a null or lower-case channel name hides the button
        // too.
        _target?.SetActive(ZVNative.Instance.CachedChannelName == ShownChannel);
    }
}
