using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Level;
using Tintaloo.Game.Piclist;

namespace Tintaloo.Game.Guest;

/// <summary>
/// The chat window of a guest order. It plays the guest's scripted request as a growing chat between the guest and
/// the shopkeeper, then offers the choices: make the wanted doll (the colouring page in level mode), watch a video
/// to unlock it first, skip the order, or go home. Opened again after the order was coloured, it replays the
/// request, shows the finished doll, the guest's reaction to the grade and the shopkeeper's farewell, moves on to
/// the next order and closes itself. Callers present it and may listen to <see cref="onOver"/>; they never
/// dismiss it. Everything it has scheduled ends with it.
/// </summary>
public sealed partial class CustomersDemands : UIGroupBase<CustomersDemands>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/CustomersDemands.prefab";
    public const string ParentName = "PopupUI";
    public const string EffectLayer = "PopupUI1";
    public const int EffectOrder = 10000;
    public const string OpenSound = "Common:popup";
    public const string CloseSound = "Common:close";
    public const string VipSound = "P003Guest:vip";
    public const string VipBackgroundParticle = "Particles/Prefabs/P003GuestLevel/VIP/gfx_P003_VipBg";
    public const string VipInParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_VIPIn";
    public const string VipBackgroundName = "gfx_P003_VipBg";
    public const float VipSpacing = 160f;
    /// <summary>The buttons show this long after the script starts, whatever the lines' times.</summary>
    public const float ButtonsDelay = 3f;
    public const float VipEntranceSeconds = 2f;

    private Transform? skipBtn;
    private Transform? makeUpBtn;
    private Transform? watchAdsBtn;
    private Transform? contentTrans;
    private Transform? viewportTrans;
    private float viewportHeight;
    private int currentLevelIdx;
    private int startCount;
    private Transform? btnNextOrder;
    private Transform? cleanPos;
    private Transform? effectPos;
    private VipTitleEffect? vipTitle;
    private bool _vipBadgeShown;
    private bool isUnlock;
    private VerticalLayoutGroup? verticalGr;
    private bool _hasGuided;
    private readonly ControlObject _controlObject;

    private readonly ChatTimers _timers = new();
    private DataDelegate? _unlockListener;
    // Set once the chat has begun to close (Home, or after the order was settled), so nothing settles it twice.
    private bool _closing;
    private bool _orderSettled;
    private readonly List<Tween> _scrolls = new();

    public CustomersDemands()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(ParentName)?.SceneObject);
        _controlObject = ControlObject.Create();
    }

    /// <summary>Raised once the chat has closed, by its Home button or by itself.</summary>
    public event Action? onOver;

    /// <summary>The level number of the order.</summary>
    public int levelNumber => currentLevelIdx;

    /// <summary>The order's level key ("Level001").</summary>
    public string levelKey => GuestLines.LevelKey(currentLevelIdx);

    /// <summary>The grade of the order just coloured, as taken when the chat was made.</summary>
    public int grade => startCount;

    /// <summary>Whether the wanted doll was unlocked when the chat was made.</summary>
    public bool wantedDollUnlocked => isUnlock;

    /// <summary>Steps of the script or of the closing still due.</summary>
    public int pendingSteps => _timers.pending;

    /// <summary>The VIP title presented at the effect point.</summary>
    public VipTitleEffect? vipTitleEffect => vipTitle;

    /// <summary>Whether the chat holds its own input lock now.</summary>
    public bool isInputLocked => _controlObject.isLocked;

    /// <summary>The doll the guest wants.</summary>
    public string? wantedDoll => DataTemporary.instance.GetLevelTargetDollKey(currentLevelIdx);

    protected override void WillLoad()
    {
        base.WillLoad();
        _controlObject.isLocked = true;
    }

    protected override void Initialize()
    {
        base.Initialize();
        _closing = false;
        _orderSettled = false;
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        contentTrans = view.GetChildByNameRecursively("Content");
        verticalGr = contentTrans?.SceneObject.GetComponent<VerticalLayoutGroup>();

        _hasGuided = DataGuide.instance.GetEventCount(DataGuide.EventType.GuideMakeDialog) > 0;
        if (_hasGuided) NotificationCenter.Post(NotificationName.OnShouldHideHint, this);
        SoundUtils.PlaySound(OpenSound, false, 0f);

        cleanPos = view.GetChildByNameRecursively("CleanPos");
        effectPos = view.GetChildByNameRecursively("EffectPos");
        PresentVipTitle();

        var temporary = DataTemporary.instance;
        currentLevelIdx = temporary.currentLevel;
        isUnlock = DataGetFree.instance.IsUnlocked(wantedDoll);
        PlayVipEffect();
        startCount = temporary.itemOperationGrade;

        var home = view.GetChildByNameRecursively("UIButtonHome");
        btnNextOrder = view.GetChildByNameRecursively("NextLevel");
        viewportTrans = view.GetChildByNameRecursively("Viewport");
        viewportHeight = (viewportTrans as RectTransform)?.Rect.Height ?? 0f;
        makeUpBtn = view.GetChildByNameRecursively("Makes");
        watchAdsBtn = view.GetChildByNameRecursively("UIButtonRewardVideo");
        watchAdsBtn?.SceneObject.SetActive(false);

        view.SetAsLastSibling();

        skipBtn = view.GetChildByNameRecursively("Skip");
        OnClick(skipBtn, OnSkip);
        OnClick(home, OnHome);
        OnClick(watchAdsBtn, OnWatchVideo);
        OnClick(btnNextOrder, () => { });
        OnClick(makeUpBtn, GotoPlay);

        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlock += _unlockListener;
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        var temporary = DataTemporary.instance;
        if (temporary.isLevelFinish)
        {
            ReloadDialog();
            _timers.After(0.2f, () => SenFinishMessage(OnMessageOver));
        }
        else if (temporary.GetLevelIsVIP(currentLevelIdx))
        {
            if (verticalGr != null) verticalGr.Spacing = VipSpacing;
            SoundUtils.PlaySound(VipSound, false, 0f);
            Function.PlayParticle(VipInParticle, effectPos, null, VipEntranceSeconds, EffectLayer, EffectOrder);
            ShowVipBadge(true);
            _timers.After(VipEntranceSeconds, () =>
            {
                ShowVipBadge(false);
                SendChatMessage(OnFinish);
            });
        }
        else
        {
            SendChatMessage(OnFinish);
        }
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        P001Test.isOtherPopupUIShowing = true;
        _controlObject.isLocked = false;
    }

    protected override void WillDisappear()
    {
        base.WillDisappear();
        _controlObject.isLocked = true;
    }

    protected override void DidUnload()
    {
        base.DidUnload();
        _controlObject.isLocked = false;
    }

    protected override void Deinitialize()
    {
        _timers.CancelAll();
        foreach (var scroll in _scrolls) scroll.Kill();
        _scrolls.Clear();
        P001Test.isOtherPopupUIShowing = false;
        if (_unlockListener != null) DataGetFree.instance.onUnlock -= _unlockListener;
        _unlockListener = null;
        if (_hasGuided) NotificationCenter.Post(NotificationName.OnShouldShowHint, this);
        base.Deinitialize();
    }

    /// <summary>The VIP background glow behind the chat, kept until the chat goes.</summary>
    private void PlayVipEffect()
    {
        if (DataTemporary.instance.GetLevelIsVIP(currentLevelIdx))
            Function.PlayParticle(VipBackgroundParticle, effectPos, null, -1f, EffectLayer, EffectOrder);
    }

    /// <summary>The VIP title at the chat's effect point; its "vip" badge takes the wanted state once its view is there.</summary>
    private void PresentVipTitle()
    {
        _vipBadgeShown = false;
        var title = VipTitleEffect.Create();
        vipTitle = title;
        if (title.loader is ResourcesLoader loader && effectPos != null) loader.parent = effectPos.SceneObject;
        title.onOperationChanged = op =>
        {
            title.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state == OperationState.DidLoad) ShowVipBadge(_vipBadgeShown);
            };
        };
        title.Present(null);
    }

    /// <summary>Shows or hides the VIP title's "vip" badge, now or as soon as the title's view has loaded.</summary>
    private void ShowVipBadge(bool shown)
    {
        _vipBadgeShown = shown;
        vipTitle?.target?.Transform.GetChildByNameRecursively("vip")?.SceneObject.SetActive(shown);
    }

    private static void OnClick(Transform? button, Action action)
    {
        if (button != null) button.GetEvent("OnClick").call = _ => action();
    }
}
