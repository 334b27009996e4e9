namespace Tintaloo.Engine;

/// <summary>Fades, disables or lets clicks through a whole subtree of UI elements.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>False: selectables below do not react.</summary>
    public bool Interactable = true;
    /// <summary>False: graphics below are not hit by pointer ray casts (clicks pass through).</summary>
    public bool BlocksRaycasts = true;
    /// <summary>True: groups further up do not apply to this subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Alpha, interactable and blocking as they apply to an object, all groups above it included.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(Transform? t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (; t != null; t = t.Parent)
        {
            var groups = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < groups.Count; i++)
            {
                if (groups[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
