using Tintaloo.Engine;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Framework;

/// <summary>The dynamic images of a view, as the controller bases take them when a view is initialized.</summary>
internal static class ViewImages
{
    /// <summary>
    /// Every dynamic image under the view, inactive objects included; those whose object is active are loaded now,
    /// the others wait until their owner shows them.
    /// </summary>
    public static DynamicAsset[] CollectAndLoad(SceneObject? view)
    {
        if (!view.Exists()) return Array.Empty<DynamicAsset>();
        var all = view!.GetComponentsInChildren<DynamicAsset>(true).ToArray();
        foreach (var image in all)
            if (image.SceneObject.ActiveInHierarchy) image.LoadTexture(true, true);
        return all;
    }
}
