/*
 * Ties the scene object named "UIButtonHome" to a notification: its single tap handler posts that
 * with this controller as an argument and does nothing else.
 */
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>The colouring page's Home button: its tap posts "OnClickHome".</summary>
public sealed class UIButtonHome : UIButtonBase<UIButtonHome>
{
    public UIButtonHome() => _loader = SceneButton.Loader(nameof(UIButtonHome));

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () => NotificationCenter.Post(NotificationName.OnClickHome, this, NotificationName.OnClickHome));
    }
}
