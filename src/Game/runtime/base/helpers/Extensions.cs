using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace ContainerCoreMain;

/// <summary>Small shared helpers, and the press feedback every button of the game shares.</summary>
public static class Extensions
{
    /// <summary>The tween id of every button's press feedback; one shared id is what debounces buttons against each other.</summary>
    public const string ButtonTweenId = "common_button_rotate";

    /// <summary>True for null or a collection with no element (lists, arrays, maps, any sequence).</summary>
    public static bool IsEmpty(this IEnumerable? collection)
    {
        if (collection == null) return true;
        if (collection is ICollection c) return c.Count == 0;
        var e = collection.GetEnumerator();
        try { return !e.MoveNext(); }
        finally { (e as IDisposable)?.Dispose(); }
    }

    public static bool IsNotEmpty(this IEnumerable? collection) => !collection.IsEmpty();

    public static T GetOrAddComponent<T>(this Component script) where T : Component, new() => script.SceneObject.GetOrAddComponent<T>();

    /// <summary>
    /// Makes <paramref name="go"/> a button: it shrinks on press (when <paramref name="doScale"/>), springs back 0.1 s after
    /// release and clicks when that ends, unless another button's feedback is still moving (a quick double tap
    /// clicks once; of two buttons released in quick succession only the later one clicks).
    /// </summary>
    public static void OnUpClick(this SceneObject go, Action<SceneObject, PointerEventData?>? click, bool doScale = true)
    {
        var listener = EventTriggerListener.Get(go);
        listener.SetCommonClick(
            (obj, _) =>
            {
                if (!doScale) return;
                Tween.Scale(obj.Transform, 0.8f, 0.1f).SetEase(Ease.InBack).SetId(ButtonTweenId);
            },
            (obj, data) =>
            {
                Tween.Scale(obj.Transform, 1f, 0.1f).SetDelay(0.1f).SetEase(Ease.OutBack).SetId(ButtonTweenId)
                    .OnComplete(() =>
                    {
                        if (Tween.IsTweening(ButtonTweenId)) return;
                        click?.Invoke(obj, data);
                    });
            });
    }

    /// <summary>How many of the rectangle's corners the camera puts inside the screen.</summary>
    public static int CountCornersVisibleFrom(this RectTransform rect, Camera? camera)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var w = Graphics.ScreenWidth;
        var h = Graphics.ScreenHeight;
        var count = 0;
        foreach (var c in corners)
        {
            var p = camera != null ? camera.WorldToScreenPoint(c) : c;
            if (p.X >= 0 && p.X < w && p.Y >= 0 && p.Y < h) count++;
        }
        return count;
    }

    public static bool IsFullyVisibleFrom(this RectTransform rect, Camera? camera) => rect.CountCornersVisibleFrom(camera) == 4;
}
