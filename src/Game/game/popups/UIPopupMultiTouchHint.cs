using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Popups;

/// <summary>
/// The last step of the colouring tutorial: two looping pictures show the two-finger gestures on the doll (spreading
/// the fingers to enlarge it, moving them together to move it). Only "Ok" closes it; the tutorial watches its
/// dismissal to end the step.
/// </summary>
public sealed class UIPopupMultiTouchHint : UIPopupBase<UIPopupMultiTouchHint>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupMultiTouchHint.prefab";
    public const string ParentName = "PopupUI";
    public const string EnlargeState = "p002Guide_aniEnlarge";
    public const string MoveState = "p002Guide_aniMove";

    public UIPopupMultiTouchHint()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        if (view.GetChildByNameRecursively("Ok") is { } ok)
            ok.GetEvent("OnClick").call = _ => Dismiss(Transtion.UIPopupScaleOut);
        Play(view, "Guide", EnlargeState);
        Play(view, "Guide2", MoveState);
    }

    protected override void Deinitialize() => base.Deinitialize();

    private static void Play(Transform view, string child, string state)
    {
        var animator = view.GetChildByNameRecursively(child)?.SceneObject.GetComponent<Animator>();
        if (animator == null) Log.Warning("UIPopupMultiTouchHint: no animator on '" + child + "'");
        else animator.Play(state);
    }
}
