/*
 * Runs the page as two coroutines over shared state. OpenP1 shows the entry button; its tap calls
 * OnEntryTapped, where IsDataValid filters the provider's lists into _banners and _tables, and
 * OpenP2 then animates page 2 in and builds the cells from those two lists. CreateBanner must run
 * before CreateTable, because it sets the bannerHeight the rows are placed under, and it also
 * finds the PageView that Update turns. Close plays the opening backwards and ends with the
 * caller's callback and an unload of unused assets. Awake has to find Panel before the safe area,
 * polled in Update, can be applied.
 */
using System.Collections;
using System.Numerics;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// The full-screen more-games page. Page 1 is a single entry button over the page's parent; page 2 slides up over a
/// dimmed background with a strip of banners that turns by itself every 3 seconds above one row per promoted game.
/// A tap on a banner or an install button opens that game's launch address through the bridge.
/// </summary>
public class PromoteUIScript : Component
{
    public const string MoreGameButtonTemplate = "MoreGameButton";
    public const string BannerItemTemplate = "BannerItem";
    public const string TableItemTemplate = "TableItem";
    public const float BannerTurnSeconds = 3f;
    /// <summary>
    /// Width over height of the strip: a page 1080 wide gets banners 400 high. BannerItemScript
    /// crops its pictures to the same ratio.
    /// </summary>
    public const float BannerAspect = 2.7f;
    public const float RowHeight = 100f;
    public const float HiddenY = -2000f;

    public RectTransform? P2;
    public RectTransform? Mask;
    public RectTransform? SafeArea;
    public RectTransform? root;
    public RectTransform? bannerRoot;
    public RectTransform? tableRoot;
    public RectTransform? bannerView;
    public RectTransform? bgPanel;
    public Button? close;
    public AudioClip? closeSound;
    public AudioClip? clickSound;
    /// <summary>The cell templates; left empty, the resources "BannerItem" and "TableItem".</summary>
    public Template? bannerItemTemplate;
    public Template? tableItemTemplate;
    public bool ConformX = true;
    public bool ConformY = true;
    public float bannerHeight;

    private RectTransform? Panel;
    private Rect LastSafeArea;
    private PageView? mPageView;
    private bool isChinese;
    /// <summary>The entry button's template; left empty, the resource "MoreGameButton".</summary>
    public Template? mMoreGameButtonTemplate;
    private MoreGameButtonScript? mMoreGameButton;
    private Action? mOnClickClose;
    private float t;
    private List<DisplayModel>? _banners;
    private List<DisplayModel>? _tables;
    private Func<List<DisplayModel>?>? _getBanners;
    private Func<List<DisplayModel>?>? _getTables;

    /// <summary>The banners and rows come from the promotion client unless a caller gives its own lists.</summary>
    public Func<List<DisplayModel>?> getBanners => _getBanners ?? (() => PromoteManager.Instance?.GetBanners());
    public Func<List<DisplayModel>?> getTables => _getTables ?? (() => PromoteManager.Instance?.GetTables());
    public IReadOnlyList<DisplayModel> banners => _banners ?? new List<DisplayModel>();
    public IReadOnlyList<DisplayModel> tables => _tables ?? new List<DisplayModel>();
    public PageView? pageView => mPageView;
    public bool chinese => isChinese;

    /// <summary>The entry button's template.</summary>
    public Template? MoreGameButtonPrefab => mMoreGameButtonTemplate;

    /// <summary>The entry button, made from its template on first use and left inactive.</summary>
    public MoreGameButtonScript? MoreGameButton
    {
        get
        {
            if (mMoreGameButton.Exists()) return mMoreGameButton;
            var made = mMoreGameButtonTemplate?.Instantiate(Transform);
            mMoreGameButton = made?.GetComponent<MoreGameButtonScript>();
            // Being inactive is what lets the first OpenP1 go on, since that returns early for an
            // active button.
            made?.SetActive(false);
            return mMoreGameButton;
        }
    }

    protected override void Awake()
    {
        mMoreGameButtonTemplate ??= Resources.Load<Template>(MoreGameButtonTemplate);
        if (mMoreGameButtonTemplate == null) Log.Error("More-games entry button template '" + MoreGameButtonTemplate + "' not found.");
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 0 : 1;
        bgPanel?.SceneObject.SetActive(false);
        if (close != null)
        {
            close.OnClick.RemoveAllListeners();
            // Close is an iterator, so it has to be handed to StartTask; a plain call would run
            // none of it.
            close.OnClick.AddListener(() => StartTask(Close()));
        }
        Mask?.SceneObject.SetActive(false);
        // The safe area is applied to the second child, so the order of the page's children
        // matters; without a RectTransform there the page destroys itself.
        Panel = Transform.ChildCount > 1 ? Transform.GetChild(1) as RectTransform : null;
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + SceneObject.Name);
            Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        if (t > BannerTurnSeconds)
        {
            t = 0;
            // The wrap takes totalPage as the last page's index: with totalPage 2 the pages go 0,
            // 1, 2 and, by (2 + 1) % 3, back to 0. Until CreateBanner has run there is no view to
            // turn.
            if (mPageView.Exists()) mPageView!.GotoPage((mPageView.currentPage + 1) % (mPageView.totalPage + 1), true);
        }
        t += Time.DeltaTime;
    }

    private void Refresh()
    {
        var area = Screen.SafeArea;
        if (area != LastSafeArea) ApplySafeArea(area);
    }

    private void ApplySafeArea(Rect r)
    {
        // Kept as the screen gave it, before the Conform flags change r; storing the changed rect
        // could make Refresh see a difference on every frame.
        LastSafeArea = r;
        float width = Screen.Width, height = Screen.Height;
        if (!ConformX) r = new Rect(0, r.Y, width, r.Height);
        if (!ConformY) r = new Rect(r.X, 0, r.Width, height);
        if (Panel == null || width <= 0 || height <= 0) return;
        // Anchors are fractions of the screen: on a height of 2400, an area from y 120 with height
        // 2160 gives 0.05 and 0.95.
        Panel.AnchorMin = new Vector2(r.X / width, r.Y / height);
        Panel.AnchorMax = new Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Panel.SceneObject.Name, r.X, r.Y, r.Width, r.Height, width, height));
    }

    /// <summary>Shows page 1. Lists given here replace the promotion client's for this page.</summary>
    public void OpenP1(bool isChinese, Func<DisplayModel?>? getTexAction = null, Func<List<DisplayModel>?>? getBanners = null,
        Func<List<DisplayModel>?>? getTables = null)
    {
        // An entry button already showing makes the whole call do nothing, new lists included.
        if (MoreGameButton is not { } button || button.SceneObject.ActiveSelf) return;
        this.isChinese = isChinese;
        if (getBanners != null) _getBanners = getBanners;
        if (getTables != null) _getTables = getTables;
        button.Show();
        var rt = (RectTransform)button.Transform;
        // It hangs beside P2, not under it, so that switching P2 off below leaves the button
        // visible.
        rt.SetParent(P2?.Parent ?? Transform, false);
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        button.SceneObject.SetActive(true);
        // Assigned, not added, so opening page 1 again does not stack a second handler.
        button.OnClick = OnEntryTapped;
        P2?.SceneObject.SetActive(false);
        bgPanel?.SceneObject.SetActive(false);
    }

    private void OnEntryTapped()
    {
        if (IsDataValid())
        {
            StartTask(OpenP2());
            mMoreGameButton?.SceneObject.SetActive(false);
        }
        else if (mMoreGameButton != null)
        {
            Application.OpenUrl(mMoreGameButton.DefaultURL);
        }
    }

    /// <summary>Keeps the banners and rows whose pictures are loaded; true when both lists have some.</summary>
    public bool IsDataValid()
    {
        var banners = getBanners();
        var tables = getTables();
        if (banners == null || tables == null) return false;
        // New lists are made here and used only after the opening tweens, so the cells match what
        // was checked even if the provider's list changes meanwhile. A null list returns earlier
        // and leaves the last ones in place.
        _banners = banners.Where(b => b.banner != null).ToList();
        _tables = tables.Where(r => r.icon != null).ToList();
        return _banners.Count > 0 && _tables.Count > 0;
    }

    /// <summary>Opens page 2 at once, with the lists of the last check.</summary>
    public void OnClickMoreGame(Action? onClickClose = null)
    {
        // No check is made here, so IsDataValid must have run before; otherwise both lists are
        // empty and the page opens without cells.
        StartTask(OpenP2());
        if (onClickClose != null) mOnClickClose = onClickClose;
    }

    private IEnumerator OpenP2()
    {
        Mask?.SceneObject.SetActive(true);
        P2?.SceneObject.SetActive(false);
        if (bgPanel != null)
        {
            bgPanel.SceneObject.SetActive(true);
            if (bgPanel.SceneObject.GetComponent<Graphic>() is { } dim) yield return Tween.Fade(dim, 1f, 0.4f).WaitForCompletion();
        }
        if (P2 != null)
        {
            // Moved down to its hidden place before it is switched on, so it does not flash at its
            // final position.
            P2.AnchoredPosition = new Vector2(0, HiddenY);
            P2.SceneObject.SetActive(true);
            yield return Tween.AnchoredMove(P2, Vector2.Zero, 0.5f).SetEase(Ease.OutCubic).WaitForCompletion();
        }
        Mask?.SceneObject.SetActive(false);
        // The cells are built after the slide, when P2 is active and at rest, since both methods
        // measure its rect.
        CreateBanner();
        CreateTable();
        // The root becomes as tall as the strip and the rows together: 400 plus 8 rows of 100
        // gives 1200. Its width is left alone.
        if (root != null && bannerRoot != null && tableRoot != null)
            root.SizeDelta = new Vector2(root.SizeDelta.X, bannerRoot.SizeDelta.Y + tableRoot.SizeDelta.Y);
        yield return null;
    }

    private void CreateBanner()
    {
        if (P2 == null || bannerRoot == null) return;
        var list = _banners ?? new List<DisplayModel>();
        var w = P2.Rect.Width;
        bannerHeight = w / BannerAspect;
        // One page width per banner: three at 1080 give 3240, with cells at 0, 1080 and 2160.
        bannerRoot.SizeDelta = new Vector2(w * list.Count, bannerHeight);
        if (bannerView != null)
        {
            bannerView.SizeDelta = new Vector2(bannerView.SizeDelta.X, bannerHeight);
            mPageView = bannerView.SceneObject.GetComponent<PageView>();
        }
        ClearChildren(bannerRoot);
        var template = bannerItemTemplate ??= Resources.Load<Template>(BannerItemTemplate);
        for (var i = 0; i < list.Count; i++)
        {
            // With no template the first pass ends the loop, leaving the strip sized but empty.
            if (template?.Instantiate(bannerRoot) is not { } cell) break;
            var rt = (RectTransform)cell.Transform;
            rt.LocalScale = Vector3.One;
            cell.GetComponent<BannerItemScript>()?.Setup(list[i], i);
            rt.SizeDelta = new Vector2(w, bannerHeight);
            rt.AnchoredPosition = new Vector2(i * w, 0);
        }
    }

    private void CreateTable()
    {
        if (P2 == null || tableRoot == null) return;
        var list = _tables ?? new List<DisplayModel>();
        var w = P2.Rect.Width;
        tableRoot.SizeDelta = new Vector2(w, list.Count * RowHeight);
        // Starts where the strip ends; the rows inside then step down by RowHeight: 0, -100, -200.
        tableRoot.AnchoredPosition = new Vector2(0, -bannerHeight);
        ClearChildren(tableRoot);
        var template = tableItemTemplate ??= Resources.Load<Template>(TableItemTemplate);
        for (var i = 0; i < list.Count; i++)
        {
            if (template?.Instantiate(tableRoot) is not { } cell) break;
            var rt = (RectTransform)cell.Transform;
            rt.LocalScale = Vector3.One;
            cell.GetComponent<TableItemScript>()?.Setup(list[i], i);
            rt.SizeDelta = new Vector2(w, RowHeight);
            rt.AnchoredPosition = new Vector2(0, -RowHeight * i);
        }
    }

    /// <summary>
    /// Walks backwards, because detaching a child shifts the indexes of those after it.
    /// </summary>
    private static void ClearChildren(Transform parent)
    {
        // Detached at once so that the page counts only the new cells in this frame.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.SceneObject);
        }
    }

    public IEnumerator Close()
    {
        if (closeSound != null) GetOrAddComponent<AudioSource>().PlayOneShot(closeSound);
        // Mask is up during both tweens, as in OpenP2, and comes down before the callback, which
        // therefore finds page 2 hidden. The entry button stays off; OpenP1 can bring it back.
        Mask?.SceneObject.SetActive(true);
        if (P2 != null)
        {
            yield return Tween.AnchoredMove(P2, new Vector2(0, HiddenY), 0.5f).SetEase(Ease.InCubic).WaitForCompletion();
            P2.SceneObject.SetActive(false);
        }
        if (bgPanel?.SceneObject.GetComponent<Graphic>() is { } dim) yield return Tween.Fade(dim, 0f, 0.4f).WaitForCompletion();
        bgPanel?.SceneObject.SetActive(false);
        Mask?.SceneObject.SetActive(false);
        mOnClickClose?.Invoke();
        yield return Resources.UnloadUnusedAssets();
    }

    public void CloseAll()
    {
        StartTask(Close());
        // Tests the field, not the MoreGameButton property, which would make a button only to hide
        // it.
        if (mMoreGameButton.Exists()) mMoreGameButton!.Hide();
    }

    /// <summary>Opens a promoted game's launch address through the bridge.</summary>
    internal static void OpenLaunchUrl(string url)
    {
        // The sound needs the promotion client; the address is opened without it too.
        PromoteManager.Instance?.PlayClickSound();
        ZVNative.Instance.OpenURL(url);
    }
}
