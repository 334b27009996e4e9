using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The name lookups of <see cref="TransformUtility"/> as methods of a transform.</summary>
public static class TransformExtensions
{
    public static Transform? GetChildByNameRecursively(this Transform parent, string name) =>
        TransformUtility.GetChildByNameRecursively(parent, name);

    public static List<Transform> GetChildren(this Transform parent) => TransformUtility.GetChildren(parent);
}
