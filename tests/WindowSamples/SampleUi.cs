using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>Builds the UI objects of the sample screens.</summary>
internal static class SampleUi
{
    /// <summary>A UI object under a parent; a point anchor puts its pivot at the bottom-left, a stretched one at the centre.</summary>
    public static SceneObject Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = anchorMin == anchorMax ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }
}
