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
    public static float PlayQAction2(SceneObject? node, Action? callback) =>
        node.Exists() ? MakeQAction2(node!, QActionId(node!), callback, keep: false).Duration : 0f;

    /// <summary>
    /// The same bounce under <paramref name="id"/> (the node's <see cref="QActionId"/>), kept when it ends so a
    /// caller that bounces the node again and again replays it (<see cref="ReplayQAction2"/>) rather than making
    /// another; it goes with the node. Its <paramref name="callback"/> runs at the end of every bounce.
    /// </summary>
    public static Sequence? KeptQAction2(SceneObject? node, string id, Action? callback) =>
        node.Exists() ? MakeQAction2(node!, id, callback, keep: true) : null;

    /// <summary>Plays a kept bounce of the node again from its resting scale; false when it has been killed meanwhile.</summary>
    public static bool ReplayQAction2(Sequence? bounce, SceneObject? node, Vector3 rest)
    {
        if (bounce is not { IsActive: true } || !node.Exists()) return false;
        node!.SetActive(true);
        node.Transform.LocalScale = rest;
        bounce.Replay();
        return true;
    }

    private static Sequence MakeQAction2(SceneObject node, string id, Action? callback, bool keep)
    {
        var rest = RestingScale(node);
        Tween.Kill(id);
        node.SetActive(true);

        var t = node.Transform;
        var sequence = Tween.Sequence();
        foreach (var step in QSteps) sequence.Append(Tween.Scale(t, rest * step, QStepSeconds));
        sequence.SetId(id);
        if (keep) sequence.SetTarget(node).SetAutoKill(false);
        if (callback != null) sequence.OnComplete(callback);
        sequence.OnKill(() =>
        {
            if (node.Exists()) t.LocalScale = rest;
        });
        return sequence;
    }

    /// <summary>The scale a node's bounce starts and ends at: its scale the first time it bounced.</summary>
    public static Vector3 RestingScale(SceneObject node)
    {
        if (!DataManagerShortcuts.ContainsSavedLocalScale(node)) DataManagerShortcuts.SaveCurrentLocalScale(node);
        return DataManagerShortcuts.GetSavedLocalScale(node);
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
