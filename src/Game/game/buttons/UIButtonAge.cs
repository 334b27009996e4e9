using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The age-rating button: its tap opens the age-rating panel over the nearest canvas and pauses the game (time scale
/// 0) while it is open; the panel grows and shrinks on unscaled time, and its "Close" resumes the game first.
/// </summary>
public sealed class UIButtonAge : Component
{
    public const float OpenScale = 0.7f;
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.15f;

    /// <summary>The age-rating panel's template, with its "View" and "Close".</summary>
    public Template? panelPerfab;

    private Canvas? _canvasPopupUI;
    private SceneObject? _ageRating;
    private Transform? _btnClose;
    private Transform? _panel;

    /// <summary>The open panel, while it is open.</summary>
    public SceneObject? ageRating => _ageRating.Exists() ? _ageRating : null;

    protected override void Awake()
    {
        if (Transform is RectTransform rect)
        {
            // The pivot moves to the centre without moving the rectangle, so the press feedback grows from the middle.
            var size = rect.Rect.Size;
            var pivot = rect.Pivot;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition -= new Vector2(size.X * (pivot.X - 0.5f), size.Y * (pivot.Y - 0.5f));
        }
        SceneObject.GetEvent(InteractionType.OnClick).call = _ => Open();
    }

    public void Open()
    {
        _canvasPopupUI = SceneObject.GetComponentInParent<Canvas>();
        Log.Info("click");
        if (panelPerfab == null)
        {
            Log.Error("UIButtonAge: no age-rating panel template");
            return;
        }
        _ageRating = panelPerfab.Instantiate(_canvasPopupUI?.Transform);
        if (_ageRating == null) return;
        _panel = _ageRating.Transform.GetChildByNameRecursively("View");
        _btnClose = _ageRating.Transform.GetChildByNameRecursively("Close");
        if (_panel != null)
        {
            _panel.LocalScale = Vector3.Zero;
            Tween.Scale(_panel, new Vector3(OpenScale, OpenScale, OpenScale), OpenSeconds).SetEase(Ease.OutBack).SetUnscaled(true);
        }
        if (_btnClose != null) _btnClose.SceneObject.GetEvent(InteractionType.OnClick).call = _ => Close();
        Time.TimeScale = 0f;
    }

    public void Close()
    {
        Time.TimeScale = 1f;
        var panel = _ageRating;
        if (_panel == null)
        {
            if (panel.Exists()) Destroy(panel!);
            return;
        }
        Tween.Scale(_panel, Vector3.Zero, CloseSeconds).SetUnscaled(true).OnComplete(() =>
        {
            if (panel.Exists()) Destroy(panel!);
        });
    }
}
