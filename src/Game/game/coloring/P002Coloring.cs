using System.Collections;
using System.Globalization;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The colouring page, the centre of the game: one doll coloured part by part (step 1), squeezed and dressed with
/// show items (step 2) and finished (step 3), either freely or as a guest's order graded against a reference doll.
/// This file holds what the page builds when the scene starts; the start chain, the reactions to the player, the
/// steps and the save have files of their own.
/// </summary>
public partial class P002Coloring : PBase
{
    /// <summary>The doll coloured when nothing was chosen.</summary>
    public const string DefaultDollKey = "Second:002";

    public const string PointDollName = "PointDoll";
    public const string PointReferenceDollName = "PointReferenceDoll";
    public const string DisplayParentName = "UIDisplayDollParent";
    public const string ReferenceDisplayParentName = "ReferenceUIDisplayDollParent";
    public const string PointShowParticleName = "PointShowParticle";
    public const string ReflectionProbeName = "Reflection Probe";
    public const string PointParticleDollName = "PointParticleDoll";
    public const string FinishButtonName = "UIButtonFinish";
    public const string HomeButtonName = "UIButtonHome";

    public const string DollLayer = "Special1";
    public const string ReferenceDollLayer = "Special2";

    /// <summary>The doll's show loop while nobody touches it: first after 6 s, then every 6 s.</summary>
    public const float ShowAnimationDelay = 6f;
    public const float ShowAnimationInterval = 6f;
    public const string DollAnimationTweenId = "P002Coloring_DollAnimation";

    /// <summary>The colouring doll's view leaves the lower part of the screen to the bars.</summary>
    public static readonly System.Numerics.Vector2 ViewAreaOffsetMin = new(0, 800);

    public const float ReferenceOrthographicSize = 9.6f;

    /// <summary>Squeeze settings by index: 0 in the show step, 1 while colouring.</summary>
    public const int ShowSlimeIndex = 0;
    public const int ColoringSlimeIndex = 1;

    /// <summary>The channels that never get an interstitial for changing tabs.</summary>
    public static readonly IReadOnlyList<string> ChannelsWithoutTabInterstitials = ["XYX233", "VIVO", "OPPO", "TAPTAP"];

    // ---- the page's controllers and state ----

    protected MainCameraSkybox? _mainCameraSkybox;
    protected DollController? _doll;
    protected DollController? _referenceDoll;
    protected DataDoll? _dataDoll;
    protected DataDoll? _referenceDataDoll;
    protected int _currentLevel;

    /// <summary>The best matching rate reached on this visit; only grows.</summary>
    public float defaultMatchingRate;

    protected Particle? _lastParticle;

    /// <summary>Seconds since the idle voice last spoke (or the doll was last let go).</summary>
    public float NoActionTime;
    public float maxIntervalTime = 10f;

    /// <summary>Whether the idle voice is counting: from the page's start until a touch on the doll, and after each touch ends.</summary>
    public bool playerNoAction = true;

    protected GuideHint? _idleGuideHint;

    private Action<object?, object?>? _onClickClear;
    private DataDelegate? _showChangedListener;
    private DataDelegate? _referenceBackgroundListener;
    private bool _isPageInitialized;

    /// <summary>The colouring state of the doll on the page.</summary>
    public DataDoll? dataDoll => _dataDoll;

    /// <summary>The guest's reference colouring (a guest order) or an unused one (free colouring).</summary>
    public DataDoll? referenceDataDoll => _referenceDataDoll;

    public DollController? doll => _doll;
    public DollController? referenceDoll => _referenceDoll;
    public MainCameraSkybox? mainCameraSkybox => _mainCameraSkybox;
    public Particle? lastParticle => _lastParticle;
    public int currentLevel => _currentLevel;

    public override PageNumber GetPageNumber() => PageNumber.P002;

    private static bool IsLevelMode => DataTemporary.instance.gameMode == GameMode.Level;

    /// <summary>A guest order whose guest asks for one item rather than a whole colouring.</summary>
    private bool IsVipOrder => IsLevelMode && DataTemporary.instance.GetLevelIsVIP(_currentLevel);

    /// <summary>A guest order graded by how closely the doll matches the guest's reference colouring.</summary>
    private bool IsMatchedOrder => IsLevelMode && !DataTemporary.instance.GetLevelIsVIP(_currentLevel);

    protected override void Initialize()
    {
        base.Initialize();
        _isPageInitialized = true;
        _onClickClear = OnClickClear;
        NotificationCenter.AddObserver(NotificationName.OnClickClear, _onClickClear);

        var progress = DataTemporary.instance;
        progress.ResetItemOperationsData();
        BQUtils.Instance?.ResetPagePlayTime();

        _currentLevel = progress.currentLevel;
        Log.Error("CurrentLevel:" + _currentLevel.ToString(CultureInfo.InvariantCulture));
        progress.selectedDollKey ??= DefaultDollKey;
        Log.Error("SelectedDollKey:" + progress.selectedDollKey);
        if (progress.gameMode == GameMode.Level)
        {
            var target = progress.GetLevelTargetDollKey(_currentLevel);
            // An order without a doll of its own (a broken level row) still colours a doll rather than none.
            if (string.IsNullOrEmpty(target)) Log.Error("P002Coloring: level " + _currentLevel.ToString(CultureInfo.InvariantCulture) + " names no doll; '" + progress.selectedDollKey + "' is coloured");
            else progress.selectedDollKey = target;
        }
        var key = progress.selectedDollKey;

        _dataDoll = new DataDoll { dollKey = key };
        _referenceDataDoll = new DataDoll { dollKey = key };

        _mainCameraSkybox = MainCameraSkybox.Create();
        _mainCameraSkybox.dataDoll = _dataDoll;
        _doll = DollController.Create();
        _doll.dataDoll = _dataDoll;

        if (progress.gameMode == GameMode.Free) _dataDoll.GetDataFromDisk();
        else if (!progress.GetLevelIsVIP(_currentLevel))
        {
            var suit = progress.GetLevelTargetSuitKey(_currentLevel);
            if (!string.IsNullOrEmpty(suit)) _referenceDataDoll.SuitColoring(suit);
        }

        _referenceDoll = DollController.Create();
        _referenceDoll.dataDoll = _referenceDataDoll;
        CreateCollaborators();

        if (progress.gameMode == GameMode.Level)
        {
            // Set before the show listener below, so the level's background raises no reaction of the page.
            var background = progress.GetLevelBackgroundKey(_currentLevel);
            var colon = background?.IndexOf(':') ?? -1;
            if (colon > 0) _dataDoll.SetShow(background![..colon], background[(colon + 1)..]);
        }

        _showChangedListener = ShowChangedListener;
        _dataDoll.onShowChanged += _showChangedListener;

        _idleGuideHint = GuideHint.Create();
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        _isPageInitialized = false;
        if (_onClickClear != null) NotificationCenter.RemoveObserver(NotificationName.OnClickClear, _onClickClear);
        if (_dataDoll != null)
        {
            _dataDoll.onShowChanged -= _showChangedListener;
            _dataDoll.onShowChanged -= _referenceBackgroundListener;
        }
        ReleaseInputLocks();
        RemoveCollaboratorListeners();
    }

    /// <summary>Presents each controller in turn, without a transition, waiting for each.</summary>
    protected override IEnumerator Preload()
    {
        yield return base.Preload();
        yield return _mainCameraSkybox!.Present();

        if (DollView.IsTablet(Screen.Width, Screen.Height)
            && _mainCameraSkybox.target?.GetComponent<AdjustCameraSizeToReferenceResolution>() is { } adjuster)
        {
            adjuster.matchWidth = false;
            adjuster.Adjust();
        }
        yield return _doll!.Present();
        SetUpDollView();
        yield return PresentDisplay();

        if (IsLevelMode)
        {
            yield return _referenceDoll!.Present();
            SetUpReferenceDollView();
            yield return PresentReferenceDisplay();
            var referenceView = _referenceDoll.dollView;
            if (referenceView?.camera != null) referenceView.camera.OrthographicSize = ReferenceOrthographicSize;
            if (IsVipOrder) referenceView?.modelTrans?.SceneObject.SetActive(false);
            yield return PresentLevelViews();

            if (referenceView?.camera != null) referenceView.camera.ClearFlags = CameraClearFlags.Skybox;
            _referenceBackgroundListener = CopyBackgroundToReference;
            _dataDoll!.onShowChanged += _referenceBackgroundListener;
            _referenceDataDoll!.SetShow("Background", _dataDoll.GetShow("Background"));
        }

        yield return PresentCornerButtons();
        SetFinishButtonShown(false);
        ArmFirstColoringWatch();
        yield return PresentMaterialSidebar();

        SetParticle(_dataDoll!.GetShow("Particle"));
        yield return _idleGuideHint!.Present();
    }

    /// <summary>The colouring doll: its own layer, at "PointDoll", shrunk to nothing until it grows in, with the colouring squeeze.</summary>
    private void SetUpDollView()
    {
        var view = _doll?.dollView;
        if (view == null) return;
        view.SetLayer(DollLayer);
        var model = view.modelTrans;
        if (model != null && TransformUtility.Find(PointDollName) is { } point) model.Position = point.Position;
        view.SaveTransform();
        if (model != null) model.LocalScale = System.Numerics.Vector3.Zero;
        view.slimeAssetIndex = ColoringSlimeIndex;
        if (view.viewAreaTrans is RectTransform area) area.OffsetMin = ViewAreaOffsetMin;
        view.Transform.FindDeep(ReflectionProbeName)?.SceneObject.SetActive(true);
    }

    /// <summary>The guest's doll: never tapped, on its own layer, placed and sized by "PointReferenceDoll".</summary>
    private void SetUpReferenceDollView()
    {
        var view = _referenceDoll?.dollView;
        if (view == null) return;
        view.SetColliderEnabled(false);
        view.SetLayer(ReferenceDollLayer);
        var model = view.modelTrans;
        if (model != null && TransformUtility.Find(PointReferenceDollName) is { } point)
        {
            model.Position = point.Position;
            model.LocalScale = point.LocalScale;
        }
        view.SaveTransform();
    }

    /// <summary>In a guest order the reference doll wears whatever background the player picks.</summary>
    private void CopyBackgroundToReference(object[] values)
    {
        if (values.Length < 2 || values[0] is not string type || type != "Background") return;
        _referenceDataDoll?.SetShow(type, values[1] as string ?? "");
    }

    private static SceneObject? FinishButtonView => Buttons.UIButtonFinish.instance.target ?? TransformUtility.Find(FinishButtonName)?.SceneObject;

    /// <summary>The Finish button stays hidden until the doll has been coloured once.</summary>
    private void SetFinishButtonShown(bool shown) => FinishButtonView?.SetActive(shown);

    // ---- input locks the page holds ----

    private readonly List<ControlObject> _locks = new();

    /// <summary>A locked token of the page's own; every one still held is let go when the page goes.</summary>
    protected ControlObject LockInput()
    {
        var token = ControlObject.Create();
        token.isLocked = true;
        _locks.Add(token);
        return token;
    }

    protected void UnlockInput(ControlObject? token)
    {
        if (token == null) return;
        token.isLocked = false;
        _locks.Remove(token);
    }

    private void ReleaseInputLocks()
    {
        foreach (var token in _locks) token.isLocked = false;
        _locks.Clear();
    }

    // ---- analytics ----

    /// <summary>Where the page's analytics events go: the analytics client unless a test puts its own here.</summary>
    public Action<string, object[]>? tracker;

    protected void Track(string eventName, params object[] values)
    {
        if (tracker != null) tracker(eventName, values);
        else ZORVA.Brightquill.BrightquillHelper.Instance?.Track(eventName, values);
    }

    /// <summary>The doll key the analytics events name: the selected doll while this page is on, else nothing.</summary>
    protected static string TrackedDollKey
    {
        get
        {
            var key = DataTemporary.instance.selectedDollKey;
            return DataPage.instance.currentPage == PageNumber.P002 && !string.IsNullOrEmpty(key) ? key! : "";
        }
    }

    protected static int TrackedGameMode => (int)DataTemporary.instance.gameMode;

    protected static (string Type, string Number) SplitKey(string? key)
    {
        var k = key ?? "";
        var colon = k.IndexOf(':');
        return colon < 0 ? (k, "") : (k[..colon], k[(colon + 1)..]);
    }
}
