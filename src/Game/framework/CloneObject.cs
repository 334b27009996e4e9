using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Flies a copy of an object somewhere: the copy starts where the object is and moves, scales and turns to its
/// destination; it can later be destroyed at once or sent back the way it came first.
/// </summary>
public sealed class CloneObject : Component
{
    /// <summary>The object copied; its own object when not set.</summary>
    public SceneObject? target;
    /// <summary>The live copy, or null.</summary>
    public SceneObject? clone;
    /// <summary>Child paths below the copy to switch on.</summary>
    public List<string>? displayList;
    /// <summary>Child paths below the copy to switch off.</summary>
    public List<string>? hideList;
    public float cloneDuration = 0.2f;
    public float destroyDuration = 0.2f;
    public Vector3 offset = Vector3.Zero;
    public Vector3 scale = Vector3.One;
    /// <summary>The copy's local Euler angles at the end of its flight.</summary>
    public Vector3 angle = Vector3.Zero;

    private Vector3 m_OriginalPosition;
    private Vector3 m_OriginalScale;
    private Vector3 m_OriginalAngle;

    /// <summary>The name of the copy's tweens.</summary>
    public string tweenId => InstanceId.ToString(CultureInfo.InvariantCulture) + "[CloneObject]";

    protected override void Awake()
    {
        if (target == null) target = SceneObject;
        displayList ??= new List<string>();
        hideList ??= new List<string>();
    }

    /// <summary>Makes the copy under <paramref name="parent"/> and flies it to <paramref name="worldPosition"/> (plus the offset); the callback runs when it arrives.</summary>
    public SceneObject? Clone(Transform? parent, Vector3 worldPosition, Action? callback)
    {
        var source = target.Exists() ? target! : SceneObject;
        var copy = Template.Clone(source, parent);
        clone = copy;
        var t = copy.Transform;
        t.Position = source.Transform.Position;
        SetChildren(t, displayList, true);
        SetChildren(t, hideList, false);
        m_OriginalPosition = t.Position;
        m_OriginalScale = t.LocalScale;
        m_OriginalAngle = t.LocalEulerAngles;

        var id = tweenId;
        Tween.Move(t, t.Position + (worldPosition - source.Transform.Position + offset), cloneDuration).SetId(id)
            .OnComplete(() => callback?.Invoke());
        Tween.Scale(t, scale, cloneDuration).SetId(id);
        Tween.LocalRotate(t, angle, cloneDuration).SetId(id);
        return copy;
    }

    /// <summary>Destroys the copy, at once or after flying it back to where it started; then the callback runs.</summary>
    public void DestroyClone(bool reverseBack, Action? callback)
    {
        var id = tweenId;
        Tween.Kill(id);
        var copy = clone;
        if (!copy.Exists())
        {
            clone = null;
            callback?.Invoke();
            return;
        }
        if (!reverseBack)
        {
            Destroy(copy);
            clone = null;
            callback?.Invoke();
            return;
        }
        var t = copy!.Transform;
        Tween.Move(t, m_OriginalPosition, destroyDuration).SetId(id).OnComplete(() =>
        {
            Destroy(copy);
            if (clone == copy) clone = null;
            callback?.Invoke();
        });
        Tween.Scale(t, m_OriginalScale, destroyDuration).SetId(id);
        Tween.LocalRotate(t, m_OriginalAngle, destroyDuration).SetId(id);
    }

    private static void SetChildren(Transform root, List<string>? paths, bool active)
    {
        if (paths == null) return;
        foreach (var path in paths)
        {
            var child = root.Find(path);
            if (child != null) child.SceneObject.SetActive(active);
        }
    }
}
