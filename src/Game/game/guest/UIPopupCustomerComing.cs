using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Services.Promote;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Guest;

/// <summary>
/// Announces a waiting guest while the player colours in free mode: the guest's head, a shaking button that opens
/// the guest's order, the video button that opens it too, and a continue button that shows after a moment. The
/// colouring page waits for <see cref="onCancel"/>: raised after continue, and after a chat opened here has closed
/// itself or by its Home button (from either button, so the page always goes on unless the player went to make
/// the doll). The very first arrival points a finger at the order.
/// </summary>
public sealed class UIPopupCustomerComing : UIPopupBase<UIPopupCustomerComing>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupCustomerComing.prefab";
    public const string BackgroundParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_Bg";

    private int currentLevelIdx;
    private Transform? levelBtn;
    private Transform? effectPos;
    private AutoDelayShowBtn? _continueBtn;
    private Transform? _videoBtn;
    // Set once a button has closed the popup: each popup closes once.
    private bool _closing;
    private GuideTap? _guide;

    public UIPopupCustomerComing()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(CustomersDemands.ParentName)?.SceneObject);
    }

    /// <summary>Raised when the popup has closed by continue, and when a chat it opened has closed.</summary>
    public event Action? onCancel;

    /// <summary>The chat the popup opened, once it has.</summary>
    public CustomersDemands? openedChat { get; private set; }

    public int levelNumber => currentLevelIdx;

    protected override void Initialize()
    {
        base.Initialize();
        _closing = false;
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        effectPos = view.GetChildByNameRecursively("EffectPosition");
        Function.PlayParticle(BackgroundParticle, effectPos, null, -1f, CustomersDemands.EffectLayer, CustomersDemands.EffectOrder);
        levelBtn = view.GetChildByNameRecursively("LevelBtn");
        CommonAnimation.PlayShakeRotateEffect(levelBtn?.SceneObject, 1.5f, 5f, 12, 5f);

        currentLevelIdx = DataTemporary.instance.currentLevel;
        GuestPictures.LoadGuestHead(GuestLines.LevelKey(currentLevelIdx),
            view.GetChildByNameRecursively("NpcHead")?.SceneObject.GetComponent<Image>(),
            view.GetChildByNameRecursively("CharacterIcon")?.SceneObject.GetComponent<Image>());

        _continueBtn = view.GetChildByNameRecursively("UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        if (_continueBtn != null)
        {
            _continueBtn.autoDeal = false;
            _continueBtn.Hide();
            _continueBtn.SceneObject.GetEvent("OnClick").call = _ => OnContinue();
        }
        _videoBtn = view.GetChildByNameRecursively("UIButtonRewardVideo");
        if (_videoBtn != null) _videoBtn.GetEvent("OnClick").call = _ => OpenChat();
        if (levelBtn != null) levelBtn.GetEvent("OnClick").call = _ => OpenChat();
        CheckMakeGuide(null);
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        if (_continueBtn != null && _continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
    }

    protected override void Deinitialize()
    {
        _guide?.Remove();
        _guide = null;
        if (levelBtn != null) CommonAnimation.StopShakeRotateEffect(levelBtn.SceneObject);
        base.Deinitialize();
    }

    private void OnContinue()
    {
        if (_closing) return;
        _closing = true;
        GuideHint.instance.isPopupGuiding = false;
        var op = Dismiss(Transtion.UIPopupScaleOut);
        op.onComplete += () => onCancel?.Invoke();
    }

    // Both the order button and the video button open the guest's order once the popup has gone.
    private void OpenChat()
    {
        if (_closing) return;
        _closing = true;
        GuideHint.instance.isPopupGuiding = false;
        var op = Dismiss(Transtion.UIPopupScaleOut);
        op.onComplete += () =>
        {
            var chat = CustomersDemands.Create();
            openedChat = chat;
            chat.onOver += () => onCancel?.Invoke();
            chat.Present(null);
        };
    }

    /// <summary>The first arrival ever: after 0.5 s a finger on the order; the first tap on any button ends the lesson.</summary>
    public void CheckMakeGuide(Action? callback)
    {
        var guide = DataGuide.instance;
        if (guide.GetEventCount(DataGuide.EventType.CustomerCome) != 0) return;
        Function.WaitActionWithLock(new WaitForSeconds(0.5f), () =>
        {
            if (!_target.Exists() || _closing) return;
            BrightquillHelper.Live?.Track("newGuide", 19, 0);
            var view = _target!.Transform;
            var point = view.GetChildByNameRecursively("PointGuide");
            var hint = GuideHint.instance;
            if (point != null)
            {
                hint.SetFinerRotation(point.LocalEulerAngles);
                hint.ShowClickHint(point.Position, 0f, 6f, null);
            }
            hint.isPopupGuiding = true;
            _guide = new GuideTap([levelBtn, _videoBtn, _continueBtn?.Transform], () =>
            {
                _guide = null;
                guide.IncrementEventCount(DataGuide.EventType.CustomerCome, 1);
                hint.Reset();
                hint.isPopupGuiding = false;
                callback?.Invoke();
                BrightquillHelper.Live?.Track("newGuide", 19, 1);
            });
        });
    }

    /// <summary>One handler on several buttons' clicks, run before each button's own, once, then taken off all of them.</summary>
    private sealed class GuideTap
    {
        private readonly List<(AdaptableEvent Event, Action<List<object?>>? Own)> _wrapped = new();

        public GuideTap(IEnumerable<Transform?> buttons, Action onFirstTap)
        {
            foreach (var button in buttons)
            {
                if (button == null) continue;
                var ev = button.GetEvent("OnClick");
                var own = ev.call;
                _wrapped.Add((ev, own));
                ev.call = values =>
                {
                    Remove();
                    onFirstTap();
                    own?.Invoke(values);
                };
            }
        }

        public void Remove()
        {
            foreach (var (ev, own) in _wrapped) ev.call = own;
            _wrapped.Clear();
        }
    }
}
