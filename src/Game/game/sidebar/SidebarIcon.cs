using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The icons of the side bars' tabs and cells: a sprite of a sheet bound at run time, the sheet being the
/// dynamic-image data at the row's icon path followed by "_dynamic.asset" (its "EN/" version for players whose
/// language is not Chinese, when there is one).
/// </summary>
internal static class SidebarIcon
{
    public const string DataSuffix = "_dynamic.asset";

    /// <summary>
    /// Counts the icons asked of one image. A recycled cell may be bound to another item while its sheet is still
    /// being fetched; that sheet, arriving after a later request, must not show the earlier item's icon.
    /// </summary>
    private sealed class IconRequests : Component
    {
        public int latest;
    }

    /// <summary>
    /// Shows the sprite <paramref name="iconName"/> of the sheet <paramref name="iconPath"/> on the dynamic image of
    /// <paramref name="icon"/> (added when missing). A recycled cell whose image already holds that sheet only
    /// changes its sprite; otherwise the sheet is loaded by promise first, and shown on arrival only when no later
    /// call has asked the image for another icon.
    /// </summary>
    public static void Show(Transform? icon, string? iconPath, string? iconName, bool reuseLoadedSheet)
    {
        if (icon == null) return;
        var requests = icon.SceneObject.GetOrAddComponent<IconRequests>();
        var request = ++requests.latest;
        if (string.IsNullOrEmpty(iconPath)) return;
        var image = icon.SceneObject.GetComponent<DynamicAsset>() ?? icon.SceneObject.AddComponent<DynamicAsset>();
        var sprite = iconName ?? "";
        // A sheet with words on it has an "EN/" version for players who do not read Chinese.
        var dataPath = Utilities.ForPlayerLanguage(iconPath + DataSuffix);
        var sheetPath = dataPath[..^DataSuffix.Length];
        if (reuseLoadedSheet && IsSheet(image.assetData, sheetPath))
        {
            image.spriteName = sprite;
            image.LoadTexture(true, true);
            return;
        }
        Utilities.LoadByRelativePathPromise<DynamicAssetData>(dataPath)
            .Then(data =>
            {
                if (!image.Exists() || requests.latest != request) return;
                image.dynamicAssetData = data;
                image.spriteName = sprite;
                image.LoadTexture(true, true);
            })
            .Catch(e => Log.Warning($"Side bar: the icon sheet {dataPath} cannot be loaded ({e.Message})"));
    }

    /// <summary>The sheet's picture path is the icon path with the picture's extension.</summary>
    private static bool IsSheet(DynamicAssetData? data, string iconPath)
    {
        var picture = data?.path;
        if (string.IsNullOrEmpty(picture)) return false;
        var dot = picture.LastIndexOf('.');
        var slash = picture.LastIndexOf('/');
        var stem = dot > slash ? picture[..dot] : picture;
        return string.Equals(stem, iconPath, StringComparison.OrdinalIgnoreCase);
    }
}
