/*
 * Tests the EngineHelper lookups by name and the attaching of children, on small trees built in a
 * headless host. FindGameObjectByName looks at direct children, while the InAllChildren form goes
 * on into the deeper levels and FindComponent builds on such a deep search. Names are repeated on
 * purpose at different depths, so the object returned reveals the order of the search.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class EngineHelperSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A type used solely by these tests, so no component added by the engine can be mistaken for
    /// it.
    /// </summary>
    private sealed class Marker : Component { }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void A_direct_child_wins_over_an_earlier_deeper_match()
    {
        var root = new SceneObject("root");
        // Comes before the direct match in child order, so a plain depth-first walk would return
        // the deeper one.
        var first = Child(root, "first");
        var deep = Child(first, "target");
        var direct = Child(root, "target");

        Assert.Same(direct, EngineHelper.FindGameObjectByNameInAllChildren(root, "target"));
        Assert.Same(deep, EngineHelper.FindGameObjectByNameInAllChildren(first, "target"));
    }

    [Fact]
    public void The_deep_search_goes_depth_first_in_child_order()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var underB = Child(b, "x");
        var deepUnderA = Child(Child(a, "a1"), "x");

        // The x below a is one level deeper than the one below b but still wins, because the whole
        // branch of a is searched first. A breadth-first search would return the other.
        Assert.Same(deepUnderA, EngineHelper.FindGameObjectByNameInAllChildren(root, "x"));
        Assert.NotSame(underB, EngineHelper.FindGameObjectByNameInAllChildren(root, "x"));
        // Neither x is a direct child of the root, so the shallow lookup finds nothing.
        Assert.Null(EngineHelper.FindGameObjectByName(root, "x"));
    }

    [Fact]
    public void Lookups_give_null_for_a_null_parent_or_no_match_and_names_match_exactly()
    {
        var root = new SceneObject("root");
        Child(root, "Button");
        Assert.Null(EngineHelper.FindGameObjectByName(null, "Button"));
        Assert.Null(EngineHelper.FindGameObjectByNameInAllChildren(null, "Button"));
        // Case counts in the comparison, and the object the search starts from is not itself a
        // candidate.
        Assert.Null(EngineHelper.FindGameObjectByNameInAllChildren(root, "button"));
        Assert.Null(EngineHelper.FindGameObjectByNameInAllChildren(root, "root"));
        Assert.NotNull(EngineHelper.FindGameObjectByName(root, "Button"));
    }

    [Fact]
    public void FindComponent_takes_the_component_of_the_named_object()
    {
        var root = new SceneObject("root");
        var holder = Child(Child(root, "panel"), "holder");
        var marker = holder.AddComponent<Marker>();
        Assert.Same(marker, EngineHelper.FindComponent<Marker>(root, "holder"));
        // The panel is found but carries no Marker; the one on its child must not be taken
        // instead.
        Assert.Null(EngineHelper.FindComponent<Marker>(root, "panel"));
        Assert.Null(EngineHelper.FindComponent<Marker>(root, "missing"));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 2)]
    public void AddChild_resets_the_local_pose_and_can_take_the_parents_layer(bool follow, int expectedLayer)
    {
        var parent = new SceneObject("parent") { Layer = 5 };
        // The parent is moved and scaled, so keeping the child's world pose would give local
        // values other than the neutral ones expected below.
        parent.Transform.LocalPosition = new Vector3(3, 4, 5);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child") { Layer = 2 };
        child.Transform.LocalPosition = new Vector3(9, 9, 9);
        child.Transform.LocalScale = new Vector3(7, 7, 7);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);

        // The child itself is returned, which lets callers chain the call.
        Assert.Same(child, EngineHelper.AddChild(parent, child, follow));
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(expectedLayer, child.Layer);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
    }
}
