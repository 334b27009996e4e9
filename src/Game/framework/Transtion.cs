using System.Collections;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The transitions handed to Present and Dismiss. Popups grow and shrink their inner panel "View"; the loading
/// curtain and a few panels fade their whole view. Each lasts 0.3 s of game time and ends on its own timer.
/// </summary>
public static class Transtion
{
    public const string PanelName = "View";
    public const float Duration = 0.3f;
    public const float HiddenScale = 0.0001f;

    /// <summary>Grows the popup's inner panel from nothing to exactly full size, overshooting a little on the way.</summary>
    public static IEnumerator UIPopupScaleIn(SceneObject target)
    {
        Log.Info("UIPopupScaleIn");
        return ScalePanel(target, HiddenScale, 1f, Ease.OutBack);
    }

    /// <summary>Shrinks the inner panel to nothing, pulling back first; the panel is left at the hidden scale.</summary>
    public static IEnumerator UIPopupScaleOut(SceneObject target)
    {
        Log.Info("UIPopupScaleOut");
        return ScalePanel(target, 1f, HiddenScale, Ease.InBack);
    }

    /// <summary>Fades the whole view in from fully transparent.</summary>
    public static IEnumerator UIFadeIn(SceneObject target)
    {
        Log.Info("UIFadeIn");
        return Fade(target, 0f, 1f);
    }

    /// <summary>Fades the whole view out from the opacity it has now.</summary>
    public static IEnumerator UIFadeOut(SceneObject target)
    {
        Log.Info("UIFadeOut");
        return Fade(target, null, 0f);
    }

    private static IEnumerator ScalePanel(SceneObject target, float from, float to, Ease ease)
    {
        var panel = target.Exists() ? target.Transform.Find(PanelName) : null;
        if (panel != null)
        {
            // A popup presented again while it scales out grows afresh from nothing.
            Tween.Kill(panel);
            panel.LocalScale = new Vector3(from);
            Tween.Scale(panel, to, Duration).SetEase(ease).SetId(panel);
        }
        yield return new WaitForSeconds(Duration);
    }

    private static IEnumerator Fade(SceneObject target, float? from, float to)
    {
        if (target.Exists())
        {
            var group = target.GetOrAddComponent<CanvasGroup>();
            // A fade cut short must not keep writing the opacity under the one that follows it.
            Tween.Kill(group);
            if (from is { } start) group.Alpha = start;
            Tween.Fade(group, to, Duration);
        }
        yield return new WaitForSeconds(Duration);
    }
}
