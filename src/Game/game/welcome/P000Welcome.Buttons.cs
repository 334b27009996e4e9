using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Welcome;

public partial class P000Welcome
{
    private SceneObject? _startButton;

    private partial IEnumerator PresentPrivacyButton()
    {
        yield break;
    }

    private partial SceneObject? StartButtonObject() => _startButton;

    private partial void PresentStartButton(Action next)
    {
        _startButton = null;
        next();
    }
}
