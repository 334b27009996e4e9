using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Helpers;

/// <summary>Scene-object lookup and creation, 2D geometry, fast trigonometry, colours and layers.</summary>
public static partial class EngineHelper
{
    /// <summary>The first direct child with exactly that name, or null.</summary>
    public static SceneObject? FindGameObjectByName(SceneObject? parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Transform.Children)
            if (child.Name == name) return child.SceneObject;
        return null;
    }

    /// <summary>A direct child of that name first; otherwise each child's subtree in order, depth first.</summary>
    public static SceneObject? FindGameObjectByNameInAllChildren(SceneObject? parent, string name)
    {
        if (parent == null) return null;
        var direct = FindGameObjectByName(parent, name);
        if (direct != null) return direct;
        foreach (var child in parent.Transform.Children)
        {
            var deeper = FindGameObjectByNameInAllChildren(child.SceneObject, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object of that name anywhere under <paramref name="parent"/>.</summary>
    public static T? FindComponent<T>(SceneObject? parent, string name) where T : class =>
        FindGameObjectByNameInAllChildren(parent, name)?.GetComponent<T>();

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> with a reset local pose.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject child, bool layerFollowParent)
    {
        if (layerFollowParent) child.Layer = parent.Layer;
        var t = child.Transform;
        t.SetParent(parent.Transform, false);
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = Vector3.Zero;
        return child;
    }
}
