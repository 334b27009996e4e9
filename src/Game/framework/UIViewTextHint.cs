using System.Collections;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// A short message that fades in over the screen, then rises and fades away, about 2.5 s in all. Each message is
/// a controller of its own: make one with Create, put the text in <c>userInfo</c> and present it with
/// <see cref="FadeIn"/>; it dismisses itself with <see cref="FadeOut"/> once it has appeared, and its view is
/// destroyed. A toast takes no input lock and lets touches through.
/// </summary>
public sealed class UIViewTextHint : UIGroupBase<UIViewTextHint>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIViewTextHint.prefab";
    public const string RootName = "PopupUI";
    public const string LabelName = "Text";

    public const float FadeInSeconds = 1.5f;
    public const float FadeOutSeconds = 1f;
    /// <summary>The share of the fade-out spent rising before the opacity starts to fall.</summary>
    public const float FadeOutHoldRatio = 0.5f;
    /// <summary>How far the message rises while it fades out, in world units of the canvas it is drawn on.</summary>
    public const float RiseUnits = 2f;

    // How the strings table writes a line break.
    private const string WrittenLineBreak = "\\n";

    public UIViewTextHint()
    {
        loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(RootName)?.SceneObject);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_userInfo is not string message || !_target.Exists()) return;
        var label = _target!.Transform.GetChildByNameRecursively(LabelName)?.SceneObject.GetComponent<Text>();
        if (label != null) label.Content = message.Replace(WrittenLineBreak, "\n", StringComparison.Ordinal);
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        Dismiss(FadeOut, false);
    }

    /// <summary>Fades the message's panel in from transparent over 1.5 s.</summary>
    public static IEnumerator FadeIn(SceneObject target)
    {
        Log.Info("UIViewTextHintFadeIn");
        var group = PanelGroup(target);
        if (group != null)
        {
            Tween.Kill(group);
            group.Alpha = 0f;
            Tween.Fade(group, 1f, FadeInSeconds);
        }
        return Wait(FadeInSeconds);
    }

    /// <summary>Raises the message's panel by <see cref="RiseUnits"/> over 1 s, fading it out in the second half.</summary>
    public static IEnumerator FadeOut(SceneObject target)
    {
        Log.Info("UIViewTextHintFadeOut");
        var group = PanelGroup(target);
        if (group != null)
        {
            Tween.Kill(group);
            Tween.Sequence()
                .AppendInterval(FadeOutSeconds * FadeOutHoldRatio)
                .Append(Tween.Fade(group, 0f, FadeOutSeconds * (1f - FadeOutHoldRatio)))
                .SetTarget(group);
            var panel = group.Transform;
            var to = panel.Position + new Vector3(0f, RiseUnits * WorldUnit(panel), 0f);
            Tween.Move(panel, to, FadeOutSeconds);
        }
        return Wait(FadeOutSeconds);
    }

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static CanvasGroup? PanelGroup(SceneObject target)
    {
        var panel = target.Exists() ? target.Transform.Find(Transtion.PanelName) : null;
        return panel?.SceneObject.GetOrAddComponent<CanvasGroup>();
    }

    /// <summary>
    /// World space under a screen canvas is screen pixels; the game's canvases count one world unit as the
    /// canvas's reference pixels per unit, scaled with the canvas.
    /// </summary>
    private static float WorldUnit(Transform panel)
    {
        var canvas = panel.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return canvas == null ? 1f : canvas.ReferencePixelsPerUnit * canvas.ScaleFactor;
    }
}
