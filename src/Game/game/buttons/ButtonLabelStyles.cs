using System.Globalization;
using Tintaloo.Engine;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The label variants of the common buttons: the variant n is the descendant named "Text" followed by n, and showing
/// it hides its fellow variants. A variant the view does not have leaves the label as it is.
/// </summary>
internal static class ButtonLabelStyles
{
    public const string Prefix = "Text";

    public static Transform? Find(Transform view, int style) =>
        view.FindDeep(Prefix + style.ToString(CultureInfo.InvariantCulture));

    /// <summary>Shows <paramref name="shown"/> and hides the other children of its parent, those named "Text..." only when asked.</summary>
    public static void ShowOnlyAmongSiblings(Transform shown, bool labelsOnly)
    {
        var parent = shown.Parent;
        if (parent == null)
        {
            shown.SceneObject.SetActive(true);
            return;
        }
        foreach (var sibling in parent.Children)
        {
            if (ReferenceEquals(sibling, shown))
            {
                sibling.SceneObject.SetActive(true);
                continue;
            }
            if (labelsOnly && !sibling.SceneObject.Name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            sibling.SceneObject.SetActive(false);
        }
    }
}
