using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The tween presets the views share: breathing, a bounce and a shake. Each does nothing for a missing object.</summary>
public static class CommonAnimation
{
    public const string QActionSuffix = "playQAction";
    public const string ShakePrefix = "ShakeRotateEffect";

    private static readonly float[] QSteps = { 1.17f, 1f, 1.12f, 1f, 1.05f, 1f };
    private const float QStepSeconds = 0.1f;

    /// <summary>Endless slow breathing between the current scale and 0.95 times it, 2 s each way.</summary>
    public static void PlayBreathAction1(SceneObject? go) => Breathe(go, 0.95f, 2f);

    /// <summary>Endless breathing between the current scale and 1.1 times it, 1.8 s each way.</summary>
    public static void PlayBreathAction3(SceneObject? go) => Breathe(go, 1.1f, 1.8f);

    private static void Breathe(SceneObject? go, float factor, float seconds)
    {
        if (!go.Exists()) return;
        var t = go!.Transform;
        Tween.Scale(t, t.LocalScale * factor, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The name of a node's bounce.</summary>
    public static string QActionId(SceneObject node) => node.InstanceId.ToString(CultureInfo.InvariantCulture) + QActionSuffix;

    /// <summary>The name of an object's shake.</summary>
    public static string ShakeId(SceneObject go) => ShakePrefix + go.InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A bounce about the node's resting scale (saved the first time, so a bounce that interrupts another never
    /// starts from a scale the first left behind); the callback runs when it completes. Gives its length (0.6 s).
    /// </summary>
    public static float PlayQAction2(SceneObject? node, Action? callback)
    {
        if (!node.Exists()) return 0f;
        if (!DataManagerShortcuts.ContainsSavedLocalScale(node!)) DataManagerShortcuts.SaveCurrentLocalScale(node!);
        var rest = DataManagerShortcuts.GetSavedLocalScale(node!);
        var id = QActionId(node!);
        Tween.Kill(id);
        node!.SetActive(true);

        var t = node.Transform;
        var sequence = Tween.Sequence();
        foreach (var step in QSteps) sequence.Append(Tween.Scale(t, rest * step, QStepSeconds));
        sequence.SetId(id);
        sequence.OnComplete(() => callback?.Invoke());
        sequence.OnKill(() =>
        {
            if (node.Exists()) t.LocalScale = rest;
        });
        return sequence.Duration;
    }

    /// <summary>
    /// An endless shake: a punch about z of <paramref name="power"/> × 6 degrees lasting <paramref name="duration"/>
    /// with <paramref name="count"/> swings, then a rest of <paramref name="delaytime"/>. Killing it puts the object
    /// back at the angles it had when the shake began.
    /// </summary>
    public static void PlayShakeRotateEffect(SceneObject? go, float duration, float power, int count, float delaytime)
    {
        if (!go.Exists()) return;
        var t = go!.Transform;
        var before = t.EulerAngles;
        var id = ShakeId(go);
        Tween.Kill(id);
        var sequence = Tween.Sequence();
        sequence.Append(Tween.PunchRotation(t, new Vector3(0, 0, power * 6f), duration, count, 1f));
        sequence.AppendInterval(delaytime);
        sequence.SetLoops(-1);
        sequence.SetId(id);
        sequence.OnKill(() =>
        {
            if (go.Exists()) t.EulerAngles = before;
        });
    }

    /// <summary>Ends the object's shake and leaves it at world rotation zero.</summary>
    public static void StopShakeRotateEffect(SceneObject? go)
    {
        if (!go.Exists()) return;
        Tween.Kill(ShakeId(go!));
        go!.Transform.EulerAngles = Vector3.Zero;
    }
}
