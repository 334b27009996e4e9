using System.Numerics;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.MoreGames.UI;

/// <summary>
/// One dot per page of a paged view: the current page's dot is highlighted, and a tapped dot turns the view to its
/// page. The dots are the indicator's children, in page order (a template's own, or built by <see cref="Build"/>).
/// </summary>
public class PageIndicator : Component
{
    /// <summary>A built dot is this many times its sprite's bounds.</summary>
    public const float DotScale = 15f;

    public Sprite? defaultState;
    public Sprite? selectedState;
    public bool interactive = true;
    public float space;
    public float m_PageItemWidth;
    public float m_PageItemHeight;
    public Material? material;
    /// <summary>Builds dots at run time; off, the template's children are the dots.</summary>
    public bool isInit;
    public readonly List<Image> children = new();

    private int m_prevPage;
    private IPage? m_IPage;

    public IPage iPage { set => m_IPage = value; }
    public int highlightedPage => m_prevPage;

    public void ShowPage(int pageIndex)
    {
        if (pageIndex == m_prevPage) return;
        if (DotAt(m_prevPage) is { } previous) previous.Sprite = defaultState;
        if (DotAt(pageIndex) is { } current) current.Sprite = selectedState;
        m_prevPage = pageIndex;
    }

    public void OnPageItemClick(SceneObject dot, PointerEventData? e)
    {
        if (m_IPage == null || Input.TouchCount > 1) return;
        m_IPage.ShowPage(dot.Transform.SiblingIndex);
    }

    public void Build(int count)
    {
        if (!isInit || children.Count == count || defaultState == null || selectedState == null) return;
        var size = defaultState.Bounds.Size * DotScale;
        m_PageItemWidth = size.X;
        m_PageItemHeight = size.Y;
        // One centred row: the pitch is the dot's width plus the space.
        var pitch = m_PageItemWidth + space;
        var centre = pitch * (count - 1) / 2f;
        for (var i = 0; i < count; i++)
        {
            Image dot;
            var fresh = i >= children.Count;
            if (fresh)
            {
                var o = new SceneObject("PageItem", new RectTransform());
                dot = o.AddComponent<Image>();
                if (interactive) EventTriggerListener.Get(o).OnClick += OnPageItemClick;
            }
            else dot = children[i];
            dot.Sprite = i == m_prevPage ? selectedState : defaultState;
            if (material != null) dot.Material = material;
            var rt = (RectTransform)dot.Transform;
            rt.SizeDelta = new Vector2(m_PageItemWidth, m_PageItemHeight);
            if (rt.Parent != Transform) rt.SetParent(Transform, false);
            dot.SceneObject.Name = "PageItem";
            rt.LocalScale = Vector3.One;
            rt.AnchoredPosition = new Vector2(pitch * i - centre, 0);
            if (fresh) children.Add(dot);
        }
    }

    private Image? DotAt(int index) =>
        index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index).SceneObject.GetComponent<Image>() : null;
}
