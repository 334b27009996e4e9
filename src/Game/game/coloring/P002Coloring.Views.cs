using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Level;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Sidebar;
using Tintaloo.Data;

namespace Tintaloo.Game.Coloring;

/// <summary>The page's views beside the dolls: the displays, the level card and progress bar, the side bars and the corner buttons.</summary>
public partial class P002Coloring
{
    protected UIDisplayDoll? _uiDisplayDoll;
    protected UIDisplayDoll? _referenceUiDisplayDoll;
    protected UIViewLevelProgress? _uiViewLevelProgress;
    protected UIViewLevelGrade? _uiViewLevelGrade;
    protected UISidebarMaterialMain? _uiSidebarMaterialMain;
    protected UISidebarShowMain? _uiSidebarShowMain;

    private bool _firstColoringArmed;
    private Action<int, string, RaycastHit>? _coloringHandler;
    private Action<int, string, RaycastHit>? _firstColoringWatch;
    private Action? _onBeginTouch;
    private Action? _onEndTouch;

    public UIDisplayDoll? uiDisplayDoll => _uiDisplayDoll;
    public UIDisplayDoll? referenceUiDisplayDoll => _referenceUiDisplayDoll;
    public UIViewLevelGrade? uiViewLevelGrade => _uiViewLevelGrade;
    public UISidebarMaterialMain? uiSidebarMaterialMain => _uiSidebarMaterialMain;
    public UISidebarShowMain? uiSidebarShowMain => _uiSidebarShowMain;

    private void CreateCollaborators()
    {
        _uiDisplayDoll = UIDisplayDoll.Create();
        _uiDisplayDoll.doll = _doll;
        _referenceUiDisplayDoll = UIDisplayDoll.Create();
        _referenceUiDisplayDoll.doll = _referenceDoll;
        if (tracker != null) _uiDisplayDoll.tracker = (name, values) => tracker(name, values!);

        _uiViewLevelGrade = UIViewLevelGrade.Create();
        _uiViewLevelProgress = UIViewLevelProgress.Create();
        _uiSidebarMaterialMain = UISidebarMaterialMain.Create();
        _uiSidebarShowMain = UISidebarShowMain.Create();
        _uiSidebarShowMain.dataDoll = _dataDoll;

        _coloringHandler = OnColoring;
        _uiDisplayDoll.onColoring += _coloringHandler;

        var parts = guideParts;
        parts.twoFingerHint = static () => UIPopupMultiTouchHint.Create();
        parts.materialTabs = () => _uiSidebarMaterialMain?.items.Cast<IController>().ToList();
        parts.materialCells = () => _uiSidebarMaterialMain?.uiSidebarMatrialSecondary?.items.Cast<IController>().ToList();
        parts.showCells = () => _uiSidebarShowMain?.uiSidebarShowSecondary?.items.Cast<IController>().ToList();
    }

    private void RemoveCollaboratorListeners()
    {
        if (_uiDisplayDoll == null) return;
        _uiDisplayDoll.onColoring -= _coloringHandler;
        _uiDisplayDoll.onColoring -= _firstColoringWatch;
        _uiDisplayDoll.onBeginTouch -= _onBeginTouch;
        _uiDisplayDoll.onEndTouch -= _onEndTouch;
    }

    /// <summary>
    /// The colouring doll's display under "UIDisplayDollParent", taking touches, taps and squeezes. While nobody
    /// touches it the doll plays its show loop and the idle voice counts; a touch stops both.
    /// </summary>
    private IEnumerator PresentDisplay()
    {
        var display = _uiDisplayDoll!;
        if (display.loader is ResourcesLoader loader && TransformUtility.Find(DisplayParentName) is { } parent) loader.parent = parent.SceneObject;
        yield return display.Present();

        display.touchEnabled = true;
        display.coloringEnabled = true;
        display.slimeEnabled = true;
        display.target?.Transform.SetAsFirstSibling();
        _doll?.dollView?.PlayShowAnimation(ShowAnimationDelay, ShowAnimationInterval);
        _onBeginTouch = () =>
        {
            playerNoAction = false;
            NoActionTime = 0f;
            Tween.Kill(DollAnimationTweenId);
            _doll?.dollView?.StopAnimation();
        };
        _onEndTouch = () =>
        {
            playerNoAction = true;
            Tween.Kill(DollAnimationTweenId);
            Tween.Sequence().AppendInterval(1f)
                .AppendCallback(() => _doll?.dollView?.PlayShowAnimation(ShowAnimationDelay, ShowAnimationInterval))
                .SetId(DollAnimationTweenId);
        };
        display.onBeginTouch += _onBeginTouch;
        display.onEndTouch += _onEndTouch;
        HookGuide(display);
    }

    /// <summary>The guest's reference doll in its own display under "ReferenceUIDisplayDollParent".</summary>
    private IEnumerator PresentReferenceDisplay()
    {
        var display = _referenceUiDisplayDoll!;
        if (display.loader is ResourcesLoader loader && TransformUtility.Find(ReferenceDisplayParentName) is { } parent) loader.parent = parent.SceneObject;
        yield return display.Present();
    }

    /// <summary>A guest order's card with the reference doll, then its progress bar.</summary>
    private IEnumerator PresentLevelViews()
    {
        _uiViewLevelGrade!.uiDisplayDoll = _referenceUiDisplayDoll;
        yield return _uiViewLevelGrade.Present();
        yield return _uiViewLevelProgress!.Present();
    }

    /// <summary>The scene's Home and Finish buttons.</summary>
    private IEnumerator PresentCornerButtons()
    {
        yield return UIButtonHome.instance.Present();
        yield return UIButtonFinish.instance.Present();
    }

    /// <summary>
    /// The material bar over the page's bottom bar: a guest order offers only its colours, a diamond doll only its own
    /// kind. Every second change of tab asks for an interstitial on the channels that show them.
    /// </summary>
    private IEnumerator PresentMaterialSidebar()
    {
        var bar = _uiSidebarMaterialMain!;
        var progress = DataTemporary.instance;
        if (IsMatchedOrder) bar.specifiedMaterialBrushList = progress.GetLevelMaterialBrushList(_currentLevel);
        else if (!IsLevelMode && SplitKey(_dataDoll?.dollKey).Type == DiamondDollType) bar.isDiamond = true;
        if (bar.resourcesLoader != null && _gameUISideBottom?.target is { } bottom) bar.resourcesLoader.parent = bottom;
        bar.dataDoll = _dataDoll;
        yield return bar.Present();
        var counter = TabInterstitialCounter();
        bar.onItemSelected += tab => counter(tab);
    }

    /// <summary>The end of colouring: the material bar and a guest order's card go; then the action.</summary>
    private void DismissColoringViews(Action onDismissed)
    {
        var bar = _uiSidebarMaterialMain?.Dismiss();
        if (IsLevelMode) _uiViewLevelGrade?.Dismiss();
        WhenDone(bar, onDismissed);
    }

    /// <summary>A new show bar over the page's bottom bar; the action once it is up. Every second change of tab asks for an interstitial where they show.</summary>
    private void PresentShowSidebar(Action onPresented)
    {
        var bar = UISidebarShowMain.Create();
        bar.dataDoll = _dataDoll;
        if (bar.resourcesLoader != null && _gameUISideBottom?.target is { } bottom) bar.resourcesLoader.parent = bottom;
        _uiSidebarShowMain = bar;
        WhenDone(bar.Present(), onPresented);
        var counter = TabInterstitialCounter();
        bar.onItemSelected += tab => counter(tab);
    }

    private void DismissShowSidebar(Action onDismissed) => WhenDone(_uiSidebarShowMain?.Dismiss(), onDismissed);

    /// <summary>The action once the operation has ended (at once when there is none or it has ended already).</summary>
    private static void WhenDone(Operation? operation, Action action)
    {
        if (operation == null || operation.isCompleted || operation.isCanceled) action();
        else operation.onComplete += action;
    }

    private void ShowVipRightMark() => _uiViewLevelGrade?.ShowRightMark();

    /// <summary>The cell an idle child's finger points at: in the current list of the step's bar, none for later steps.</summary>
    private Transform? FindIdleGuideCell() => _gameStep switch
    {
        0 or 1 => FirstIdleCell(_uiSidebarMaterialMain?.uiSidebarMatrialSecondary?.items),
        2 => FirstIdleCell(_uiSidebarShowMain?.uiSidebarShowSecondary?.items),
        _ => null,
    };

    /// <summary>The first cell that is a real item, unlocked, not chosen already, shown and done appearing.</summary>
    private static Transform? FirstIdleCell<TItem>(IEnumerable<TItem>? cells) where TItem : UIListItemBase<TItem>, new()
    {
        if (cells == null) return null;
        var getFree = DataGetFree.instance;
        foreach (var cell in cells)
        {
            var key = cell.itemKey ?? "";
            if (key.Contains(NoParticleNumber, StringComparison.Ordinal) || !getFree.IsUnlocked(key) || cell.isSelected) continue;
            var view = cell.target;
            if (!view.Exists() || !view!.ActiveInHierarchy) continue;
            if (cell.operation is not { operationType: OperationType.Present, operationState: OperationState.DidAppear }) continue;
            return view.Transform;
        }
        return null;
    }

    /// <summary>The first colouring after the page has started moves it to step 1, once.</summary>
    private void ArmFirstColoringWatch()
    {
        _firstColoringArmed = true;
        _firstColoringWatch = FirstColoringWatch;
        if (_uiDisplayDoll != null) _uiDisplayDoll.onColoring += _firstColoringWatch;
    }

    private void FirstColoringWatch(int index, string materialKey, RaycastHit hit)
    {
        if (!_firstColoringArmed) return;
        _firstColoringArmed = false;
        GotoNextStep();
    }

    /// <summary>The show step: the doll can only be squeezed.</summary>
    private void SetDisplayForShowStep()
    {
        if (_uiDisplayDoll == null) return;
        _uiDisplayDoll.coloringEnabled = false;
        _uiDisplayDoll.slimeEnabled = true;
    }

    private void StopReferenceAutoRotate() => _referenceUiDisplayDoll?.StopAutoRotate();
}
