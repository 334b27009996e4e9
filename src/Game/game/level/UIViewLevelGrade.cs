using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Level;

/// <summary>
/// The guest order's card in a corner of the colouring page: the guest's wish (the reference doll in the wanted
/// colouring or, for a VIP guest, the wanted material's icon) and the grade stars. A tap zooms it to the middle
/// over a dark mask, where the reference doll can be turned; a tap on the mask or the continue button zooms it
/// back. While a zoom runs no other starts. Each grade point won sends ten star copies flying into its star, which
/// lights when the last one lands; a point lost turns its star grey at once.
/// </summary>
public sealed class UIViewLevelGrade : Controller<UIViewLevelGrade>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIViewLevelGrade.prefab";
    public const string ParentName = "PopupUI";
    public const string ZoomTweenId = "UIViewQuestZoom";
    public const float ZoomSeconds = 0.5f;
    public const float MaskAlpha = 0.75f;
    public const float BurstSeconds = 0.3f;
    public const float FlightSeconds = 0.8f;
    public const int MinOffset = 10;
    public const int MaxOffset = 139;
    public const string TargetBgParticle = "Particles/Prefabs/P002Coloring/Coloring/Level/gfx_P002_LevelTargetBg.prefab";
    public const string RightMarkParticle = "Particles/Prefabs/P002Coloring/Coloring/Level/gfx_P002_LevelYes";
    public const string StarSound = "Common:getheart";
    public const string ZoomInSound = "Common:popup";
    public const string ZoomOutSound = "Common:close";

    private UIDisplayDoll? _uiDisplayDoll;
    private bool _isZoomIn;
    private Transform? _viewTrans;
    private Transform? _maskTrans;
    private Transform? _point1Trans;
    private Transform? _point2Trans;
    private Transform? _starsTrans;
    public Transform? copyStar;
    public Transform? copyStarPanel;
    private Transform? _uiButtonClickToViewTrans;
    private AutoDelayShowBtn? _uiButtonContinue;
    private UISideBottom? _uiSideBottom;
    private int _starCount;
    public Action? onZoomInCompleted;
    public Action? onZoomOutCompleted;
    public SceneObject? RightMark;
    public int starMaxNum;
    public int refNum1;
    public int refNum2;

    private Transform? _previewTrans;
    private Action<int>? _gradeListener;
    private readonly PopupNotifications _notifications;

    public UIViewLevelGrade()
    {
        starMaxNum = 10;
        _starCount = DataTemporary.instance.itemOperationGrade;
        _notifications = new PopupNotifications(this);
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The reference doll's display; its view is moved into the card's "Preview".</summary>
    public UIDisplayDoll? uiDisplayDoll
    {
        get => _uiDisplayDoll;
        set => SetUIDisplayDoll(value);
    }

    /// <summary>The card is zoomed in, or zooming in.</summary>
    public bool isZoomIn => _isZoomIn;

    /// <summary>The grade the stars show.</summary>
    public int starCount => _starCount;

    public void SetUIDisplayDoll(UIDisplayDoll? display)
    {
        _uiDisplayDoll = display;
        MoveDisplayIntoPreview();
    }

    private void MoveDisplayIntoPreview()
    {
        var view = _uiDisplayDoll?.target;
        if (view.Exists() && _previewTrans != null) view!.Transform.SetParent(_previewTrans, false);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var root = _target!.Transform;
        _viewTrans = root.GetChildByNameRecursively("View");
        _maskTrans = root.GetChildByNameRecursively("Mask");
        _point1Trans = root.GetChildByNameRecursively("PointZoomOut");
        _point2Trans = root.GetChildByNameRecursively("PointZoomIn");
        _starsTrans = root.GetChildByNameRecursively("Stars");
        copyStar = root.GetChildByNameRecursively("copyStar");
        copyStarPanel = root.GetChildByNameRecursively("copyStarPanel");
        _uiButtonClickToViewTrans = root.GetChildByNameRecursively("UIButtonClickToView");
        _uiButtonContinue = root.GetChildByNameRecursively("UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        _previewTrans = root.GetChildByNameRecursively("Preview");

        var bottom = root.GetChildByNameRecursively(UISideBottom.ObjectName);
        if (bottom != null)
        {
            _uiSideBottom = UISideBottom.Create();
            _uiSideBottom.loader = new ReferenceLoader(bottom.SceneObject);
            AddChildController(_uiSideBottom);
        }

        if (_viewTrans != null) WireTap(_viewTrans.SceneObject, OnViewClicked);
        if (_maskTrans != null) WireTap(_maskTrans.SceneObject, OnMaskClicked);
        if (_uiButtonContinue != null)
        {
            _uiButtonContinue.Hide();
            _uiButtonContinue.SceneObject.GetEvent(InteractionType.OnClick).call = _ => ZoomOut(null);
        }
        SetButtonsVisible(false);
        MoveDisplayIntoPreview();

        _gradeListener = OnGradeChanged;
        DataTemporary.instance.onItemOperationGradeChanged += _gradeListener;
        if (DataTemporary.instance.GetCurrentLevelIsVIP())
        {
            SwitchToVIPView();
            SetItemIcon(DataTemporary.instance.GetLevelTargetItemKey(DataTemporary.instance.currentLevel));
        }
        SetStars(_starCount);
    }

    /// <summary>The object's "OnClick" event runs the handler, and a finger's click on it raises that event.</summary>
    private static void WireTap(SceneObject obj, Action handler)
    {
        var click = obj.GetEvent(InteractionType.OnClick);
        click.call = _ => handler();
        TouchEventTrigger.Get(obj).onClick = (_, _) => click.Invoke(new List<object?>());
    }

    private static bool IsZooming => Tween.IsTweening(ZoomTweenId);

    private void OnViewClicked()
    {
        if (IsZooming || _isZoomIn) return;
        _isZoomIn = true;
        ZoomIn(null);
    }

    private void OnMaskClicked()
    {
        if (IsZooming || !_isZoomIn) return;
        _isZoomIn = false;
        ZoomOut(null);
    }

    /// <summary>Shows or hides the zoomed card's buttons; the continue button fades in after its delay.</summary>
    public void SetButtonsVisible(bool value)
    {
        _uiButtonClickToViewTrans?.Parent?.SceneObject.SetActive(value);
        if (_uiButtonContinue == null) return;
        if (!value) _uiButtonContinue.Hide();
        else if (_uiButtonContinue.SceneObject.ActiveInHierarchy) _uiButtonContinue.Show(true);
    }

    /// <summary>A VIP guest's card: the wanted material's icon over its glow, and a reference display that takes no touches.</summary>
    public void SwitchToVIPView()
    {
        if (!_target.Exists()) return;
        var root = _target!.Transform;
        root.GetChildByNameRecursively("ItemIcon")?.SceneObject.SetActive(true);
        var group = _previewTrans?.SceneObject.GetOrAddComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = false;
        Function.PlayParticle(TargetBgParticle, root.GetChildByNameRecursively("PointParticle"), null, -1f, "PopupUI1", -1);
    }

    /// <summary>Shows the icon of a material key on "ItemIcon".</summary>
    public void SetItemIcon(string? key)
    {
        if (!_target.Exists()) return;
        var icon = _target!.Transform.GetChildByNameRecursively("ItemIcon");
        RightMark = icon?.GetChildByNameRecursively("RightMark")?.SceneObject;
        var row = string.IsNullOrEmpty(key) ? null : ItemMaterialByte.Instance?.Tem(key);
        if (icon == null || row == null || string.IsNullOrEmpty(row.iconPath))
        {
            Log.Warning($"UIViewLevelGrade: no icon for the wanted item '{key}'");
            return;
        }
        Tintaloo.Game.Sidebar.SidebarIcon.Show(icon, row.iconPath, row.iconName, reuseLoadedSheet: false);
    }

    /// <summary>Once the VIP guest's wanted material has been used, the check mark shows with its effect, once.</summary>
    public void ShowRightMark()
    {
        if (!DataTemporary.instance.isTask3Finished || !RightMark.Exists() || RightMark!.ActiveInHierarchy) return;
        RightMark.SetActive(true);
        Function.PlayParticle(RightMarkParticle, RightMark.Transform, null, -1f);
    }

    /// <summary>Stars 1 to <paramref name="count"/> lit, the others grey.</summary>
    public void SetStars(int count)
    {
        if (_starsTrans == null) return;
        var n = 0;
        foreach (var star in _starsTrans.Children)
        {
            n++;
            var lit = n <= count;
            star.GetChildByNameRecursively("Light")?.SceneObject.SetActive(lit);
            star.GetChildByNameRecursively("Gray")?.SceneObject.SetActive(!lit);
        }
    }

    private void OnGradeChanged(int grade)
    {
        if (grade == _starCount) return;
        if (grade > _starCount) FlyStar(grade);
        else SetStars(grade);
        _starCount = grade;
    }

    /// <summary>Ten copies burst out of the card and fly into star number <paramref name="count"/>, which lights when the last lands.</summary>
    public void FlyStar(int count)
    {
        if (count <= 0 || _starsTrans == null || copyStar == null || copyStarPanel == null) return;
        if (count > _starsTrans.ChildCount)
        {
            Log.Warning($"UIViewLevelGrade: no star number {count} on the card");
            return;
        }
        var light = _starsTrans.GetChild(count - 1).GetChildByNameRecursively("Light");
        if (light == null) return;
        refNum1 = 0;
        refNum2 = 0;
        var random = Utilities.random;
        for (var i = 0; i < starMaxNum; i++)
        {
            var number = i;
            var copy = Template.Clone(copyStar.SceneObject, copyStarPanel).Transform;
            copy.SceneObject.Name = "copyStar" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.LocalPosition = Vector3.Zero;
            var x = NextOffset(ref refNum1, random, starMaxNum);
            var y = NextOffset(ref refNum2, random, starMaxNum);
            copy.SceneObject.SetActive(true);
            Tween.LocalMove(copy, new Vector3(x, y, 0), BurstSeconds).OnComplete(() =>
            {
                if (!copy.SceneObject.Exists()) return;
                Tween.Scale(copy, new Vector3(0.5f, 0.5f, 0.5f), FlightSeconds);
                var to = light.SceneObject.Exists() ? light.Position : copy.Position;
                Tween.Move(copy, to, FlightSeconds).OnComplete(() =>
                {
                    if (copy.SceneObject.Exists()) EngineObject.Destroy(copy.SceneObject);
                    if (number != starMaxNum - 1 || !light.SceneObject.Exists()) return;
                    light.SceneObject.SetActive(true);
                    SoundUtils.PlaySound(StarSound, false, 0f);
                });
            });
        }
    }

    /// <summary>
    /// One copy's offset on one axis: a magnitude of 10 to 139 and a coin. Coin 0 counts up and goes left (down),
    /// coin 1 counts down and goes right (up); once the count is past half the copies the side is flipped, so the
    /// copies spread to both sides.
    /// </summary>
    public static int NextOffset(ref int counter, Random random, int copies)
    {
        var magnitude = random.Next(MinOffset, MaxOffset + 1);
        var coin = random.Next(0, 2);
        counter += coin == 0 ? 1 : -1;
        var offset = coin == 0 ? -magnitude : magnitude;
        return counter > copies / 2 ? -offset : offset;
    }

    /// <summary>Zooms the card to the middle; dropped, callback and all, while a zoom runs.</summary>
    public void ZoomIn(Action? callback)
    {
        if (IsZooming) return;
        _notifications.WillAppear();
        _isZoomIn = true;
        SoundUtils.PlaySound(ZoomInSound, false, 0f);
        _maskTrans?.SceneObject.SetActive(true);
        Zoom(_point2Trans, -360f, MaskAlpha, () =>
        {
            if (_uiDisplayDoll != null) _uiDisplayDoll.touchEnabled = true;
            SetButtonsVisible(true);
            callback?.Invoke();
            onZoomInCompleted?.Invoke();
            _notifications.DidAppear();
        });
        ResetReferenceDoll();
    }

    /// <summary>Zooms the card back to its corner; dropped, callback and all, while a zoom runs.</summary>
    public void ZoomOut(Action? callback)
    {
        if (IsZooming) return;
        _notifications.WillDisappear();
        _isZoomIn = false;
        SoundUtils.PlaySound(ZoomOutSound, false, 0f);
        Zoom(_point1Trans, 360f, 0f, () =>
        {
            _maskTrans?.SceneObject.SetActive(false);
            callback?.Invoke();
            onZoomOutCompleted?.Invoke();
            _notifications.DidDisappear();
        });
        if (_uiDisplayDoll != null) _uiDisplayDoll.touchEnabled = false;
        SetButtonsVisible(false);
        ResetReferenceDoll();
    }

    private void Zoom(Transform? point, float turn, float maskAlpha, Action completion)
    {
        if (_viewTrans == null || point == null)
        {
            completion();
            return;
        }
        var view = _viewTrans;
        var sequence = Tween.Sequence();
        sequence.Append(Tween.Move(view, point.Position, ZoomSeconds).SetId(ZoomTweenId))
            .Join(Tween.Scale(view, point.LocalScale, ZoomSeconds).SetId(ZoomTweenId))
            .Join(Tween.LocalRotate(view, new Vector3(0, 0, turn), ZoomSeconds, RotateMode.Additive).SetId(ZoomTweenId))
            .SetId(ZoomTweenId)
            .OnComplete(completion);
        var mask = _maskTrans?.SceneObject.GetComponent<Graphic>();
        if (mask != null) Tween.Fade(mask, maskAlpha, ZoomSeconds).SetId(ZoomTweenId);
    }

    private void ResetReferenceDoll() => _uiDisplayDoll?.doll?.dollView?.ResetTransformWithAnimation(ZoomSeconds, null);

    protected override void Deinitialize()
    {
        base.Deinitialize();
        RemoveAllChildControllers();
        if (_gradeListener != null) DataTemporary.instance.onItemOperationGradeChanged -= _gradeListener;
        _gradeListener = null;
        var view = _uiDisplayDoll?.target;
        var home = (_uiDisplayDoll?.loader as ResourcesLoader)?.parent;
        if (view.Exists() && home != null) view!.Transform.SetParent(home.Transform, false);
    }
}
