/*
 * Tests the rule that decides who may control the game: one locked participant blocks everybody,
 * and a component that has taken control blocks the others. Participants are ControlObject tokens
 * or ControlComponent instances, which the static ControlManager tracks. Changes of the overall
 * lock reach _announced through onLockChanged, so a test can compare the list with the sequence it
 * expects.
 */
using System.Runtime.CompilerServices;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class InputLockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<bool> _announced = new();

    public InputLockTests() => ControlManager.onLockChanged = _announced.Add;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_game_is_locked_while_any_token_is_and_each_change_is_announced_once()
    {
        var a = ControlObject.Create();
        var b = ControlObject.Create();
        Assert.True(ControlManager.IsCanControl(a));

        a.isLocked = true;
        b.isLocked = true;
        // Releasing a leaves b holding the lock, so even the unlocked a is refused and nothing is
        // announced.
        a.isLocked = false;
        Assert.True(ControlManager.isLocked);
        Assert.False(ControlManager.IsCanControl(a));
        Assert.False(ControlManager.IsCanControl(b));
        b.isLocked = false;
        // Repeating the same value must not announce a second false.
        b.isLocked = false;

        Assert.Equal(new[] { true, false }, _announced);
        Assert.False(ControlManager.isLocked);
        Assert.True(ControlManager.IsCanControl(b));
    }

    [Fact]
    public void A_locked_participant_cannot_control_even_when_alone()
    {
        var only = ControlObject.Create();
        only.isLocked = true;
        Assert.False(ControlManager.IsCanControl(only));
        Assert.False(ControlManager.IsCanControl(null));
    }

    [Fact]
    public void Another_component_that_took_control_refuses_every_other_target()
    {
        var taker = new SceneObject("Taker").AddComponent<ControlComponent>();
        var other = ControlObject.Create();
        taker.isControlled = true;
        Assert.True(ControlManager.IsCanControl(taker));
        Assert.False(ControlManager.IsCanControl(other));
        Assert.Empty(_announced);
    }

    [Fact]
    public void A_destroyed_locked_component_stops_counting_and_the_change_is_announced_at_the_next_setting()
    {
        var obj = new SceneObject("Button");
        var button = obj.AddComponent<ControlComponent>();
        button.isLocked = true;
        Assert.Contains(button, ControlManager.controls);

        EngineObject.Destroy(obj);
        _host.RunFrames(1);
        Assert.False(ControlManager.isLocked);
        Assert.DoesNotContain(button, ControlManager.controls);
        Assert.Equal(new[] { true }, _announced);

        // Destroying the component ended the lock without a call to the handler. Setting a value
        // on a new token, though it is unlocked already, brings the overdue false.
        ControlObject.Create().isLocked = false;
        Assert.Equal(new[] { true, false }, _announced);
    }

    [Fact]
    public void Every_hundredth_registration_clears_the_dead_entries()
    {
        MakeDroppedTokens(50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(50, ControlManager.EntryCount);
        Assert.Empty(ControlManager.controls);

        // The list holds strong references, so these tokens survive the clearing.
        var kept = new List<ControlObject>();
        for (var i = 0; i < 49; i++) kept.Add(ControlObject.Create());
        Assert.Equal(99, ControlManager.EntryCount);
        // This is registration 100, after 50 dropped tokens and 49 kept ones. It removes the 50
        // dead entries, which leaves 49 + 1 = 50.
        kept.Add(ControlObject.Create());
        Assert.Equal(50, ControlManager.EntryCount);
        Assert.Equal(kept.Cast<IControl>(), ControlManager.controls);
    }

    /// <summary>
    /// A separate method that is not inlined keeps the token references out of the test's own stack
    /// frame, so the collection can reclaim them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeDroppedTokens(int count)
    {
        for (var i = 0; i < count; i++) ControlObject.Create();
    }
}
