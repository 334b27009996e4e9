using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>
/// The floating panel's icon: "+" while the panel is closed, "−" while it is open. A press shrinks it, a release
/// grows it back and then clicks; a press that became a drag only restores its size (a drag is no click).
/// </summary>
public sealed class IconScript : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string TweenId = "common_button_rotate";

    public Text? label;
    public Action<SceneObject, PointerEventData>? OnDown;
    public Action<SceneObject, PointerEventData>? OnUp;

    public bool IsPlus { get; private set; } = true;

    public void SetSprite(bool isPlus)
    {
        IsPlus = isPlus;
        if (label != null) label.Content = isPlus ? "+" : "−";
    }

    public void OnUpClick(Action<SceneObject, PointerEventData> onClick, bool doScale)
    {
        OnDown = doScale
            ? (_, _) => Tween.Scale(Transform, 0.8f, 0.1f).SetEase(Ease.InBack).SetId(TweenId).SetUnscaled()
            : null;
        OnUp = (o, e) => Tween.Scale(Transform, 1f, 0.1f).SetEase(Ease.OutBack).SetDelay(0.1f).SetId(TweenId).SetUnscaled()
            .OnComplete(() => onClick(o, e));
    }

    public void SetCommonClick(Action<SceneObject, PointerEventData>? onPointDown, Action<SceneObject, PointerEventData>? onPointUp)
    {
        OnDown = onPointDown;
        OnUp = onPointUp;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDown?.Invoke(SceneObject, eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Dragging)
        {
            Tween.Kill(Transform);
            Transform.LocalScale = Vector3.One;
            return;
        }
        OnUp?.Invoke(SceneObject, eventData);
    }
}
