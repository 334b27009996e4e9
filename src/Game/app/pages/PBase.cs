/*
 * Carries a page from scene start to teardown; concrete pages supply the page number and may
 * override the virtual steps. Start runs StartStep as a coroutine, in which Initialize must
 * precede Preload and StartGame because it finds the scene roots and creates the bars that Preload
 * fills. From then on notifications, lock changes and unlock events arrive in handlers, while
 * LateUpdate polls input every frame. The popup count ties these together: the handlers use it to
 * switch the banner, and LateUpdate reads it to hold off idleness. OnDestroy ends the
 * subscriptions through Deinitialize, whereas the flags in RunData belong to the run and not to
 * one page.
 */
using System.Collections;
using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.App;

/// <summary>
/// The one page script of a page scene. Its start step (whose frame order the page switch relies on): the config
/// tables one per frame on the run's first page, the native-library object when missing, Initialize, a locked
/// Preload, the page marked ready and entered, StartGame, unlocked. While the page runs it mirrors the input lock
/// onto the UI event system, counts open popups for the banner, reports idleness after six seconds without input,
/// numbers the page's steps, turns a rewarded video that cannot start into a toast, remembers the last unlocked
/// doll and turns a released Back or Menu key into the platform's quit question.
/// </summary>
public abstract class PBase : Component
{
    public const string GameRootName = "Game";
    public const string GameUIRootName = "GameUI";
    public const string AnchorUIRootName = "AnchorUI";
    public const string PopupUIRootName = "PopupUI";
    public const string SkyboxCameraTemplate = "SkyboxCamera";
    public const float IdleSeconds = 6f;

    /// <summary>
    /// Kept in RunState and not in page fields, because every page scene brings a new PBase and
    /// these steps must not be repeated by the next one.
    /// </summary>
    private sealed class RunData
    {
        public bool IsPreloadConfigTable;
        public bool InitializedMoreGame;
        public bool InitializedSkyboxCamera;
    }

    private static RunData S => RunState.Get<RunData>();

    protected EventSystem? _eventSystem;
    protected Transform? _gameTrans;
    protected Transform? _gameUITrans;
    protected Transform? _anchorUITrans;
    protected Transform? _popupUITrans;
    protected UISideBottom? _gameUISideBottom;
    protected UISideBottom? _anchorUISideBottom;
    /// <summary>
    /// Popups that have appeared and not yet begun to disappear; never below zero. Any value other
    /// than zero counts as activity in LateUpdate.
    /// </summary>
    protected int _uiPopupCount;
    protected int _gameStep;
    public Action<int>? onGotoNextStep;
    protected float _gameIdleTimer;
    /// <summary>
    /// A field and not the constant, so a page class can set its own waiting time in seconds.
    /// </summary>
    protected float _gameIdleExpiredTime = IdleSeconds;
    protected bool _isGameIdle;

    private Action<object?, object?>? _onClickPrevious, _onClickNext, _onClickHome, _onClickFinish, _onPopupDidAppear, _onPopupWillDisappear;
    private Action<bool>? _lockListener;
    private DataDelegate? _unlockListener;
    /// <summary>
    /// The instance Initialize subscribed to, held so that Deinitialize unsubscribes from that same
    /// object without asking DataGetFree.instance again.
    /// </summary>
    private DataGetFree? _getFree;
    private bool _initialized;

    public int uiPopupCount => _uiPopupCount;
    public int gameStep => _gameStep;
    public bool isGameIdle => _isGameIdle;

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        if (!S.IsPreloadConfigTable)
        {
            // Set before the first yield, so another page starting while the tables are still
            // loading does not begin a second pass.
            S.IsPreloadConfigTable = true;
            // One table per frame: the first page's start never stalls a frame on all fifteen at once.
            for (var i = 0; i < ConfigTables.All.Count; i++)
            {
                ConfigTables.Load(i);
                yield return null;
            }
        }
        InitApplication();
        Initialize();
        yield return null;

        var control = ControlObject.Create();
        // Initialize has already subscribed to lock changes, so locking here also switches off the
        // UI event system. LateUpdate treats the lock as activity, so the idle time starts
        // counting only after the release.
        control.isLocked = true;
        try
        {
            yield return Preload();
            var page = GetPageNumber();
            DataPage.instance.SetPageReady(page, true);
            DataPage.instance.EnterPage(page);
            StartGame();
        }
        finally
        {
            // StartGame still runs under the lock. Releasing in the finally block means an
            // exception from EnterPage or StartGame cannot leave the UI without input.
            control.isLocked = false;
        }
    }

    protected override void OnDestroy()
    {
        // A page destroyed while the config tables are still loading has not reached Initialize;
        // its listener fields are null and there is nothing to remove.
        if (_initialized) Deinitialize();
    }

    /// <summary>A page scene started on its own (during development) makes the native-library object and starts the bridge.</summary>
    public void InitApplication()
    {
        // In a normal launch EngineGameLauncher has made this object and GameLaunch has started
        // the bridge, so returning here also avoids starting the bridge a second time.
        if (KPApplication.AppInstance.Exists()) return;
        var template = Resources.Load<Template>(GameLaunch.LibraryEngineTemplate);
        var instance = template?.Instantiate();
        if (instance == null)
        {
            Log.Error($"PBase: no '{GameLaunch.LibraryEngineTemplate}' template; the native library object is made bare");
            instance = new SceneObject(KPApplication.ObjectName);
            instance.AddComponent<KPApplication>();
        }
        instance.Name = KPApplication.ObjectName;
        GameLaunch.StartBridge();
    }

    protected virtual void Initialize()
    {
        _initialized = true;
        _gameTrans = TransformUtility.Find(GameRootName);
        _gameUITrans = TransformUtility.Find(GameUIRootName);
        _anchorUITrans = TransformUtility.Find(AnchorUIRootName);
        _popupUITrans = TransformUtility.Find(PopupUIRootName);

        // The delegates are stored in fields so that Deinitialize hands back the very objects that
        // were registered. A listener added here needs its counterpart there.
        _onClickPrevious = OnClickPrevious;
        _onClickNext = OnClickNext;
        _onClickHome = OnClickHome;
        _onClickFinish = OnClickFinish;
        _onPopupDidAppear = OnUIPopupDidAppear;
        _onPopupWillDisappear = OnUIPopupWillDisappear;
        NotificationCenter.AddObserver(NotificationName.OnClickPrevious, _onClickPrevious);
        NotificationCenter.AddObserver(NotificationName.OnClickNext, _onClickNext);
        NotificationCenter.AddObserver(NotificationName.OnClickHome, _onClickHome);
        NotificationCenter.AddObserver(NotificationName.OnClickFinish, _onClickFinish);
        NotificationCenter.AddObserver(NotificationName.OnUIPopupDidAppear, _onPopupDidAppear);
        NotificationCenter.AddObserver(NotificationName.OnUIPopupWillDisappear, _onPopupWillDisappear);

        _eventSystem = SceneObject.FindObjectOfType<EventSystem>();
        // The lock event reports only later changes, so the state at this moment has to be copied
        // once by hand.
        if (_eventSystem != null) _eventSystem.Enabled = !ControlManager.isLocked;
        _lockListener = OnLockChangedListener;
        ControlManager.onLockChanged += _lockListener;

        _gameUISideBottom = UISideBottom.Create();
        _anchorUISideBottom = UISideBottom.Create();

        // Assigned and not added: the newest page's handler replaces the one set by the page
        // before it.
        ZVNative.Instance.OnRewardedVideoNotReady = OnGetfreeRewardVideoNotReadyCallback;

        _gameStep = 0;
        onGotoNextStep += OnGotoNextStep;

        StartBackWatch();

        if (!S.InitializedMoreGame)
        {
            S.InitializedMoreGame = true;
            ZVNative.Instance.InitPromote();
        }
        InitSkyboxCamera();

        _unlockListener = UnlockListener;
        _getFree = DataGetFree.instance;
        _getFree.onUnlock += _unlockListener;
    }

    protected virtual void Deinitialize()
    {
        _initialized = false;
        NotificationCenter.RemoveObserver(NotificationName.OnClickPrevious, _onClickPrevious!);
        NotificationCenter.RemoveObserver(NotificationName.OnClickNext, _onClickNext!);
        NotificationCenter.RemoveObserver(NotificationName.OnClickHome, _onClickHome!);
        NotificationCenter.RemoveObserver(NotificationName.OnClickFinish, _onClickFinish!);
        NotificationCenter.RemoveObserver(NotificationName.OnUIPopupDidAppear, _onPopupDidAppear!);
        NotificationCenter.RemoveObserver(NotificationName.OnUIPopupWillDisappear, _onPopupWillDisappear!);
        ControlManager.onLockChanged -= _lockListener;
        if (_getFree != null) _getFree.onUnlock -= _unlockListener;
    }

    /// <summary>
    /// An endless empty sequence whose per-frame callback watches for a released Back (Escape) or Menu key; the page
    /// switch kills it with every other tween and the next page starts its own.
    /// </summary>
    private void StartBackWatch()
    {
        var watch = Tween.Sequence().AppendInterval(1f);
        // Minus one loops without end, and the one-second interval only gives the sequence a
        // length; the key check runs on each update. Unscaled time keeps the watch independent of
        // the time scale.
        watch.SetLoops(-1).SetUnscaled().OnUpdate(() =>
        {
            if (Input.GetKeyUp(KeyCode.Menu) || Input.GetKeyUp(KeyCode.Escape))
                ZVNative.Instance.CallAction_Void(PlatformActions.QuitConfirmation, "");
        });
    }

    protected virtual IEnumerator Preload()
    {
        // The loader must be set before Present, which binds the bar through it. The bar is looked
        // up below its own root, since both layers use the same object name.
        _gameUISideBottom!.loader = new ReferenceLoader(TransformUtility.GetChildByNameRecursively(_gameUITrans, UISideBottom.ObjectName)?.SceneObject);
        yield return _gameUISideBottom.Present();
        _anchorUISideBottom!.loader = new ReferenceLoader(TransformUtility.GetChildByNameRecursively(_anchorUITrans, UISideBottom.ObjectName)?.SceneObject);
        yield return _anchorUISideBottom.Present();
        yield return GuideHint.instance.Present();
    }

    protected virtual void StartGame()
    {
        var page = GetPageNumber();
        SoundUtils.PlayBGM(page is PageNumber.P000 or PageNumber.P001 or PageNumber.P008 ? "BGM:bg001" : "BGM:bg002");
        var (counter, value) = page switch
        {
            PageNumber.P000 => (DataGuide.EventType.FirstEnterStartPage, 1),
            PageNumber.P001 => (DataGuide.EventType.FirstEnterP001Piclist, 2),
            PageNumber.P002 => (DataGuide.EventType.FirstEnterP002Coloring, 4),
            _ => ((string?)null, 0),
        };
        // The stored count makes the event a one-time one: the first visit to P001 sends "enter"
        // with 2 and raises the count to 1, and later visits return here. Pages without a counter
        // always return.
        if (counter == null || DataGuide.instance.GetEventCount(counter) != 0) return;
        BrightquillHelper.Instance?.Track("enter", value);
        DataGuide.instance.IncrementEventCount(counter, 1);
    }

    public virtual PageNumber GetPageNumber() => PageNumber.None;

    /// <summary>The skybox camera, made once per run; its own component decides whether it stays across scenes.</summary>
    private void InitSkyboxCamera()
    {
        if (S.InitializedSkyboxCamera) return;
        // Set before loading, so a missing template is warned about once and not tried again by
        // later pages.
        S.InitializedSkyboxCamera = true;
        var template = Resources.Load<Template>(SkyboxCameraTemplate);
        if (template == null) Log.Warning($"PBase: no '{SkyboxCameraTemplate}' template; the page has no skybox camera");
        else template.Instantiate();
    }

    protected virtual void OnClickPrevious(object? sender, object? userInfo) => Log.Info("OnClickPrevious");
    protected virtual void OnClickNext(object? sender, object? userInfo) => Log.Info("OnClickNext");
    protected virtual void OnClickHome(object? sender, object? userInfo) => Log.Info("OnClickHome");
    protected virtual void OnClickFinish(object? sender, object? userInfo) => Log.Info("OnClickFinish");

    protected virtual void OnUIPopupDidAppear(object? sender, object? userInfo)
    {
        Log.Info("OnUIPopupDidAppear");
        // Only the change from 0 to 1 hides the banner; a second popup on top raises the count to
        // 2 and leaves the banner alone.
        if (_uiPopupCount++ == 0) AdsManager.HideBanner();
    }

    protected virtual void OnUIPopupWillDisappear(object? sender, object? userInfo)
    {
        Log.Info("OnUIPopupWillDisappear");
        // A close without an open (a popup that never said it appeared) must not drive the count below zero, or
        // the page would never turn idle again.
        if (_uiPopupCount == 0) return;
        // Tests the count before lowering it: going from 2 to 1 does nothing, going from 1 to 0
        // brings the banner back, except on the welcome page, the picture list or when no page is
        // entered.
        if (_uiPopupCount-- == 1 && DataPage.instance.currentPage is not (PageNumber.None or PageNumber.P000 or PageNumber.P001))
            AdsManager.ShowBanner();
    }

    private void OnLockChangedListener(bool _)
    {
        // Reads the manager's current state and ignores the event's argument. The existence check
        // covers an event system that was destroyed while this listener was still subscribed.
        if (_eventSystem.Exists()) _eventSystem!.Enabled = !ControlManager.isLocked;
    }

    private void OnGetfreeRewardVideoNotReadyCallback(int errorType)
    {
        Log.Info("GetfreeRewardVideoNotReady:" + errorType.ToString(CultureInfo.InvariantCulture));
        var key = errorType switch { 1 => "Getfree:NoInternet", 2 => "Getfree:AdsNotReady", _ => null };
        // Codes other than 1 and 2 are only logged. A missing or empty text row likewise ends
        // without a toast.
        if (key == null) return;
        var text = StringsByte.Instance?.Tem(key)?.text;
        if (string.IsNullOrEmpty(text)) return;
        var toast = UIViewTextHint.Create();
        toast.userInfo = text;
        toast.Present(UIViewTextHint.FadeIn);
    }

    public void GotoNextStep()
    {
        // Raised before the call, so the first step announced is 1. Initialize resets the number
        // to 0 and subscribes OnGotoNextStep, so page classes hear it along with outside
        // listeners.
        _gameStep++;
        onGotoNextStep?.Invoke(_gameStep);
    }

    protected virtual void OnGotoNextStep(int step) { }

    private void UnlockListener(object[] values)
    {
        // The first value must be the item's key as a string; anything else is ignored, and so are
        // unlocked items of types other than "Doll".
        if (values.Length == 0 || values[0] is not string key) return;
        if (DataTemporary.GetItemType(key) == "Doll") DataTemporary.instance.lastUnlockedDollKey = key;
    }

    protected override void LateUpdate()
    {
        // GuideHint is asked for only once the page is initialized; before that the hints simply
        // do not count as activity.
        var hint = _initialized ? GuideHint.instance : null;
        var busy = Input.AnyKey || Input.TouchCount > 0 || _uiPopupCount != 0 || ControlManager.isLocked
            || (hint != null && (hint.isClickHintShowing || hint.isMoveHintShowing || hint.isPopupGuiding || hint.isDollGuiding));
        // With frames of 0.5 s, twelve quiet frames bring the timer to 6 and the page turns idle
        // on the twelfth. One busy frame sets it to 0, which is below the limit, so waking is
        // reported in that same frame.
        _gameIdleTimer = busy ? 0f : _gameIdleTimer + Time.DeltaTime;
        var idle = _gameIdleTimer >= _gameIdleExpiredTime;
        // OnGameStateChanged is called on a change only, not on every frame spent idle or active.
        if (idle == _isGameIdle) return;
        _isGameIdle = idle;
        OnGameStateChanged(idle);
    }

    protected virtual void OnGameStateChanged(bool isIdle) => Log.Info("OnGameStateChanged:" + (isIdle ? "True" : "False"));
}
