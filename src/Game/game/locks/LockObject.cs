using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Locks;

/// <summary>
/// The lock badge of an item cell (a doll, a material, a show item or a doll area): it shows how a locked item is
/// obtained, marks a freshly unlocked item "new" until it is first used, and gates the owner's taps. A locked
/// item's tap asks for a rewarded video (items of the video kind) or shows a toast saying how the item is won.
/// An item unlocked while its badge is on screen plays the unlock effect; when this badge asked for the video, input
/// rests for a second and then the owner's unlock callback runs, so the item is chosen as if tapped.
/// </summary>
public sealed class LockObject : ObjectBase<LockObject>
{
    public const string TemplatePath = "Contents/Common/Prefabs/LockObject.prefab";
    public const string DefaultParticlePath = "Particles/Prefabs/P002Coloring/Coloring/UI/gfx_P002_ItemLock.prefab";
    public const string LockIconsPath = "Contents/Common/Textures/LockIcons_dynamic.asset";
    public const string UnlockSound = "Common:unlock";
    public const string ParticleSortingLayer = "GameUI";
    public const int ParticleSortingOrder = 10000;
    public const float ParticleSeconds = 5f;
    /// <summary>How long input rests after a video unlock before the owner's callback runs.</summary>
    public const float UnlockCallbackDelay = 1f;
    /// <summary>The video lock's sprite for players who do not read Chinese.</summary>
    public const string EnglishVideoSprite = "AdvLock_en";

    /// <summary>The badge that asked for the last rewarded video, for this run.</summary>
    private sealed class RunData
    {
        public LockObject? SourceLockObject;
    }

    private static RunData S => RunState.Get<RunData>();

    private LockObjectView? _lockObjectView;
    private string? _getFreeKey;
    private GetFreeType _getFreeType;
    private int _lockState;
    private readonly DataGetFree _dateGetFree;
    private Transform? _lockTrans;
    private Transform? _newTrans;
    private Transform? _pointParticleUnlockTrans;
    private int _lastLockState;
    // Made once: a badge reused by a recycled list cell joins and leaves the events at every binding.
    private readonly DataDelegate _unlockListener;
    private readonly DataDelegate _useListener;
    private bool _listening;
    private Action? _unlockCallback;

    public LockObject()
    {
        _loader = new ResourcesLoader(TemplatePath, (SceneObject?)null);
        _dateGetFree = DataGetFree.instance;
        _unlockListener = UnlockListener;
        _useListener = UseListener;
    }

    /// <summary>The badge that asked for the last rewarded video; cleared when that badge goes.</summary>
    internal static LockObject? sourceLockObject => S.SourceLockObject;

    /// <summary>The key followed; setting it refreshes a badge whose view is already there.</summary>
    public string? getFreeKey
    {
        set => SetGetFreeKey(value);
    }

    public string? key => _getFreeKey;

    /// <summary>0 when the item may be used, else its way of unlocking (1 to 7).</summary>
    public int lockState => _lockState;

    public void SetGetFreeKey(string? value)
    {
        _getFreeKey = value;
        _getFreeType = _dateGetFree.GetGetFreeType(value);
        if (!_isLoaded || !_target.Exists()) return;
        Refresh();
    }

    public void SetUnlockCallback(Action? callback) => _unlockCallback = callback;

    /// <summary>Run after a video this badge asked for has unlocked its item (and input has rested for a second).</summary>
    public Action? unlockCallback
    {
        get => _unlockCallback;
        set => _unlockCallback = value;
    }

    /// <summary>A new item: unlocked, of a kind that can be locked, and not used yet.</summary>
    public bool IsNew() =>
        _getFreeType > GetFreeType.Unlock && _dateGetFree.IsUnlocked(_getFreeKey) && !_dateGetFree.IsUsed(_getFreeKey);

    /// <summary>Clears the "new" mark; the use event hides the badge.</summary>
    public void MarkUsed() => _dateGetFree.Use(_getFreeKey, true);

    public void UpdateUseView() => SetNew(IsNew());

    /// <summary>
    /// The tap gate: false when the item may be used. A locked item of the video kind asks for a rewarded video for
    /// its key (this badge becomes the one that asked); any other lock shows a toast saying how it is obtained.
    /// </summary>
    public bool IsLockedWithHint()
    {
        if (_lockState == 0) return false;
        if (_lockState == (int)GetFreeType.RewardVideo)
        {
            S.SourceLockObject = this;
            BQSource.rewardedVideoSource = VideoSourceFor(_getFreeKey);
            Function.TryPlayRewardVideo(_getFreeKey ?? "");
            return true;
        }
        var hint = UIViewTextHint.Create();
        var textKey = HintTextKey(_lockState);
        hint.userInfo = textKey == null ? null : StringsByte.Instance?.Tem(textKey)?.text;
        hint.Present(UIViewTextHint.FadeIn);
        return true;
    }

    /// <summary>The ad source reported with a video for the item, by its kind.</summary>
    public static ERewardedVideoSource VideoSourceFor(string? itemKey) => DataTemporary.GetItemType(itemKey) switch
    {
        "Doll" => ERewardedVideoSource.P001Doll,
        "Material" => ERewardedVideoSource.P002Material,
        "Show" => ERewardedVideoSource.P002Show,
        _ => ERewardedVideoSource.None,
    };

    /// <summary>The strings-table key of the toast for a lock that no video opens.</summary>
    public static string? HintTextKey(int lockState) => (GetFreeType)lockState switch
    {
        GetFreeType.Settlement => "TextHint:GiftHint",
        GetFreeType.OnlineBonus => "TextHint:OnlineHint",
        GetFreeType.Collect => "TextHint:CollectHint",
        GetFreeType.Shortcut => "TextHint:Shortcut",
        GetFreeType.ScreenLock => "TextHint:ScreenLock",
        GetFreeType.FiveStar => "TextHint:FiveStarsRate",
        _ => null,
    };

    // The names of the ways of unlocking, made once: badges are bound again at every row of a scrolling list.
    private static readonly Dictionary<int, string> s_lockNames =
        Enum.GetValues<GetFreeType>().Distinct().ToDictionary(t => (int)t, t => t.ToString());

    /// <summary>The lock icon's sprite: the name of the way of unlocking, the English video lock for other players.</summary>
    public static string SpriteName(int lockState, bool isChinese)
    {
        var name = s_lockNames.TryGetValue(lockState, out var known) ? known : ((GetFreeType)lockState).ToString();
        return !isChinese && name == nameof(GetFreeType.RewardVideo) ? EnglishVideoSprite : name;
    }

    protected override void Initialize()
    {
        base.Initialize();
        _lockObjectView = _target?.GetComponent<LockObjectView>();
        if (_lockObjectView == null && _target.Exists())
            Log.Error("LockObject: the badge '" + _target!.Name + "' has no LockObjectView; it shows nothing");
        _lockTrans = _lockObjectView?.lockTrans;
        _newTrans = _lockObjectView?.newTrans;
        _pointParticleUnlockTrans = _lockObjectView?.pointParticleUnlockTrans;
        _pointParticleUnlockTrans?.SceneObject.SetActive(false);
        Refresh();
        if (_listening) return;
        _listening = true;
        _dateGetFree.onUnlock += _unlockListener;
        _dateGetFree.onUse += _useListener;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_listening)
        {
            _dateGetFree.onUnlock -= _unlockListener;
            _dateGetFree.onUse -= _useListener;
            _listening = false;
        }
        // Bound again (to another item of a recycled list), the badge starts as a new one: no unlock left to play.
        _lastLockState = 0;
        // A badge that is gone can no longer answer its video: it is let go rather than kept alive for the run.
        if (ReferenceEquals(S.SourceLockObject, this)) S.SourceLockObject = null;
    }

    private void Refresh()
    {
        CheckLockState();
        UpdateLockView();
        SetNew(IsNew());
    }

    private void CheckLockState()
    {
        _lockState = _getFreeType == GetFreeType.Unlock || _dateGetFree.IsUnlocked(_getFreeKey) ? 0 : (int)_getFreeType;
    }

    private void UpdateLockView()
    {
        if (_lockObjectView == null) return;
        var image = _lockTrans?.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            if (_lockState >= 1)
            {
                image.Enabled = true;
                ShowLockSprite(SpriteName(_lockState, I18N.isChinese));
            }
            else
            {
                image.Enabled = false;
            }
        }
        if (_lockState == 0 && _lastLockState != 0) PlayUnlock();
        _lastLockState = _lockState;
    }

    private void ShowLockSprite(string sprite)
    {
        var dynamic = _lockTrans?.SceneObject.GetComponent<DynamicAsset>();
        if (dynamic == null) return;
        if (dynamic.assetData == null)
        {
            // A badge made without its sheet takes the common one.
            var sheet = ResourcesManager.Load<DynamicAssetData>(LockIconsPath);
            if (sheet == null)
            {
                Log.Warning("LockObject: no lock icon sheet " + LockIconsPath);
                return;
            }
            dynamic.assetData = sheet;
        }
        dynamic.spriteName = sprite;
        dynamic.LoadTexture(true, true);
    }

    private void PlayUnlock()
    {
        var path = string.IsNullOrEmpty(_lockObjectView?.particlePath) ? DefaultParticlePath : _lockObjectView!.particlePath;
        _pointParticleUnlockTrans?.SceneObject.SetActive(true);
        Function.PlayParticle(path, _pointParticleUnlockTrans ?? _target?.Transform, UnlockSound, ParticleSeconds,
            ParticleSortingLayer, ParticleSortingOrder);
        if (!ReferenceEquals(S.SourceLockObject, this)) return;
        Function.DelayActionWithLock(UnlockCallbackDelay, () => _unlockCallback?.Invoke());
    }

    private void SetNew(bool value)
    {
        if (_lockObjectView == null) return;
        if (_newTrans != null && _newTrans.SceneObject.ActiveSelf != value) _newTrans.SceneObject.SetActive(value);
        if (_lockTrans != null && _lockTrans.SceneObject.ActiveSelf == value) _lockTrans.SceneObject.SetActive(!value);
    }

    private void UnlockListener(object[] args)
    {
        if (args.Length == 0 || args[0] as string != _getFreeKey) return;
        Refresh();
    }

    private void UseListener(object[] args)
    {
        if (args.Length == 0 || args[0] as string != _getFreeKey) return;
        SetNew(IsNew());
    }
}
