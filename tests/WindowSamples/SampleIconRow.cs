using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Until the colouring page shows its material bar, the window shows a row of material icons along its bottom
/// edge, each a UI image bound at run time to a sprite of the packaged icon sheet. Nothing is shown when the
/// sheet is not packaged. Shown once the first scene has loaded, when the texture source is installed.
/// </summary>
public static class SampleIconRow
{
    public const string Sheet = "Contents/P002Coloring/Textures/MaterialIcons" + "_dynamic.asset";
    public static readonly string[] Icons = ["Solid001", "Solid002", "Solid003", "Solid004", "Solid005"];

    /// <summary>Height of the row's centre, as a fraction of the window from its bottom edge.</summary>
    public const float RowHeight = 0.08f;

    public static float IconX(int index) => 0.2f + 0.15f * index;

    public static SceneObject? Install(GameHost host)
    {
        host.Service<UiSystem>();
        var data = ResourcesManager.Load<DynamicAssetData>(Sheet);
        if (data == null) return null;

        var root = new SceneObject("Sample Icon Row", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        for (var i = 0; i < Icons.Length; i++)
        {
            var icon = new SceneObject(Icons[i], new RectTransform());
            var rt = (RectTransform)icon.Transform;
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(IconX(i), RowHeight);
            icon.AddComponent<Image>();
            var dynamic = icon.AddComponent<DynamicAsset>();
            dynamic.isAutoNativeSize = true;
            dynamic.assetData = data;
            dynamic.spriteName = Icons[i];
            dynamic.LoadTexture(true, true);
        }
        return root;
    }
}
