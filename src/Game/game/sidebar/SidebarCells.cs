using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Sidebar;

/// <summary>A list cell controller that the recycling list binds to the item objects it makes.</summary>
internal interface ISidebarCell : IController
{
    ILoader? loader { get; set; }
}

/// <summary>
/// What the material and show item lists share: binding cell controllers to the recycling list's item objects,
/// the cell template in the player's language, the once-per-run preview scroll and taking the cells down.
/// </summary>
internal static class SidebarCells
{
    public const float PreviewSeconds = 0.5f;

    /// <summary>
    /// The list's render handler. On a new binding the cell last bound to the item object is released and the
    /// element's cell is bound to it and presented at once, so a recycled object always shows a freshly set-up cell.
    /// A cell still bound to another object (its element left and came back on another one) is released first, so
    /// it is never set up twice.
    /// </summary>
    public static void Render(ScrollListItem item, object? data, bool isRefresh)
    {
        if (!isRefresh || !item.Exists()) return;
        var obj = item.SceneObject;
        var userData = obj.GetOrAddComponent<ScrollListItemUserData>();
        if (userData.oldData is ISidebarCell old && ReferenceEquals(old.target, obj)) old.AbnormalDismiss();
        if (data is ISidebarCell cell)
        {
            if (cell.target != null && !ReferenceEquals(cell.target, obj)) cell.AbnormalDismiss();
            cell.loader = new ReferenceLoader(obj);
            cell.AbnormalPresent();
        }
        userData.oldIndex = item.Index;
        userData.oldData = data;
    }

    /// <summary>
    /// For players whose language is not Chinese the cell template becomes its "EN/" version when the bundles list
    /// one (else the plain one), set on the initialiser, and on its list when that is already built, as it arrives.
    /// </summary>
    public static void UseTemplateForLanguage(ScrollListInitialiser initialiser, string cellPath)
    {
        if (I18N.isChinese) return;
        var path = Utilities.ExistsAsset(ResourcesLoader.EnglishVariantPrefix + cellPath)
            ? ResourcesLoader.EnglishVariantPrefix + cellPath
            : cellPath;
        Utilities.LoadByRelativePathPromise<Template>(path)
            .Then(template =>
            {
                if (!initialiser.Exists() || template == null) return;
                initialiser.itemPrefab = template;
                if (initialiser.scrollList != null) initialiser.scrollList.ItemTemplate = template;
            })
            .Catch(e => Log.Warning($"Side bar: the cell template {path} cannot be loaded ({e.Message}); the list keeps its own"));
    }

    /// <summary>
    /// A list opens at its left end, at rest: the scroll view's spring may have caught the content while the view
    /// was being laid out, and would otherwise drift it sideways as it opens.
    /// </summary>
    public static void OpenAtStart(ScrollRect? scrollRect)
    {
        if (scrollRect?.Content == null) return;
        scrollRect.StopMovement();
        var content = scrollRect.Content;
        content.AnchoredPosition = new System.Numerics.Vector2(0f, content.AnchoredPosition.Y);
    }

    /// <summary>The first list of a type in a run opens at its right end and slides back to its left end.</summary>
    public static void PreviewOnce(Dictionary<string, bool> previewed, string? type, ScrollRect? scrollRect)
    {
        var key = type ?? "";
        if (previewed.ContainsKey(key)) return;
        previewed[key] = true;
        if (scrollRect == null) return;
        Utilities.ScrollScrollRectToRight(scrollRect, 0f, () =>
        {
            if (scrollRect.Exists()) Utilities.ScrollScrollRectToLeft(scrollRect, PreviewSeconds, null);
        });
    }

    /// <summary>Waits one frame, then releases every cell at once.</summary>
    public static IEnumerator DismissNextFrame(IEnumerable<IController> cells)
    {
        yield return null;
        foreach (var cell in cells.ToArray()) cell.AbnormalDismiss();
    }
}
