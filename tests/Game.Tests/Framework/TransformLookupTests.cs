/*
 * Pins how scene objects are looked up by name and how UIAnchor places a RectTransform. Each test
 * builds a small tree under a live HeadlessHost, whose scene the global lookups search. Recursive
 * lookup walks downwards from a given transform, while Find and FindRoots start from the scene's
 * roots. The anchor tests check that a side becomes one point shared by both anchor corners.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>Finding a view's parts by name, and pinning a UI element to one of nine points of its parent.</summary>
public class TransformLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Children keep the order in which they are made here, and the search-order checks depend on
    /// that.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void A_childs_subtree_is_searched_before_its_next_sibling_and_inactive_objects_are_found()
    {
        var root = new SceneObject("Root");
        var a = Child("A", root);
        // This Target is three levels down and the next one is a direct child, so a search going
        // level by level would return the wrong one.
        var deep = Child("Target", Child("Inner", a));
        var sibling = Child("Target", root);
        var hidden = Child("Hidden", Child("B", root));
        hidden.SetActive(false);
        a.SetActive(false);

        Assert.Same(deep.Transform, root.Transform.GetChildByNameRecursively("Target"));
        Assert.Same(hidden.Transform, TransformUtility.GetChildByNameRecursively(root.Transform, "Hidden"));
        // The start object is not matched against its own name, and letter case counts.
        Assert.Null(root.Transform.GetChildByNameRecursively("Root"));
        Assert.Null(root.Transform.GetChildByNameRecursively("target"));
        Assert.Null(TransformUtility.GetChildByNameRecursively(null, "Target"));
        // Direct children only, in sibling order, with the inactive A included.
        Assert.Equal(new[] { "A", "Target", "B" }, root.Transform.GetChildren().Select(t => t.Name));
        Assert.Same(sibling.Transform, root.Transform.GetChildren()[1]);
    }

    [Fact]
    public void Find_prefers_a_root_of_the_name_then_searches_each_root_and_never_sees_persistent_objects()
    {
        var first = new SceneObject("First");
        var nested = Child("PopupUI", first);
        // Made after First, whose child has the same name, so a plain walk through the roots in
        // order would meet the nested one first.
        var laterRoot = new SceneObject("PopupUI");
        var deepOnly = Child("Deep", Child("Holder", new SceneObject("Second")));
        var kept = new SceneObject("Kept");
        SceneObject.DontDestroyOnLoad(kept);
        Child("KeptChild", kept);

        Assert.Same(laterRoot.Transform, TransformUtility.Find("PopupUI"));
        Assert.NotSame(nested.Transform, TransformUtility.Find("PopupUI"));
        Assert.Same(deepOnly.Transform, TransformUtility.Find("Deep"));
        Assert.Null(TransformUtility.Find("Kept"));
        Assert.Null(TransformUtility.Find("KeptChild"));
        Assert.Equal(new[] { "First", "PopupUI", "Second" }, TransformUtility.FindRoots().Select(t => t.Name));
    }

    /// <summary>
    /// X runs from 0 at the left to 1 at the right and Y from 0 at the bottom to 1 at the top, so
    /// TopLeft is (0, 1).
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.Side.BottomLeft, 0f, 0f)]
    [InlineData(UIAnchor.Side.Left, 0f, 0.5f)]
    [InlineData(UIAnchor.Side.TopLeft, 0f, 1f)]
    [InlineData(UIAnchor.Side.Top, 0.5f, 1f)]
    [InlineData(UIAnchor.Side.TopRight, 1f, 1f)]
    [InlineData(UIAnchor.Side.Right, 1f, 0.5f)]
    [InlineData(UIAnchor.Side.BottomRight, 1f, 0f)]
    [InlineData(UIAnchor.Side.Bottom, 0.5f, 0f)]
    [InlineData(UIAnchor.Side.Center, 0.5f, 0.5f)]
    public void Each_side_puts_both_anchor_corners_on_its_point(UIAnchor.Side side, float x, float y)
    {
        var element = new SceneObject("Element", new RectTransform());
        var rect = (RectTransform)element.Transform;
        // The corners start apart and away from all nine points, so a corner left untouched shows
        // up.
        rect.AnchorMin = new Vector2(0.2f, 0.3f);
        rect.AnchorMax = new Vector2(0.7f, 0.9f);
        var anchor = element.AddComponent<UIAnchor>();
        // On an active object the component wakes as it is added and at once applies its default
        // side, the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);

        anchor.side = side;

        Assert.Equal(side, anchor.side);
        Assert.Equal(new Vector2(x, y), rect.AnchorMin);
        Assert.Equal(new Vector2(x, y), rect.AnchorMax);
    }

    [Fact]
    public void The_side_a_template_gives_applies_when_the_element_wakes_and_an_unknown_side_moves_nothing()
    {
        var element = new SceneObject("Element", new RectTransform());
        // While the element is inactive the field can be set before waking reads it.
        element.SetActive(false);
        var anchor = element.AddComponent<UIAnchor>();
        anchor.m_Side = UIAnchor.Side.TopRight;
        element.SetActive(true);
        var rect = (RectTransform)element.Transform;
        Assert.Equal(Vector2.One, rect.AnchorMin);

        // The property keeps the undefined value, but the anchors stay at the TopRight point (1,
        // 1).
        anchor.side = (UIAnchor.Side)42;
        Assert.Equal((UIAnchor.Side)42, anchor.side);
        Assert.Equal(Vector2.One, rect.AnchorMax);
    }
}
