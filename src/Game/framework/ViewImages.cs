using Tintaloo.Engine;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Framework;

/// <summary>The dynamic images of a view, as the controller bases take them when a view is initialized.</summary>
internal static class ViewImages
{
    /// <summary>
    /// Every dynamic image under the view, inactive objects included, into <paramref name="images"/> (the
    /// controller's own list, kept for its next view: a recycled list cell is bound to a view again and again);
    /// those whose object is active are loaded now, the others wait until their owner shows them.
    /// </summary>
    public static void CollectAndLoad(SceneObject? view, List<DynamicAsset> images)
    {
        images.Clear();
        if (!view.Exists()) return;
        view!.GetComponentsInChildren(images, true);
        foreach (var image in images)
            if (image.SceneObject.ActiveInHierarchy) image.LoadTexture(true, true);
    }
}
