/*
 * Exercises two static registries: observers listening for a posted name, and events kept per
 * scene object and interaction name. Every test works inside the HeadlessHost made with the test
 * class, and a new host begins with no observers, so exact counts can be asserted. The event tests
 * first check how one event passes through its gate and wrapper, then how entries are shared,
 * purged and replaced as their objects are destroyed.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class NotificationAndEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Observers_hear_posts_of_their_name_in_the_order_they_were_added()
    {
        var heard = new List<string>();
        void First(object? sender, object? info) => heard.Add("first " + sender + " " + info);
        void Second(object? sender, object? info) => heard.Add("second " + info);
        NotificationCenter.AddObserver(NotificationName.OnClickNext, First);
        NotificationCenter.AddObserver(NotificationName.OnClickNext, Second);
        // This lambda was never added, so removing it must leave both real observers in place.
        NotificationCenter.RemoveObserver(NotificationName.OnClickNext, (_, _) => { });
        NotificationCenter.Post(NotificationName.OnClickNext, "page", 7);
        NotificationCenter.RemoveObserver(NotificationName.OnClickNext, First);
        // This overload takes no sender. First has been removed by now, so only Second adds a
        // line, "second 8".
        NotificationCenter.Post(NotificationName.OnClickNext, 8);
        NotificationCenter.Post("nobody listens", 9);

        Assert.Equal(new[] { "first page 7", "second 7", "second 8" }, heard);
    }

    [Fact]
    public void The_show_hint_field_holds_the_can_show_hint_name()
    {
        var heard = 0;
        NotificationCenter.AddObserver(NotificationName.OnShouldShowHint, (_, _) => heard++);
        // The field's value differs from its own name: posting the field's name as text reaches
        // nobody, while "OnCanShowHint" does. Code that posts by literal text depends on that
        // value.
        NotificationCenter.Post("OnShouldShowHint", null);
        Assert.Equal(0, heard);
        NotificationCenter.Post("OnCanShowHint", null);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Observers_do_not_carry_over_to_the_next_run()
    {
        NotificationCenter.AddObserver("Once", (_, _) => { });
        Assert.Equal(1, NotificationCenter.GetNotificationEvent("Once").Count);
        // Dispose runs again on this host when the test ends, so a second call has to be harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(0, NotificationCenter.GetNotificationEvent("Once").Count);
    }

    [Theory]
    // gate answers, wrapper set, wrapper runs what it receives, call expected
    [InlineData(null, false, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    public void An_event_runs_its_call_through_its_gate_and_wrapper(bool? gate, bool hasWrapper, bool wrapperRuns, bool called)
    {
        var e = new AdaptableEvent(InteractionType.OnClick);
        var got = new List<object?>();
        var wrapped = 0;
        e.call = values => got.AddRange(values);
        // With a null gate the predicate stays unset, and the event must then run as if allowed.
        if (gate is { } g) e.predicate = () => g;
        if (hasWrapper) e.convert = run => { wrapped++; if (wrapperRuns) run(); };

        e.Invoke(new List<object?> { "a", 1 });

        Assert.Equal(called ? new object?[] { "a", 1 } : Array.Empty<object?>(), got);
        // A refusing gate stops the event before the wrapper, so the count stays 0. In the last
        // row the wrapper is entered once but never runs what it receives, so the call gets
        // nothing.
        Assert.Equal(hasWrapper && gate != false ? 1 : 0, wrapped);
    }

    [Fact]
    public void Events_are_made_once_per_object_and_name()
    {
        var button = new SceneObject("Button");
        var click = button.GetEvent(InteractionType.OnClick);
        Assert.Same(click, button.Transform.GetEvent(InteractionType.OnClick));
        Assert.NotSame(click, button.GetEvent(InteractionType.OnUp));
        Assert.NotSame(click, new SceneObject("Other").GetEvent(InteractionType.OnClick));
        Assert.Equal("OnClick", click.name);
        Assert.Null(click.call);
    }

    [Fact]
    public void The_hundredth_new_object_clears_the_entries_of_destroyed_objects()
    {
        var doomed = new List<SceneObject>();
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("Doomed" + i);
            o.GetEvent(InteractionType.OnClick);
            doomed.Add(o);
        }
        foreach (var o in doomed) EngineObject.Destroy(o);
        // The frame lets the destruction take effect before entries are counted.
        _host.RunFrames(1);

        var kept = new SceneObject("Kept");
        var keptClick = kept.GetEvent(InteractionType.OnClick);
        // 10 doomed, 1 kept and 88 fillers make 99 entries, one short of the purge. The next
        // object makes 100, and dropping the 10 destroyed ones leaves 90.
        for (var i = 0; i < 88; i++) new SceneObject("Filler" + i).GetEvent(InteractionType.OnClick);
        Assert.Equal(99, GameObjectAdaptableEventShortcuts.EntryCount);
        new SceneObject("Hundredth").GetEvent(InteractionType.OnClick);
        Assert.Equal(90, GameObjectAdaptableEventShortcuts.EntryCount);
        Assert.Same(keptClick, kept.GetEvent(InteractionType.OnClick));
    }

    [Fact]
    public void A_destroyed_object_gets_a_fresh_event_instead_of_its_old_subscribers()
    {
        var button = new SceneObject("Button");
        var old = button.GetEvent(InteractionType.OnClick);
        old.call = _ => { };
        EngineObject.Destroy(button);
        _host.RunFrames(1);
        var fresh = button.GetEvent(InteractionType.OnClick);
        Assert.NotSame(old, fresh);
        Assert.Null(fresh.call);

        // The fresh entry is made once: later calls share it and count no new object towards the purge.
        var count = GameObjectAdaptableEventShortcuts.EntryCount;
        // 150 calls go past the hundred that triggers a purge. If repeated calls counted as new
        // objects, the purge would drop this destroyed button's entry and a different event would
        // come back.
        for (var i = 0; i < 150; i++) Assert.Same(fresh, button.GetEvent(InteractionType.OnClick));
        Assert.Equal(count, GameObjectAdaptableEventShortcuts.EntryCount);
    }
}
