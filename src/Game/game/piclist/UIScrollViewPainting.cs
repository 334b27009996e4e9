using System.Collections;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;

using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The picture list: the doll cells two to a row, grouped in areas, on a recycling grid that keeps objects only for
/// the rows in view; the diamond lock block and the more-coming block inside the scrolling content; the strip of
/// area tabs below, which follows the scroll and scrolls to an area when tapped; and every 3 s a small bounce of a
/// random grey doll in view.
/// </summary>
public sealed class UIScrollViewPainting : UIListBase<UIScrollViewPainting, UIScrollViewPaintingItem>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/UIScrollViewPainting.prefab";
    public const string ItemTemplatePath = "Contents/P001Piclist/Prefabs/UIScrollViewPaintingItem.prefab";
    public const string TabTemplatePath = "Contents/P001Piclist/Prefabs/SrollViewBottomItem.prefab";
    public const string ColoringEndParticle = "Particles/Prefabs/P001Piclist/gfx_P001_ColoringEnd";
    public const float TallScreenRatio = 1.6777778f;
    public const float IdleAnimationSeconds = 3f;
    public const float StripMoveSeconds = 0.6f;

    public List<ItemDollTypeByte.ItemDollType> areaData = new();
    public Dictionary<string, List<ItemDollByte.ItemDoll>> eachAreaData = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UIScrollViewPaintingItem> itemTable = new(StringComparer.Ordinal);
    public readonly Dictionary<int, C_SortTable<SrollViewBottomItem>> sortTable = new();
    private uint repeatMethod;
    public RectTransform? content;
    public ScrollRect? scrollRect_Paint;
    public Transform? contentTrans;
    private Transform? _contentTrans;
    public RectTransform? sortContent;
    private ScrollRect? _scrollRectBottom;
    private HorizontalLayoutGroup? sortContentGroup;
    private int[] _itemCountList = Array.Empty<int>();
    private int _diamondDollCount;
    public bool isButtonClicking;
    public float previewEndPos;
    private GridScrollListInitialiser? _scrollListInitialiser;
    private RecyclingScrollList? _scrollList;
    public SrollViewBottomItem? sortItemTemp;
    public int areaCount;
    public int oldAreaIndex = -1;
    public int newAreaIndex;
    public int AreaDifference;
    public float newPosY, oldPosY;
    private int _topPadding;
    private readonly List<UIScrollViewPaintingItem> _cells = new();
    private readonly List<IController> _blocks = new();
    private Action? _follower;
    private Action? _bannerHandler;
    private ScrollListRenderHandler? _render;
    // The strip's one move, kept when it ends and sent again to each tab the list scrolls to.
    private Tweener<float>? _stripTween;
    private RectTransform? _stripMoved;
    private Action? _onStripArrived;
    private int _stripTarget = -1;
    private bool _savedInertia = true;
    private readonly List<UIScrollViewPaintingItem> _inView = new();
    /// <summary>One binding loader per object of a row (the row, its badge), made when the row is first filled.</summary>
    private readonly Dictionary<SceneObject, ReferenceLoader> _rowLoaders = new();

    /// <summary>The saved doll pictures of this visit, each file decoded once; a visit after a save reads it again.</summary>
    internal readonly SnapshotTextures snapshots = new();

    public UIScrollViewPainting()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(PBase.GameUIRootName)?.SceneObject);
    }

    /// <summary>The cells in list order (the first is the tutorial's doll).</summary>
    public IReadOnlyList<UIScrollViewPaintingItem> cells => _cells;
    public IReadOnlyList<int> itemCountList => _itemCountList;
    public int diamondDollCount => _diamondDollCount;
    public RecyclingScrollList? scrollList => _scrollList;
    public int topPadding => _topPadding;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        var tall = (float)Screen.Height / Math.Max(1, Screen.Width) >= TallScreenRatio;
        view.GetChildByNameRecursively("MoreGameButton")?.SceneObject.SetActive(ZVNative.Instance.IsMoreGameEnable() && !tall);

        scrollRect_Paint = view.GetChildByNameRecursively("ScrollViewPaint")?.SceneObject.GetComponent<ScrollRect>();
        content = scrollRect_Paint?.Content;
        contentTrans = view.GetChildByNameRecursively("Content");
        _contentTrans = view.GetChildByNameRecursively("BottomContent");
        _scrollRectBottom = view.GetChildByNameRecursively("ScrollViewBottom")?.SceneObject.GetComponent<ScrollRect>();
        sortContent = _scrollRectBottom?.Content ?? _contentTrans as RectTransform;
        sortContentGroup = _contentTrans?.SceneObject.GetComponent<HorizontalLayoutGroup>();
        _scrollListInitialiser = scrollRect_Paint?.SceneObject.GetComponent<GridScrollListInitialiser>();

        BuildOrder();
        BuildCellsAndBlocks();

        _topPadding = PicListLayout.TopPadding(Screen.Width, Screen.Height);
        if (_scrollListInitialiser != null)
        {
            var layout = _scrollListInitialiser.layoutSettings;
            layout.Columns = PicListLayout.CellsPerRow;
            _authoredSideRoom = layout.Padding.Left;
            layout.Padding = new RectOffset(layout.Padding.Left, layout.Padding.Right, _topPadding, BottomRoom(0));
            CentreColumns();
            _scrollListInitialiser.itemPrefab ??= Resources.Load<Template>(ItemTemplatePath);
            LoadEnglishCellTemplate();
            _scrollList = _scrollListInitialiser.Init(_cells);
            _render = OnRender;
            _scrollList.Render += _render;
            _scrollList.UpdateNow();
        }
        else Log.Error("UIScrollViewPainting: the view has no recycling grid under 'ScrollViewPaint'");
        PlaceBlocks();

        MakeTabs();
        _follower = FollowScroll;
        Lifecycle.instance.update.Add(_follower);
        _bannerHandler = OnBannerHeight;
        AdsManager.onRefreshNativeBannerHeight += _bannerHandler;
    }

    private int _authoredSideRoom;
    private float _centredWidth = -1;

    /// <summary>The two columns in the middle of the content, however wide the canvas is (a tablet's fits its height).</summary>
    private void CentreColumns()
    {
        if (content == null || _scrollListInitialiser == null) return;
        var layout = _scrollListInitialiser.layoutSettings;
        _centredWidth = content.Rect.Width;
        var side = PicListLayout.SideRoom(_centredWidth, layout.CellSize.X, layout.LaneGap, _authoredSideRoom);
        if (side == layout.Padding.Left && side == layout.Padding.Right) return;
        layout.Padding = new RectOffset(side, side, layout.Padding.Top, layout.Padding.Bottom);
        // The lock and more-coming blocks span the columns, not the whole widened canvas.
        _blockInset = side - _authoredSideRoom;
        foreach (var block in _blocks)
        {
            switch (block)
            {
                case LockPrefab lp:
                    lp.sideInset = _blockInset;
                    if (lp.target.Exists()) LockPrefab.Place(lp.target!, lp.posY + lp.topOffset, lp.rectHeight, _blockInset);
                    break;
                case MoreComingPrefab mc:
                    mc.sideInset = _blockInset;
                    if (mc.target.Exists()) LockPrefab.Place(mc.target!, mc.posY + mc.topOffset, mc.rectHeight, _blockInset);
                    break;
            }
        }
    }

    private float _blockInset;

    /// <summary>Bottom room under the last row: the more-coming block when there is one, and the banner.</summary>
    private int BottomRoom(float banner) => (int)(_blockMoreComing != null ? PicListLayout.MoreComingHeight : 0) + (int)banner;

    private MoreComingPrefab? _blockMoreComing;
    private LockPrefab? _blockLock;

    private void LoadEnglishCellTemplate()
    {
        if (I18N.isChinese || _scrollListInitialiser == null) return;
        var path = Utilities.ExistsAsset(ResourcesLoader.EnglishVariantPrefix + ItemTemplatePath)
            ? ResourcesLoader.EnglishVariantPrefix + ItemTemplatePath : ItemTemplatePath;
        var initialiser = _scrollListInitialiser;
        Utilities.LoadByRelativePathPromise<Template>(path).Then(t =>
        {
            if (initialiser.Exists() && t != null && !ReferenceEquals(initialiser.itemPrefab, t))
            {
                initialiser.itemPrefab = t;
                if (initialiser.scrollList is { } list) list.ItemTemplate = t;
            }
        }, e => Log.Error("UIScrollViewPainting: no cell template '" + path + "': " + e.Message));
    }

    private void BuildOrder()
    {
        var bySort2 = PicListLayout.UsesSort2(ZVNative.Instance.CachedChannelName);
        areaData = PicListLayout.OrderAreas(ItemDollTypeByte.Instance?.data ?? [], bySort2);
        eachAreaData = PicListLayout.GroupDolls(ItemDollByte.Instance?.data ?? [], I18N.isChinese, bySort2);
        areaCount = areaData.Count;
        _itemCountList = PicListLayout.CellCounts(areaData, eachAreaData);
        _diamondDollCount = eachAreaData.TryGetValue(PicListLayout.CollectAreaType, out var diamonds) ? diamonds.Count : 0;
    }

    private void BuildCellsAndBlocks()
    {
        previewEndPos = 0;
        for (var i = 0; i < areaData.Count; i++)
        {
            var area = areaData[i];
            if (area.key != null && eachAreaData.TryGetValue(PicListLayout.DollType(area.key), out var dolls))
            {
                foreach (var doll in dolls)
                {
                    if (doll.key == null || itemTable.ContainsKey(doll.key)) continue;
                    var cell = UIScrollViewPaintingItem.Create();
                    cell.itemKey = doll.key;
                    cell.list = this;
                    if (cell.loader is ResourcesLoader rl) rl.parent = contentTrans?.SceneObject;
                    AddChildController(cell);
                    itemTable[doll.key] = cell;
                    _cells.Add(cell);
                }
            }
            if (area.lockType != (int)GetFreeType.Collect) continue;
            var entry = _itemCountList[i];
            if (!DataGetFree.instance.IsUnlocked(PicListLayout.CollectAreaKey))
            {
                _blockLock = LockPrefab.Create();
                _blockLock.itemKey = area.key;
                _blockLock.posY = PicListLayout.LockBlockPosY(entry);
                _blockLock.rectHeight = PicListLayout.LockBlockHeight(_diamondDollCount);
                _blockLock.diamondDollCount = _diamondDollCount;
                _blocks.Add(_blockLock);
            }
            _blockMoreComing = MoreComingPrefab.Create();
            _blockMoreComing.posY = PicListLayout.MoreComingPosY(entry, _diamondDollCount);
            _blockMoreComing.rectHeight = PicListLayout.MoreComingHeight;
            _blocks.Add(_blockMoreComing);
            previewEndPos = PicListLayout.PreviewEnd(_blockMoreComing.posY);
        }
    }

    /// <summary>The blocks sit under the list content below its top room; they are presented on their own.</summary>
    private void PlaceBlocks()
    {
        foreach (var block in _blocks)
        {
            switch (block)
            {
                case LockPrefab lp:
                    lp.topOffset = -_topPadding;
                    lp.sideInset = _blockInset;
                    if (lp.loader is ResourcesLoader l1) l1.parent = contentTrans?.SceneObject;
                    lp.Present(null);
                    break;
                case MoreComingPrefab mc:
                    mc.topOffset = -_topPadding;
                    mc.sideInset = _blockInset;
                    if (mc.loader is ResourcesLoader l2) l2.parent = contentTrans?.SceneObject;
                    mc.Present(null);
                    break;
            }
        }
    }

    /// <summary>The largest scroll position the list content can take.</summary>
    public float maxScrollY
    {
        get
        {
            if (content == null || scrollRect_Paint?.ViewRect is not { } view) return 0;
            return MathF.Max(0, content.Rect.Height - view.Rect.Height);
        }
    }

    /// <summary>A scroll position kept within the content, so a tween never pulls the list past its ends.</summary>
    public float ClampScrollY(float y) => Math.Clamp(y, 0, maxScrollY);

    protected override void DidAppear()
    {
        base.DidAppear();
        var selected = DataTemporary.instance.selectedDollKey;
        if (!string.IsNullOrEmpty(selected))
        {
            Timer.Add(0.5f, () =>
            {
                if (contentTrans == null || !contentTrans.SceneObject.Exists()) return;
                foreach (var child in contentTrans.Children.ToArray())
                    if (child.SceneObject.Exists() && child.SceneObject.Name == selected && child.SceneObject.ActiveSelf)
                        Function.PlayParticle(ColoringEndParticle, child, null, 1.5f, "GameUI", 10000);
            });
        }
        repeatMethod = Timer.Add(IdleAnimationSeconds, IdleAnimationSeconds, () =>
        {
            if (!DataTemporary.instance.isPlayAnim) PlayIdleAnimation();
        });
        SelectArea(0);
    }

    protected override IEnumerator PresentChildren()
    {
        yield return null;
    }

    protected override IEnumerator DismissChildren()
    {
        yield return null;
        foreach (var child in children.ToArray()) child.AbnormalDismiss();
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        foreach (var cell in _cells) cell.AbnormalDismiss();
        RemoveAllChildControllers();
        if (_scrollList != null && _render != null) _scrollList.Render -= _render;
        itemTable.Clear();
        _cells.Clear();
        Timer.Delete(repeatMethod);
        repeatMethod = 0;
        if (_follower != null) Lifecycle.Live?.update.Remove(_follower);
        AdsManager.onRefreshNativeBannerHeight -= _bannerHandler;
        foreach (var block in _blocks) block.Dismiss(null, true);
        _blocks.Clear();
        foreach (var tab in sortTable.Values)
        {
            tab.viewItem?.Dismiss(null, true);
            if (tab.obj.Exists()) EngineObject.Destroy(tab.obj!);
            tab.obj = null;
        }
        sortTable.Clear();
        _stripTween?.Kill();
        _stripTween = null;
        snapshots.Clear();
        _rowLoaders.Clear();
    }

    // ---- recycling ----

    private void OnRender(ScrollListItem row, object? data, bool isRefresh)
    {
        if (!isRefresh) return;
        var obj = row.SceneObject;
        var userData = obj.GetOrAddComponent<ScrollListItemUserData>();
        // The cell this row showed last lets go of it, unless that cell has moved to another row meanwhile.
        if (userData.oldData is UIScrollViewPaintingItem old && ReferenceEquals(old.target, obj)) old.AbnormalDismiss();
        if (data is not UIScrollViewPaintingItem cell) return;
        // A cell still bound to a row parked out of view lets go of that row first.
        if (cell.target.Exists() && !ReferenceEquals(cell.target, obj)) cell.AbnormalDismiss();
        cell.loader = RowLoader(obj);
        cell.AbnormalPresent();
        userData.oldIndex = row.Index;
        userData.oldData = cell;
    }

    /// <summary>How a cell gets its doll picture by path: the resource lookup's promise; a test may hold it back.</summary>
    internal Func<string, Promise<Texture2D>> loadPicture = LoadPicture;

    internal static Promise<Texture2D> LoadPicture(string path) => Utilities.LoadByRelativePathPromise<Texture2D>(path);

    /// <summary>The one binding loader of an object of a row (the row itself, its lock badge), made the first time.</summary>
    internal ReferenceLoader RowLoader(SceneObject obj)
    {
        if (!_rowLoaders.TryGetValue(obj, out var loader)) _rowLoaders[obj] = loader = new ReferenceLoader(obj);
        return loader;
    }

    // ---- tabs ----

    private void MakeTabs()
    {
        var parent = _contentTrans?.SceneObject;
        for (var i = 0; i < areaData.Count; i++)
        {
            var tab = SrollViewBottomItem.Create();
            tab.index = i;
            tab.itemKey = areaData[i].key;
            tab.loader = new ResourcesLoader(TabTemplatePath, parent);
            var index = i;
            tab.onClick = () => OnTabClick(index);
            sortTable[i] = new C_SortTable<SrollViewBottomItem> { viewItem = tab };
            tab.onLoaded = () => sortTable[index].obj = tab.target;
            tab.Present(null);
            if (i == 0) sortItemTemp = tab;
        }
    }

    /// <summary>A tap on tab i: the area's first row scrolls to the top, faster for a near area.</summary>
    public void OnTabClick(int i)
    {
        if (isButtonClicking) return;
        isButtonClicking = true;
        SelectArea(i);
        if (content == null || i < 0 || i >= _itemCountList.Length)
        {
            isButtonClicking = false;
            return;
        }
        var row = PicListLayout.TabRow(_itemCountList[i]);
        if (scrollRect_Paint != null)
        {
            _savedInertia = scrollRect_Paint.Inertia;
            scrollRect_Paint.Inertia = false;
            scrollRect_Paint.StopMovement();
        }
        var target = ClampScrollY(row * PicListLayout.RowHeight);
        var scroll = Tween.AnchoredMoveY(content, target, PicListLayout.TabScrollSeconds(AreaDifference));
        scroll.OnKill(() =>
        {
            // However the scroll ends (a page switch kills every tween), the list takes flicks again.
            if (scrollRect_Paint.Exists()) scrollRect_Paint!.Inertia = _savedInertia;
            isButtonClicking = false;
        });
    }

    /// <summary>Highlights area i's tab and centres the strip on it.</summary>
    public void SelectArea(int i)
    {
        newAreaIndex = i;
        AreaDifference = Math.Abs(i - oldAreaIndex);
        if (i != oldAreaIndex)
        {
            if (sortTable.Count == 0 || DataPage.instance.willGotoPage == PageNumber.P002 || i < 0 || i >= sortTable.Count) return;
            // The follower asks again every frame until the strip has arrived: the tabs change their look only
            // when another area comes.
            var chosen = sortTable[i].viewItem;
            if (chosen is not { isSelected: true } || OtherTabSelected(i))
            {
                foreach (var tab in sortTable.Values) tab.viewItem?.Unselect();
                chosen?.Select();
            }
            if (isButtonClicking) chosen?.PlayClickPartical();
            MoveStrip(i, StripMoveSeconds);
        }
        oldPosY = newPosY;
    }

    private bool OtherTabSelected(int i)
    {
        foreach (var (index, tab) in sortTable)
            if (index != i && tab.viewItem is { isSelected: true }) return true;
        return false;
    }

    private void MoveStrip(int i, float seconds)
    {
        // A selection repeated while the strip is still on its way to the same tab leaves that move running.
        if (_stripTween is { IsActive: true, IsComplete: false } && _stripTarget == i) return;
        _stripTarget = i;
        if (sortContent == null)
        {
            _stripTween?.Kill();
            _stripTween = null;
            oldAreaIndex = newAreaIndex;
            return;
        }
        var spacing = sortContentGroup?.Spacing ?? 0;
        var tabWidth = (sortItemTemp?.target?.Transform as RectTransform)?.Rect.Width ?? 0;
        var width = sortContent.Rect.Width;
        var x = PicListLayout.StripOffset(i, spacing, tabWidth, width, areaCount);
        var view = _scrollRectBottom?.ViewRect?.Rect.Width ?? width;
        // The strip never moves past its ends, whatever the offset asks for.
        x = Math.Clamp(x, 0, MathF.Max(0, width - view));
        if (_stripTween is { IsActive: true } move && ReferenceEquals(_stripMoved, sortContent))
        {
            // A move under way stops where it is and heads for the new tab, as a fresh move would.
            move.ChangeEndValue(-x, seconds).Replay();
            return;
        }
        _stripTween?.Kill();
        _stripTween = MakeStripMove(sortContent, -x, seconds);
        _stripMoved = sortContent;
    }

    /// <summary>The strip's move, kept when it ends (apart, so the selection checks before it make no closure).</summary>
    private Tweener<float> MakeStripMove(RectTransform strip, float x, float seconds)
    {
        var move = Tween.To(() => strip.AnchoredPosition.X, v => strip.AnchoredPosition = strip.AnchoredPosition with { X = v }, x, seconds);
        move.SetTarget(strip).SetAutoKill(false).OnComplete(_onStripArrived ??= () => oldAreaIndex = newAreaIndex);
        return move;
    }

    /// <summary>Every frame: the tab of the area the list shows is highlighted.</summary>
    private void FollowScroll()
    {
        if (content == null || !content.SceneObject.Exists()) return;
        if (content.Rect.Width != _centredWidth) CentreColumns();
        newPosY = content.AnchoredPosition.Y;
        if (isButtonClicking || newPosY == oldPosY) return;
        var area = PicListLayout.FollowedArea(newPosY, _itemCountList);
        if (area >= 0) SelectArea(area);
        else oldPosY = newPosY;
    }

    // ---- the idle bounce ----

    private void PlayIdleAnimation()
    {
        _inView.Clear();
        var camera = Camera.Main;
        foreach (var cell in _cells)
        {
            if (cell.target is not { } obj || !obj.Exists() || !obj.ActiveInHierarchy || obj.Transform is not RectTransform rt) continue;
            var p = RectTransformUtility.WorldToViewportPoint(camera, rt);
            if (p.X >= 0 && p.X <= 1 && p.Y >= 0.1f && p.Y <= 1) _inView.Add(cell);
        }
        if (_inView.Count == 0) return;
        _inView[Utilities.random.Next(_inView.Count)].PlayIdleBounce();
    }

    // ---- the banner ----

    private void OnBannerHeight()
    {
        if (AdsManager.bannerUIHeight >= 400 || _scrollListInitialiser == null) return;
        var layout = _scrollListInitialiser.layoutSettings;
        layout.Padding = new RectOffset(layout.Padding.Left, layout.Padding.Right, layout.Padding.Top, BottomRoom((int)AdsManager.bannerUIHeight));
        _scrollList?.UpdateNow();
    }
}
