using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The animation states every animated object of the game has.</summary>
public enum AnimationType
{
    Idle = 0,
    Show = 1,
    Empty = 2,
}

/// <summary>Plays, stops and replays named states of an object's animation controller.</summary>
public static class AnimatorPlayer
{
    public const string EmptyState = "Empty";

    /// <summary>The state of a type: "Ani_Idle", "Ani_Show", "Empty"; the empty text for any other value.</summary>
    public static string GetNameByType(AnimationType type) => type switch
    {
        AnimationType.Idle => "Ani_Idle",
        AnimationType.Show => "Ani_Show",
        AnimationType.Empty => EmptyState,
        _ => "",
    };

    /// <summary>The object's own animation controller plays the type's state from its start.</summary>
    public static void Play(SceneObject obj, AnimationType type, int layerIndex = 0)
    {
        var animator = AnimatorOf(obj);
        if (animator != null) Play(animator, GetNameByType(type), layerIndex);
    }

    /// <summary>Enables the controller at normal speed and plays the state from its start.</summary>
    public static void Play(Animator animator, string stateName, int layerIndex = 0)
    {
        animator.Enabled = true;
        animator.Speed = 1f;
        if (!animator.HasState(layerIndex, stateName)) Log.Warning("不存在动画：" + stateName);
        animator.Play(stateName, layerIndex, 0f);
    }

    /// <summary>Puts the controller on its "Empty" state and holds it there (speed 0).</summary>
    public static void Stop(SceneObject obj, int layerIndex = 0)
    {
        var animator = AnimatorOf(obj);
        if (animator == null) return;
        if (!animator.HasState(layerIndex, EmptyState)) Log.Warning("不存在动画：" + EmptyState);
        animator.Play(EmptyState, layerIndex, 0f);
        animator.Speed = 0f;
    }

    /// <summary>Plays again from its start the state the controller is heading for (the one it is in when not in a transition).</summary>
    public static void Replay(SceneObject obj, int layerIndex = 0)
    {
        var animator = AnimatorOf(obj);
        if (animator == null) return;
        var state = animator.IsInTransition(layerIndex) ? animator.GetNextStateInfo(layerIndex) : animator.GetCurrentStateInfo(layerIndex);
        animator.Play(state.Name, layerIndex, 0f);
    }

    private static Animator? AnimatorOf(SceneObject obj)
    {
        var animator = obj.GetComponent<Animator>();
        if (animator == null) Log.Warning(obj.Name + "下不存在Animator");
        return animator;
    }
}
