using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

public static partial class Utilities
{
    /// <summary>The content's rectangle in the viewport's local coordinates: the smallest box holding its four corners.</summary>
    public static Bounds GetScrollRectContentBounds(ScrollRect scrollRect)
    {
        var viewport = scrollRect.ViewRect;
        var content = scrollRect.Content;
        if (viewport == null || content == null) return default;
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in corners)
        {
            var local = viewport.InverseTransformPoint(corner);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Slides the content until its left edge meets the viewport's, then calls back (also when nothing moved).</summary>
    public static void ScrollScrollRectToLeft(ScrollRect scrollRect, float duration, Action? callback) =>
        ScrollToEdge(scrollRect, duration, callback, toRight: false);

    /// <summary>Slides the content until its right edge meets the viewport's, then calls back (also when nothing moved).</summary>
    public static void ScrollScrollRectToRight(ScrollRect scrollRect, float duration, Action? callback) =>
        ScrollToEdge(scrollRect, duration, callback, toRight: true);

    private static void ScrollToEdge(ScrollRect scrollRect, float duration, Action? callback, bool toRight)
    {
        var viewport = scrollRect.ViewRect;
        var content = scrollRect.Content;
        if (viewport == null || content == null)
        {
            callback?.Invoke();
            return;
        }
        var rect = viewport.Rect;
        var view = new Bounds(new Vector3(rect.Center, 0), new Vector3(rect.Size, 0));
        var bounds = GetScrollRectContentBounds(scrollRect);
        var shift = toRight ? view.Max.X - bounds.Max.X : view.Min.X - bounds.Min.X;
        var target = content.AnchoredPosition + new Vector2(shift, 0);
        Tween.To(() => content.AnchoredPosition, position =>
            {
                // Content no wider than the viewport has nothing to reveal: it stays put.
                if (GetScrollRectContentBounds(scrollRect).Size.X > view.Size.X) content.AnchoredPosition = position;
            }, target, duration)
            .SetTarget(content)
            .OnComplete(() => callback?.Invoke());
    }
}
