using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

/// <summary>
/// Hides a button and shows it again after the ad-server delay (the popups' continue buttons). A hide during the
/// wait wins; a second show restarts the wait.
/// </summary>
public sealed class AutoDelayShowBtn : Component
{
    public bool autoDeal = true;

    /// <summary>Fades and blocks the button; the one on this object when none is set.</summary>
    public CanvasGroup? canvasGroup;

    private bool _isHide;
    private StepTask? _showCoroutine;

    public bool IsHidden => _isHide;

    protected override void Start()
    {
        if (!autoDeal) return;
        Hide();
        Show(true);
    }

    public void Hide()
    {
        _isHide = true;
        Apply(visible: false);
    }

    public void Show(bool useDelay)
    {
        _isHide = false;
        if (_showCoroutine != null)
        {
            StopTask(_showCoroutine);
            _showCoroutine = null;
        }
        _showCoroutine = StartTask(ShowAfter(useDelay));
    }

    private IEnumerator ShowAfter(bool useDelay)
    {
        if (useDelay)
        {
            var delay = AdServerConfig.Instance.BtnDelayTime;
            if (delay > 0)
            {
                yield return new WaitForSeconds(delay);
            }
            else
            {
                // No delay still means the next frame, also for a show asked during this frame's updates.
                var frame = Time.FrameCount;
                while (Time.FrameCount == frame) yield return null;
            }
        }
        if (!_isHide) Apply(visible: true);
        _showCoroutine = null;
    }

    private void Apply(bool visible)
    {
        var group = canvasGroup ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = visible ? 1f : 0f;
        group.Interactable = visible;
        group.BlocksRaycasts = visible;
    }
}
