/*
 * Checks the flying copy of an object and the wait for a scene switch. Cloning puts a copy at the
 * original's place and tweens it to its destination, and destroying it ends at once or flies it
 * back first. The wait object holds a task until its Complete is called.
 */
using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class CloneAndWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Glow starts hidden and Badge shown, the reverse of what the copy should have, so both the
    /// display and the hide list have a visible effect.
    /// </summary>
    private static SceneObject Item()
    {
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(10, 20, 0);
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(item.Transform, false);
        glow.SetActive(false);
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(item.Transform, false);
        return item;
    }

    [Fact]
    public void A_copy_flies_from_the_object_to_its_destination_with_its_children_switched()
    {
        var item = Item();
        var cloner = item.AddComponent<CloneObject>();
        cloner.displayList!.Add("Glow");
        cloner.hideList!.Add("Badge");
        cloner.offset = new Vector3(0, 5, 0);
        cloner.scale = new Vector3(2);
        cloner.angle = new Vector3(0, 0, 90);
        var layer = new SceneObject("Layer");
        var arrived = 0;

        var copy = cloner.Clone(layer.Transform, new Vector3(100, 0, 0), () => arrived++);

        Assert.Same(copy, cloner.clone);
        Assert.Same(layer.Transform, copy!.Transform.Parent);
        // Before a frame has run, the copy stands exactly where the original is, although it has a
        // different parent.
        Assert.Equal(new Vector3(10, 20, 0), copy.Transform.Position);
        Assert.True(copy.Transform.Find("Glow")!.SceneObject.ActiveSelf);
        Assert.False(copy.Transform.Find("Badge")!.SceneObject.ActiveSelf);
        _host.RunFrames(15);
        Assert.Equal(1, arrived);
        // The offset is added to the destination: (100, 0, 0) + (0, 5, 0) = (100, 5, 0).
        Assert.Equal(new Vector3(100, 5, 0), copy.Transform.Position);
        Assert.Equal(2f, copy.Transform.LocalScale.X, 3);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Z, 1);
        // The original stays where it was, as it was.
        Assert.Equal(new Vector3(10, 20, 0), item.Transform.Position);
        Assert.True(item.Transform.Find("Badge")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_copy_sends_it_back_first_only_when_asked(bool reverseBack)
    {
        var cloner = Item().AddComponent<CloneObject>();
        // Parent and arrival callback may both be null.
        var copy = cloner.Clone(null, new Vector3(100, 0, 0), null)!;
        _host.RunFrames(15);
        var done = 0;
        Vector3? seenMidway = null;

        cloner.DestroyClone(reverseBack, () => done++);
        // Without the way back, the callback runs inside the call itself. With it, the callback
        // waits until the return flight is over.
        Assert.Equal(reverseBack ? 0 : 1, done);
        _host.RunFrames(3);
        // Three frames later the copy exists only if it is flying back, so seenMidway stays null
        // in the other case.
        if (copy.Exists()) seenMidway = copy.Transform.Position;
        _host.RunFrames(15);

        Assert.Equal(1, done);
        Assert.False(copy.Exists());
        Assert.Null(cloner.clone);
        // A position strictly between the start at 10 and the destination at 100 shows that the
        // copy travels and does not jump.
        if (reverseBack) Assert.True(seenMidway!.Value.X is > 10 and < 100, $"midway at {seenMidway}");
        else Assert.Null(seenMidway);
    }

    [Fact]
    public void A_task_waiting_for_a_scene_switch_goes_on_when_it_completes()
    {
        var wait = new WaitForLoading();
        var steps = new List<string>();
        wait.onCompleted = () => steps.Add("completed");
        IEnumerator Waiter()
        {
            yield return wait;
            steps.Add("after");
        }
        _host.Tasks.StartUnhosted(Waiter());
        _host.RunFrames(5);
        Assert.Empty(steps);
        wait.Complete();
        _host.RunFrames(1);
        // The completion callback comes before the waiting task goes on, so the task can rely on
        // what the callback did.
        Assert.Equal(new[] { "completed", "after" }, steps);
    }
}
