/*
 * Checks KPApplication, the scene component that receives notices from the platform. Each test
 * adds it to a scene object under a HeadlessHost and moves frames or the clock by hand, covering
 * the single-instance rule, the Busy flag and the background and foreground events.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class ReceiverTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_second_receiver_takes_the_name_logs_and_is_destroyed()
    {
        var first = new SceneObject("A").AddComponent<KPApplication>();
        using var log = new LogCapture();
        var duplicate = new SceneObject("B");
        duplicate.AddComponent<KPApplication>();
        // The name is already changed right after AddComponent, while the destruction is checked
        // only after a step.
        Assert.Equal(KPApplication.ObjectName, duplicate.Name);
        _host.Step();

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, KPApplication.AppInstance);
        Assert.Single(SceneObject.FindObjectsOfType<KPApplication>());
        Assert.Contains("ZVLibrary: There can be only one instance for KPApplication. This gameObject would be destroyed",
            log.Of(LogType.Error));
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void Busy_turns_true_once_16_ms_have_passed_since_the_receivers_update()
    {
        var receiver = new SceneObject().AddComponent<KPApplication>();
        _host.Step();
        Assert.False(receiver.Busy);
        _host.AdvanceClock(0.010);
        Assert.False(receiver.Busy);
        // The clock now stands 10 + 7 = 17 ms past the last update, just over the limit of 16. The
        // next step runs the update again and restarts the measure.
        _host.AdvanceClock(0.007);
        Assert.True(receiver.Busy);
        _host.Step();
        Assert.False(receiver.Busy);
    }

    [Fact]
    public void Background_and_foreground_notices_raise_their_events_and_do_nothing_unheard()
    {
        var receiver = new SceneObject().AddComponent<KPApplication>();
        // Raising the event without a subscriber must not throw. The handlers are added
        // afterwards, so this call leaves no entry in the list.
        receiver.ApplicationDidEnterBackground(); // nobody listens yet
        var heard = new List<string>();
        receiver.onApplicationDidEnterBackground += () => heard.Add("background");
        receiver.onApplicationWillEnterForeground += () => heard.Add("foreground");
        receiver.ApplicationDidEnterBackground();
        receiver.ApplicationWillEnterForeground();
        Assert.Equal(new[] { "background", "foreground" }, heard);
    }
}
