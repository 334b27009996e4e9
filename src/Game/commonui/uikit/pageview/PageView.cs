using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.MoreGames.UI;

/// <summary>
/// A scroll view whose content children are pages: a quick flick or a drag over half the view turns one page, then
/// the content eases onto that page's position, a fifth of the remaining way each frame.
/// </summary>
public class PageView : ScrollRect, IPage, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>A flick moves the pointer more than this many pixels ...</summary>
    public const float FlickDistance = 50f;
    /// <summary>... in less than this many seconds of real time.</summary>
    public const float FlickSeconds = 0.2f;

    public PageIndicator? pageIndicator;
    public float pageDamp = 0.2f;
    public bool dragEnableOutSide = true;
    public bool autoInit = true;
    /// <summary>Raised when the content has arrived at a page.</summary>
    public UiEvent onScrollOver = new();
    /// <summary>Raised when the current page changes, before the content moves.</summary>
    public UiEvent onPageChange = new();

    private double m_dragTime;
    private bool m_drag;
    private Vector2 m_end;
    private int m_currentPage;
    private bool _enableUpdate;
    private Vector2 m_contentPos;
    private PointerEventData? m_dragEventData;
    private bool m_isIn;
    private int m_initialisedChildren = -1;

    /// <summary>The index of the last page; 0 without content.</summary>
    public int totalPage => Content == null || Content.ChildCount == 0 ? 0 : Content.ChildCount - 1;
    public int currentPage => m_currentPage;
    public bool isPointerInside => m_isIn;

    public bool HasNextPage => m_currentPage < totalPage;
    public bool HasPrevPage => m_currentPage > 0;

    public void ShowPage(int index) => GotoPage(index, true);

    public void NextPage()
    {
        if (HasNextPage) GotoPage(m_currentPage + 1, true);
    }

    public void PrevPage()
    {
        if (HasPrevPage) GotoPage(m_currentPage - 1, true);
    }

    public void GotoPage(int pageIndex, bool anim)
    {
        m_drag = false;
        if (pageIndex == m_currentPage || Content == null || pageIndex < 0 || pageIndex >= Content.ChildCount) return;
        m_currentPage = pageIndex;
        m_end = -((RectTransform)Content.GetChild(pageIndex)).AnchoredPosition;
        _enableUpdate = true;
        onPageChange.Invoke();
        pageIndicator?.ShowPage(m_currentPage);
        if (anim) return;
        _enableUpdate = false;
        Content.AnchoredPosition = Along(Content.AnchoredPosition, m_end);
    }

    /// <summary>Lays the content out for paging and builds the dots; the page argument is kept for callers.</summary>
    public PageView Init(int page = 0)
    {
        if (Content == null || Content.ChildCount == 0) return this;
        m_initialisedChildren = Content.ChildCount;
        Content.Pivot = Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        if (pageIndicator != null)
        {
            pageIndicator.iPage = this;
            pageIndicator.Build(totalPage + 1);
        }
        return this;
    }

    protected override void LateUpdate()
    {
        // The pages are laid out again whenever their number changes (a new set of banners).
        if (autoInit && Content != null && Content.ChildCount != m_initialisedChildren) Init();
        if (m_drag)
        {
            base.LateUpdate();
            return;
        }
        if (!_enableUpdate || Content == null || (!Horizontal && !Vertical)) return;
        var position = Content.AnchoredPosition;
        var now = Horizontal ? position.X : position.Y;
        var target = Horizontal ? m_end.X : m_end.Y;
        if (MathF.Abs(now - target) > 1f)
        {
            var next = now + (target - now) * pageDamp;
            Content.AnchoredPosition = Horizontal ? new Vector2(next, position.Y) : new Vector2(position.X, next);
        }
        else
        {
            Content.AnchoredPosition = Along(position, m_end);
            _enableUpdate = false;
            onScrollOver.Invoke();
        }
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (Input.TouchCount > 1 || !IsHitTarget() || e.Button != PointerButton.Left || Content == null) return;
        m_drag = true;
        _enableUpdate = true;
        m_isIn = true;
        m_contentPos = Content.AnchoredPosition;
        m_dragTime = Time.RealtimeSinceStartup;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (Input.TouchCount > 1 || (!dragEnableOutSide && !m_isIn)) return;
        m_dragEventData = e;
        if (IsHitTarget()) base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (!IsHitTarget() || e.Button != PointerButton.Left || !m_drag || Content == null) return;
        m_drag = false;
        base.OnEndDrag(e);
        // The view pages by itself; no inertia is left to carry the content on.
        StopMovement();
        var turn = TurnFor(e);
        if (turn > 0) NextPage();
        else if (turn < 0) PrevPage();
    }

    /// <summary>+1 for the next page, -1 for the previous one, 0 to ease back to the current page.</summary>
    private int TurnFor(PointerEventData e)
    {
        var pointer = e.Position - e.PressPosition;
        var quick = Time.RealtimeSinceStartup - m_dragTime < FlickSeconds;
        var moved = Content!.AnchoredPosition - m_contentPos;
        var view = ViewRect?.SizeDelta ?? Vector2.Zero;
        if (Horizontal)
        {
            if (quick && MathF.Abs(pointer.X) > FlickDistance) return pointer.X >= 0.5f ? -1 : pointer.X <= -0.5f ? 1 : 0;
            if (moved.X > view.X / 2) return -1;
            if (moved.X < -view.X / 2) return 1;
            return 0;
        }
        if (Vertical)
        {
            if (quick && MathF.Abs(pointer.Y) > FlickDistance) return pointer.Y >= 0.5f ? 1 : pointer.Y <= -0.5f ? -1 : 0;
            if (moved.Y > view.Y / 2) return 1;
            if (moved.Y < -view.Y / 2) return -1;
        }
        return 0;
    }

    public void OnPointerUp(PointerEventData e) => OnEndDrag(e);

    public void OnPointerExit(PointerEventData e) => m_isIn = false;

    /// <summary>The mouse wheel does not turn pages.</summary>
    public override void OnScroll(PointerEventData e) { }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        m_isIn = false;
        if (m_dragEventData != null) OnEndDrag(m_dragEventData);
    }

    private bool IsHitTarget() => GetComponent<Graphic>() is { RaycastTarget: true };

    private Vector2 Along(Vector2 position, Vector2 target) => new(Horizontal ? target.X : position.X, Vertical ? target.Y : position.Y);
}
