using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;

namespace Tintaloo.Game.Welcome;

public partial class P000Welcome
{
    private partial IEnumerator PresentPrivacyButton()
    {
        yield return UIButtonPrivacyPolicy.instance.Present(null);
    }

    private partial SceneObject? StartButtonObject() => UIButtonRewardVideo.instance.target;

    /// <summary>The start button under "NodeUIButtonRewardVideo" with its label and glow; its tap leads on.</summary>
    private partial void PresentStartButton(Action next)
    {
        var button = UIButtonRewardVideo.instance;
        button.SetParent(_anchorUITrans?.GetChildByNameRecursively(StartButtonNode)?.SceneObject);
        // The view may be made within Present itself, so the hook goes on the operation as soon as it exists.
        button.onOperationChanged = op =>
        {
            button.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state == OperationState.Initialize) button.SetStyle(StartButtonStyle);
            };
        };
        StartTask(AfterStartButton(button.Present(null), next));
    }

    private IEnumerator AfterStartButton(Operation presented, Action next)
    {
        yield return presented;
        var button = UIButtonRewardVideo.instance;
        if (button.target is { } view && view.Exists())
        {
            var click = view.GetEvent(InteractionType.OnClick);
            click.call += _ => OnStartTapped(view);
            var point = view.Transform.GetChildByNameRecursively("PointGuide") ?? view.Transform;
            Function.PlayParticle(StartButtonParticle, point, null, -1f, "AnchorUI", 10000);
        }
        else Log.Error("P000Welcome: the start button has no view");
        next();
    }
}
