/*
 * Drives the consent window from its opening to the player's answer. Awake hides it at zero scale
 * and hooks the buttons, Show fills in the text, callback, font and size, and Start grows it,
 * after which it takes taps. Agreeing with the box ticked stores the consent, shrinks the window,
 * calls back and destroys it. Show has to come before Start, because the growth takes its target
 * from _size when it begins.
 */
using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The consent window: a text naming the game with a link to the policy, a check box, agree and disagree. Agreeing
/// needs the box ticked (else a tip floats up); disagreeing quits the game and stores nothing.
/// </summary>
public class H5PrivacyPolicyScript : Component
{
    public const float ScaleSeconds = 0.3f;
    public const string GameNameMark = "xxx";
    public const string DisagreedLog = "[H5PrivacyPolicy]不同意隐私政策，退出游戏";
    public const float TipRise = 150f;

    public Transform? window;
    public CanvasGroup? windowCanvasGroup;
    public Text? contentTxt;
    public TextHyperLinkClicker? linkClicker;
    public Toggle? toggle;
    public Button? disagreeBtn;
    public Button? agreeBtn;
    /// <summary>The floating tip's template; copies are pooled.</summary>
    public CanvasGroup? tipCanvasGroup;

    public Action? onUserAgree;
    private float _size = 1f;
    private readonly Stack<SceneObject> _tipsPool = new();
    private bool _closing;

    public float Size => _size;
    public int PooledTips => _tipsPool.Count;

    protected override void Awake()
    {
        disagreeBtn?.OnClick.AddListener(OnDisagree);
        agreeBtn?.OnClick.AddListener(OnAgree);
        // The font is read at the moment of the tap, so the policy window gets the one Show
        // applied.
        if (linkClicker != null) linkClicker.onClickLink = _ => H5PrivacyPolicyManager.ShowPolicy(contentTxt?.Font, 1f);
        if (tipCanvasGroup != null) tipCanvasGroup.Alpha = 0f;
        window!.LocalScale = Vector3.Zero;
        SetLive(false);
    }

    protected override void Start() => StartTask(Opening());

    public void Show(string gameNameCn, Action? onUserAgreeCallback, Font? font, float size)
    {
        // Each "xxx" in the template's text becomes the game's name; a null name just removes the
        // mark.
        if (contentTxt != null) contentTxt.Content = contentTxt.Content.Replace(GameNameMark, gameNameCn ?? "", StringComparison.Ordinal);
        onUserAgree = onUserAgreeCallback;
        if (font != null)
            foreach (var label in window!.SceneObject.GetComponentsInChildren<Text>()) label.Font = font;
        _size = size;
    }

    private IEnumerator Opening()
    {
        var grow = Tween.Scale(window!, new Vector3(_size), ScaleSeconds);
        yield return grow.WaitForCompletion();
        // Without a canvas group the buttons work during the growth, so closing may already have
        // begun; going on would restore the scale and undo the shrink.
        if (_closing) yield break;
        window!.LocalScale = new Vector3(_size);
        SetLive(true);
    }

    private void OnDisagree()
    {
        Log.Info(DisagreedLog);
        ZVNative.Instance.QuitApplication();
    }

    private void OnAgree()
    {
        if (toggle == null || !toggle.IsOn)
        {
            ShowTip();
            return;
        }
        if (_closing) return;
        Log.Info(H5PrivacyPolicyManager.AgreedLog);
        // Stored before the shrink starts, so the consent holds even if the game ends before the
        // callback runs.
        H5PrivacyPolicyManager.IsUserConfirm = true;
        StartTask(Closing());
    }

    private IEnumerator Closing()
    {
        _closing = true;
        SetLive(false);
        var shrink = Tween.Scale(window!, Vector3.Zero, ScaleSeconds);
        yield return shrink.WaitForCompletion();
        onUserAgree?.Invoke();
        Destroy(SceneObject);
    }

    /// <summary>A tip rises and fades from the middle of the window; copies are reused once they have risen.</summary>
    private void ShowTip()
    {
        if (tipCanvasGroup == null) return;
        // Each tap shows its own tip: a risen copy if the pool has one, otherwise a new clone
        // beside the template.
        var tip = _tipsPool.Count > 0 ? _tipsPool.Pop() : Template.Clone(tipCanvasGroup.SceneObject, tipCanvasGroup.Transform.Parent);
        var group = tip.GetComponent<CanvasGroup>()!;
        var rect = (RectTransform)tip.Transform;
        Tween.Kill(group);
        Tween.Kill(rect);
        group.Alpha = 1f;
        rect.AnchoredPosition = Vector2.Zero;
        Tween.Fade(group, 0f, 1f).SetDelay(1f);
        // The rise ends at 2.1 s and the fade at 2 s, so a tip that runs its course is invisible
        // when it returns to the pool. The Contains check keeps one tip from being pooled twice
        // and handed out for two taps.
        Tween.AnchoredMoveY(rect, TipRise, 1.1f).SetRelative().SetDelay(1f)
            .OnKill(() => { if (tip.Exists() && !_tipsPool.Contains(tip)) _tipsPool.Push(tip); });
    }

    private void SetLive(bool on)
    {
        if (windowCanvasGroup == null) return;
        windowCanvasGroup.Interactable = on;
        windowCanvasGroup.BlocksRaycasts = on;
    }
}
