using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using ZORVA.Brightquill;

using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// One doll cell of the picture list: the doll's picture in grey until the child has coloured it, then the saved
/// picture and its sky; special dolls under a cover until they are unlocked; a light sweeping over the cell. A tap
/// on an unlocked doll picks it for free colouring and opens the colouring page 1.1 s later.
/// </summary>
public sealed class UIScrollViewPaintingItem : UIListItemBase<UIScrollViewPaintingItem>
{
    public const string ChoosePicParticle = "Particles/Prefabs/P001Piclist/gfx_P001_ChoosePic.prefab";
    public const string GlassboxParticle = "Particles/Prefabs/P001Piclist/gfx_P001_Glassbox";
    public const string UnlockPicParticle = "Particles/Prefabs/P001Piclist/gfx_P001_UnlockPic";
    public const float OpenDelaySeconds = 1.1f;
    public const string GrayStrength = "_Strength";
    public const string GrayWhiteBalance = "_WhiteBalance";
    public const string LightRangeName = "_LightRange";

    /// <summary>The sweep's settings, read once per run from the first cell template's light material.</summary>
    public sealed class LiuGuang
    {
        private sealed class RunData
        {
            public bool isInit;
            public float smooth = 1f, spacing, lightWidth, lightAngle, lightRange;
            public Color lightColor = Color.White;
            public float stencilComp, stencil, stencilOp, stencilWriteMask, stencilReadMask;
        }

        private static RunData S => RunState.Get<RunData>();
        public static bool isInit { get => S.isInit; set => S.isInit = value; }
        public static float smooth { get => S.smooth; set => S.smooth = value; }
        public static float spacing { get => S.spacing; set => S.spacing = value; }
        public static Color lightColor { get => S.lightColor; set => S.lightColor = value; }
        public static float lightWidth { get => S.lightWidth; set => S.lightWidth = value; }
        public static float lightAngle { get => S.lightAngle; set => S.lightAngle = value; }
        public static float lightRange { get => S.lightRange; set => S.lightRange = value; }
        public static float stencilComp { get => S.stencilComp; set => S.stencilComp = value; }
        public static float stencil { get => S.stencil; set => S.stencil = value; }
        public static float stencilOp { get => S.stencilOp; set => S.stencilOp = value; }
        public static float stencilWriteMask { get => S.stencilWriteMask; set => S.stencilWriteMask = value; }
        public static float stencilReadMask { get => S.stencilReadMask; set => S.stencilReadMask = value; }
    }

    private ScrollViewPaintingItemView? _itemView;
    private Text? _textModelName;
    private SceneObject? _targetModelName, _hidenStyle, _role, _hidenText, _unlockText;
    private Transform? _horLineTrans, _superTitle, _effectPos, _titleHiden;
    private RawImage? _picPaint, _skyBox;
    private ItemDollByte.ItemDoll? _itemConfig;
    private Material? _grayMat, _flowLightMat, _flowLightMat2;
    private Image? _liuGuang, _liuGuang2;
    public float liuGuangTimer = 8f;
    public float liuGuangTime = 8f;
    private readonly Action _shimmer;
    private readonly DataDelegate _specialUnlock;
    private bool _shimmering;
    private List<object?>? _noArgs;
    private LockObject? lockObject;
    private LockObject? _rowBadge;

    // Made once per cell, so binding the cell to a row again allocates as little as it can.
    private readonly Action _onBadgeUnlock;
    private string? _paintPath, _skyPath, _picturePath;
    private Texture2D? _picture;

    public UIScrollViewPaintingItem()
    {
        _loader = new ResourcesLoader(UIScrollViewPainting.ItemTemplatePath, () => TransformUtility.Find(PBase.GameUIRootName)?.SceneObject);
        _specialUnlock = OnSpecialUnlock;
        _shimmer = Shimmer;
        _onBadgeUnlock = () =>
        {
            Log.Info("看广告解锁");
            SoundUtils.PlaySound("P001Piclist:001");
            InvokeClick();
        };
    }

    /// <summary>The list the cell belongs to (its saved pictures and its content position).</summary>
    public UIScrollViewPainting? list { get; set; }

    /// <summary>The per-type folders of the saved pictures, with their trailing "/".</summary>
    public static string folderPaintPath => Tintaloo.Runtime.Bridge.ZVNative.Instance.GetWritableFolderPath(Utilities.DollIconsFolder);
    public static string folderPath => Tintaloo.Runtime.Bridge.ZVNative.Instance.GetWritableFolderPath(Utilities.DollSkyboxsFolder);

    public ItemDollByte.ItemDoll? GetItemConfig(string? key) => _itemConfig ??= key == null ? null : ItemDollByte.Instance?.Tem(key);

    /// <summary>The cell's grey material, made once.</summary>
    public Material? grayMat => _grayMat ??= Shader.Find(Shader.UIGray) is { } gray ? new Material(gray, "UIGray") : null;

    /// <summary>Whether the saved picture shows (the doll has been coloured and is unlocked).</summary>
    public bool isShowingSavedPicture => _picPaint != null && _picPaint.SceneObject.ActiveSelf;

    public bool isCovered => _hidenStyle != null && _hidenStyle.ActiveSelf;

    /// <summary>The doll picture object, grey until coloured.</summary>
    public SceneObject? role => _role;
    public RawImage? picPaint => _picPaint;
    public RawImage? skyBox => _skyBox;

    /// <summary>The point the tutorial's spotlight fits.</summary>
    public RectTransform? pointGuide => _target?.Transform.GetChildByNameRecursively("PointGuide") as RectTransform;

    protected override void Initialize()
    {
        // The row's tap is this cell's alone: whatever an earlier binding left on it goes before the base adds ours.
        if (_target.Exists()) _target!.GetEvent(InteractionType.OnClick).call = null;
        base.Initialize();
        if (!_target.Exists()) return;
        _itemView = _target!.GetComponent<ScrollViewPaintingItemView>();
        if (_itemView != null)
        {
            _titleHiden = _itemView.titleHiden;
            _hidenText = _itemView.hidenText;
            _unlockText = _itemView.unlockedText;
            _superTitle = _itemView.superTitle;
            _effectPos = _itemView.effectPos;
            _horLineTrans = _itemView.horLineTrans;
            _textModelName = _itemView.textModelName;
            _targetModelName = _itemView.targetModelName;
            _hidenStyle = _itemView.hidenStyle;
            _role = _itemView.role;
            _picPaint = _itemView.picPaint;
            _skyBox = _itemView.skyBox;
        }
        SetUpShimmer();
        DataGetFree.instance.onUnlock += _specialUnlock;

        var key = _itemKey;
        if (!string.IsNullOrEmpty(key))
        {
            _hidenStyle?.SetActive(false);
            _titleHiden?.SceneObject.SetActive(false);
            _target.Name = key;
            var row = GetItemConfig(key);
            var special = row?.isSpecial == 1;
            if (special)
            {
                _hidenStyle?.SetActive(true);
                _titleHiden?.SceneObject.SetActive(true);
                _hidenText?.SetActive(true);
                _unlockText?.SetActive(false);
                _targetModelName?.SetActive(false);
                _role?.SetActive(false);
            }
            else
            {
                _superTitle?.SceneObject.SetActive(false);
                _role?.SetActive(true);
            }
            LoadPicture(row);
            var roleImage = _role?.GetComponent<RawImage>();
            if (roleImage != null && grayMat is { } gray)
            {
                gray.SetFloat(GrayStrength, row?.strength ?? 1f);
                gray.SetFloat(GrayWhiteBalance, row?.whiteBalance ?? 0f);
                roleImage.Material = gray;
            }
            var unlocked = DataGetFree.instance.IsUnlocked(key);
            ShowSavedPictures(key, unlocked);
            AddLockBadge(key);
            if (unlocked && special)
            {
                _hidenStyle?.SetActive(false);
                _hidenText?.SetActive(false);
                _unlockText?.SetActive(true);
            }
            if (isCollectDoll && roleImage != null) roleImage.Material = null;
        }
    }

    /// <summary>
    /// The badge of this binding, on the row's own badge object: the cell's one badge, bound again to each row it
    /// shows; a doll it unlocks by video opens by itself. A row without a badge object gets a badge of its own made.
    /// </summary>
    private void AddLockBadge(string key)
    {
        var holder = _itemView?.lockObject;
        LockObject badge;
        if (holder != null && holder.SceneObject.GetComponent<LockObjectView>() != null)
        {
            badge = _rowBadge ??= new LockObject();
            badge.loader = list?.RowLoader(holder.SceneObject) ?? new ReferenceLoader(holder.SceneObject);
        }
        else
        {
            badge = new LockObject();
            if (badge.loader is ResourcesLoader rl) rl.parent = _target;
        }
        AddChildController(badge);
        badge.getFreeKey = key;
        badge.unlockCallback = _onBadgeUnlock;
        lockObject = badge;
    }

    /// <summary>The badge of the current binding.</summary>
    public LockObject? lockBadge => lockObject;

    /// <summary>The doll picture, loaded the first time the cell shows and kept by the cell for its next rows.</summary>
    private void LoadPicture(ItemDollByte.ItemDoll? row)
    {
        if (row == null) return;
        var cover = _hidenStyle?.GetComponent<RawImage>();
        var picture = _role?.GetComponent<RawImage>();
        if (_picture.Exists())
        {
            if (cover != null) cover.Texture = _picture;
            if (picture != null) picture.Texture = _picture;
            return;
        }
        RequestPicture(row, cover, picture);
    }

    /// <summary>
    /// The first load of the doll picture (kept apart so a bound cell with its picture makes no closure). A recycled
    /// row shows no other doll's picture while this one is on its way.
    /// </summary>
    private void RequestPicture(ItemDollByte.ItemDoll row, RawImage? cover, RawImage? picture)
    {
        if (cover != null) cover.Texture = null;
        if (picture != null) picture.Texture = null;
        var path = _picturePath ??= (row.iconPath ?? "") + (row.iconName ?? "");
        var owner = _target;
        (list?.loadPicture ?? UIScrollViewPainting.LoadPicture)(path).Then(texture =>
        {
            _picture = texture;
            // A recycled row may show another doll by the time the picture arrives.
            if (!ReferenceEquals(owner, _target) || !owner.Exists()) return;
            if (cover != null) cover.Texture = texture;
            if (picture != null) picture.Texture = texture;
        }, e => Log.Error("UIScrollViewPaintingItem: no doll picture '" + path + "': " + e.Message));
    }

    private void ShowSavedPictures(string key, bool unlocked)
    {
        var snapshots = list?.snapshots;
        _paintPath ??= Utilities.SnapshotPath(Utilities.DollIconsFolder, key);
        _skyPath ??= Utilities.SnapshotPath(Utilities.DollSkyboxsFolder, key);
        var paint = snapshots != null ? snapshots.Get(_paintPath) : Utilities.GetTextureFromDisk(_paintPath);
        if (_picPaint != null)
        {
            _picPaint.Texture = paint;
            // The saved pictures are the window's shape; the cell shows their middle, where the doll stands, unstretched.
            _picPaint.CoverRect();
            var shown = unlocked && paint != null;
            _picPaint.SceneObject.SetActive(shown);
            if (shown) _role?.SetActive(false);
            else if (unlocked) _role?.SetActive(true);
        }
        var sky = snapshots != null ? snapshots.Get(_skyPath) : Utilities.GetTextureFromDisk(_skyPath);
        if (_skyBox != null)
        {
            _skyBox.Texture = sky;
            _skyBox.CoverRect();
            var shown = unlocked && sky != null;
            _skyBox.SceneObject.SetActive(shown);
            if (shown) _skyBox.Color = Color.White;
        }
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        RemoveAllChildControllers();
        lockObject = null;
        DataGetFree.instance.onUnlock -= _specialUnlock;
        if (_shimmering) Lifecycle.Live?.update.Remove(_shimmer);
        _shimmering = false;
        Tween.Kill(QActionId());
    }

    // ---- the tap ----

    /// <summary>The row's tap, as the base binds it to the row for this cell.</summary>
    public override void OnClick(List<object?> args)
    {
        SoundUtils.PlaySound("P001Piclist:clickDoll");
        var badge = lockObject;
        if (badge != null)
        {
            if (badge.IsNew()) badge.MarkUsed();
            // A locked doll's badge has asked for its video or shown how the doll is won.
            if (badge.IsLockedWithHint()) return;
        }
        else if (!DataGetFree.instance.IsUnlocked(_itemKey)) return;
        var control = ControlObject.Create();
        control.isLocked = true;
        Function.PlayParticle(ChoosePicParticle, _effectPos ?? _target?.Transform, null, 1.5f, "GameUI", 10000);
        var key = _itemKey;
        Timer.Add(OpenDelaySeconds, () =>
        {
            control.isLocked = false;
            Function.GotoPage(PageNumber.P002);
            BrightquillHelper.Live?.Track("mainPage", 2, key);
            BQSource.interstitialSource = EInterstitialSource.ItemToFree;
            AdsManager.ShowInterstitial();
        });
        var temp = DataTemporary.instance;
        var contentRect = list?.contentTrans as RectTransform
            ?? _target?.Transform.Parent?.GetChildByNameRecursively("Content") as RectTransform ?? _target?.Transform.Parent as RectTransform;
        temp.selectedPos = contentRect?.AnchoredPosition.Y ?? 0;
        temp.selectedDollKey = key;
        temp.gameMode = GameMode.Free;
        BrightquillHelper.Live?.Track("colorStart", (int)GameMode.Free, key, 1);
    }

    /// <summary>Plays the cell's click as if the child had tapped it (the tutorial and a video unlock use it).</summary>
    public void InvokeClick()
    {
        if (_target.Exists()) _target!.GetEvent(InteractionType.OnClick).Invoke(_noArgs ??= new List<object?>());
    }

    // ---- a special doll unlocked on screen ----

    private void OnSpecialUnlock(object[] values)
    {
        if (values.Length == 0 || values[0] is not string key || key != _itemKey) return;
        if (GetItemConfig(key)?.isSpecial != 1 || !_target.Exists()) return;
        _hidenStyle?.SetActive(false);
        var owner = _target;
        Timer.Add(0.5f, () =>
        {
            if (!ReferenceEquals(owner, _target) || !owner.Exists()) return;
            var at = _effectPos ?? _target!.Transform;
            Function.PlayParticle(GlassboxParticle, at, null, 1.5f, "GameUI", 10000);
            _hidenText?.SetActive(false);
            _unlockText?.SetActive(true);
            _role?.SetActive(!isShowingSavedPicture);
            Function.PlayParticle(UnlockPicParticle, at, null, 1.5f, "GameUI", 10000);
        });
    }

    // ---- the idle bounce ----

    // The bounce's tween id, made once per doll picture object (rows are bound again and again).
    private SceneObject? _qActionRole;
    private string _qActionId = "";

    private string QActionId()
    {
        if (_role == null) return "";
        if (!ReferenceEquals(_qActionRole, _role))
        {
            _qActionRole = _role;
            _qActionId = CommonAnimation.QActionId(_role);
        }
        return _qActionId;
    }

    // Whether the doll belongs to the collect area, worked out once for the cell's key.
    private string? _typedKey;
    private bool _isCollectDoll;

    private bool isCollectDoll
    {
        get
        {
            if (!ReferenceEquals(_typedKey, _itemKey))
            {
                _typedKey = _itemKey;
                _isCollectDoll = _itemKey != null && PicListLayout.DollType(_itemKey) == PicListLayout.CollectAreaType;
            }
            return _isCollectDoll;
        }
    }

    /// <summary>The grey picture shows in colour, bounces and turns grey again; covered, diamond and coloured dolls stay still.</summary>
    public void PlayIdleBounce()
    {
        if (_role == null || !_target.Exists() || isCovered || isShowingSavedPicture) return;
        if (_itemKey == null || isCollectDoll) return;
        var image = _role.GetComponent<RawImage>();
        if (image == null) return;
        var row = GetItemConfig(_itemKey);
        image.Material = null;
        _role.Transform.SetAsLastSibling();
        var role = _role;
        CommonAnimation.PlayQAction2(role, () =>
        {
            if (!role.Exists()) return;
            if (Shader.Find(Shader.UIGray) is { } gray)
            {
                var material = new Material(gray, "UIGray");
                material.SetFloat(GrayStrength, row?.strength ?? 1f);
                material.SetFloat(GrayWhiteBalance, row?.whiteBalance ?? 0f);
                _grayMat = material;
                image.Material = material;
            }
            role.Transform.SiblingIndex = 0;
        });
    }

    // ---- the shimmer ----

    private void SetUpShimmer()
    {
        _liuGuang = _itemView?.liuGuang;
        _liuGuang2 = _itemView?.liuGuang2;
        if (_liuGuang?.Material is { } template && !LiuGuang.isInit)
        {
            LiuGuang.spacing = template.GetFloat("_LightSpacing");
            LiuGuang.smooth = template.GetFloat("_LightSpeed");
            LiuGuang.lightColor = template.GetColor("_LightColor");
            LiuGuang.lightWidth = template.GetFloat("_LightWidth");
            LiuGuang.lightAngle = template.GetFloat("_LightAngle");
            LiuGuang.lightRange = template.GetFloat(LightRangeName);
            LiuGuang.stencilComp = template.GetFloat("_StencilComp");
            LiuGuang.stencil = template.GetFloat("_Stencil");
            LiuGuang.stencilOp = template.GetFloat("_StencilOp");
            LiuGuang.stencilWriteMask = template.GetFloat("_StencilWriteMask");
            LiuGuang.stencilReadMask = template.GetFloat("_StencilReadMask");
            LiuGuang.isInit = true;
        }
        if (_liuGuang?.Material == null) return;
        _flowLightMat ??= MakeFlowLight();
        _flowLightMat2 ??= MakeFlowLight();
        _liuGuang.Material = _flowLightMat;
        if (_liuGuang2 != null) _liuGuang2.Material = _flowLightMat2;
        if (!_shimmering) Lifecycle.instance.update.Add(_shimmer);
        _shimmering = true;
    }

    private static Material? MakeFlowLight()
    {
        if (Shader.Find(Shader.FlowLight) is not { } shader) return null;
        var m = new Material(shader, "FlowLight");
        m.SetColor("_LightColor", LiuGuang.lightColor);
        m.SetFloat("_LightWidth", LiuGuang.lightWidth);
        m.SetFloat("_LightAngle", LiuGuang.lightAngle);
        m.SetFloat(LightRangeName, LiuGuang.lightRange);
        m.SetFloat("_StencilComp", LiuGuang.stencilComp);
        m.SetFloat("_Stencil", LiuGuang.stencil);
        m.SetFloat("_StencilOp", LiuGuang.stencilOp);
        m.SetFloat("_StencilWriteMask", LiuGuang.stencilWriteMask);
        m.SetFloat("_StencilReadMask", LiuGuang.stencilReadMask);
        return m;
    }

    private void Shimmer()
    {
        if (_liuGuang == null || !_liuGuang.Exists()) return;
        liuGuangTimer -= Time.DeltaTime * LiuGuang.smooth;
        if (liuGuangTimer <= -5f) liuGuangTimer = liuGuangTime;
        _flowLightMat?.SetFloat(LightRangeName, liuGuangTimer);
        _flowLightMat2?.SetFloat(LightRangeName, liuGuangTimer + LiuGuang.spacing);
    }
}
