using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Level;
using Tintaloo.Game.Popups;

namespace Tintaloo.Game.Coloring;

/// <summary>The page's views beside the dolls: the displays, the level card and progress bar, the side bars and the corner buttons.</summary>
public partial class P002Coloring
{
    protected UIDisplayDoll? _uiDisplayDoll;
    protected UIDisplayDoll? _referenceUiDisplayDoll;
    protected UIViewLevelProgress? _uiViewLevelProgress;

    private bool _firstColoringArmed;
    private Action<int, string, RaycastHit>? _coloringHandler;
    private Action<int, string, RaycastHit>? _firstColoringWatch;
    private Action? _onBeginTouch;
    private Action? _onEndTouch;

    public UIDisplayDoll? uiDisplayDoll => _uiDisplayDoll;
    public UIDisplayDoll? referenceUiDisplayDoll => _referenceUiDisplayDoll;

    private void CreateCollaborators()
    {
        _uiDisplayDoll = UIDisplayDoll.Create();
        _uiDisplayDoll.doll = _doll;
        _referenceUiDisplayDoll = UIDisplayDoll.Create();
        _referenceUiDisplayDoll.doll = _referenceDoll;
        if (tracker != null) _uiDisplayDoll.tracker = (name, values) => tracker(name, values!);

        _uiViewLevelProgress = UIViewLevelProgress.Create();

        _coloringHandler = OnColoring;
        _uiDisplayDoll.onColoring += _coloringHandler;

        var parts = guideParts;
        parts.twoFingerHint = static () => UIPopupMultiTouchHint.Create();
    }

    private void RemoveCollaboratorListeners()
    {
        if (_uiDisplayDoll == null) return;
        _uiDisplayDoll.onColoring -= _coloringHandler;
        _uiDisplayDoll.onColoring -= _firstColoringWatch;
        _uiDisplayDoll.onBeginTouch -= _onBeginTouch;
        _uiDisplayDoll.onEndTouch -= _onEndTouch;
    }

    /// <summary>
    /// The colouring doll's display under "UIDisplayDollParent", taking touches, taps and squeezes. While nobody
    /// touches it the doll plays its show loop and the idle voice counts; a touch stops both.
    /// </summary>
    private IEnumerator PresentDisplay()
    {
        var display = _uiDisplayDoll!;
        if (display.loader is ResourcesLoader loader && TransformUtility.Find(DisplayParentName) is { } parent) loader.parent = parent.SceneObject;
        yield return display.Present();

        display.touchEnabled = true;
        display.coloringEnabled = true;
        display.slimeEnabled = true;
        display.target?.Transform.SetAsFirstSibling();
        _doll?.dollView?.PlayShowAnimation(ShowAnimationDelay, ShowAnimationInterval);
        _onBeginTouch = () =>
        {
            playerNoAction = false;
            NoActionTime = 0f;
            Tween.Kill(DollAnimationTweenId);
            _doll?.dollView?.StopAnimation();
        };
        _onEndTouch = () =>
        {
            playerNoAction = true;
            Tween.Kill(DollAnimationTweenId);
            Tween.Sequence().AppendInterval(1f)
                .AppendCallback(() => _doll?.dollView?.PlayShowAnimation(ShowAnimationDelay, ShowAnimationInterval))
                .SetId(DollAnimationTweenId);
        };
        display.onBeginTouch += _onBeginTouch;
        display.onEndTouch += _onEndTouch;
        HookGuide(display);
    }

    /// <summary>The guest's reference doll in its own display under "ReferenceUIDisplayDollParent".</summary>
    private IEnumerator PresentReferenceDisplay()
    {
        var display = _referenceUiDisplayDoll!;
        if (display.loader is ResourcesLoader loader && TransformUtility.Find(ReferenceDisplayParentName) is { } parent) loader.parent = parent.SceneObject;
        yield return display.Present();
    }

    /// <summary>A guest order's card with the reference doll, then its progress bar.</summary>
    private IEnumerator PresentLevelViews()
    {
        yield return _uiViewLevelProgress!.Present();
    }

    private IEnumerator PresentCornerButtons()
    {
        yield break;
    }

    private IEnumerator PresentMaterialSidebar()
    {
        yield break;
    }

    /// <summary>The first colouring after the page has started moves it to step 1, once.</summary>
    private void ArmFirstColoringWatch()
    {
        _firstColoringArmed = true;
        _firstColoringWatch = FirstColoringWatch;
        if (_uiDisplayDoll != null) _uiDisplayDoll.onColoring += _firstColoringWatch;
    }

    private void FirstColoringWatch(int index, string materialKey, RaycastHit hit)
    {
        if (!_firstColoringArmed) return;
        _firstColoringArmed = false;
        GotoNextStep();
    }

    /// <summary>The show step: the doll can only be squeezed.</summary>
    private void SetDisplayForShowStep()
    {
        if (_uiDisplayDoll == null) return;
        _uiDisplayDoll.coloringEnabled = false;
        _uiDisplayDoll.slimeEnabled = true;
    }

    private void StopReferenceAutoRotate() => _referenceUiDisplayDoll?.StopAutoRotate();
}
