using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Finds the parts of a view by object name. Names are compared exactly; inactive objects are searched too, so a
/// part hidden by its template is still found.
/// </summary>
public static class TransformUtility
{
    /// <summary>
    /// The first descendant named <paramref name="name"/>, depth-first in child order: a child's own name, then its
    /// subtree, then the next child. The parent itself is not compared. Null when there is none.
    /// </summary>
    public static Transform? GetChildByNameRecursively(Transform? parent, string name) => parent?.FindDeep(name);

    /// <summary>The direct children, in order.</summary>
    public static List<Transform> GetChildren(Transform? parent) => parent == null ? new List<Transform>() : new List<Transform>(parent.Children);

    /// <summary>The root objects of the active scene, in the scene's order.</summary>
    public static List<Transform> FindRoots()
    {
        var roots = new List<Transform>();
        var scene = GameHost.Current?.Scenes.ActiveScene;
        if (scene == null) return roots;
        foreach (var root in scene.Roots) roots.Add(root.Transform);
        return roots;
    }

    /// <summary>
    /// A root of the active scene with the name, else the first match searched depth-first through each root in
    /// order. Objects kept across scene loads live outside the active scene and are not found.
    /// </summary>
    public static Transform? Find(string name) => GameHost.Current?.Scenes.ActiveScene?.FindObject(name)?.Transform;
}
