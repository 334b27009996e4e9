/*
 * Steps a HeadlessHost frame by frame to check what hangs on the frame loop: scaled and unscaled
 * time, the clamp on long frames, the busy flag, work posted from other threads, the order of the
 * stages and the quit callback. The test class is built anew for each test, so the counters start
 * from a fresh host.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

public class TimeAndThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Time_scale_changes_scaled_time_only()
    {
        _host.Step(0.1f);
        Time.TimeScale = 0.25f;
        _host.Step(0.1f);
        Assert.Equal(0.025f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 0f;
        _host.RunFrames(10, 0.1f);
        // Scaled time adds 0.1 at full scale, 0.1 × 0.25 = 0.025 and ten frames of 0, giving
        // 0.125. Unscaled time is 12 × 0.1 = 1.2.
        Assert.Equal(0.125, Time.ElapsedSeconds, 5);
        Assert.Equal(1.2, Time.UnscaledElapsedSeconds, 5);
        Assert.Equal(12, Time.FrameCount);
    }

    [Fact]
    public void Long_frames_are_clamped()
    {
        _host.Step();
        _host.Step(5f);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void The_busy_query_counts_from_the_frame_start()
    {
        var readings = new List<bool>();
        _host.AddFrameHook(FrameStage.EarlyUpdate, () =>
        {
            // The readings fall 0, 10 and 20 ms into the frame, so the flag must turn on after 10
            // ms and by 20 ms at the latest.
            readings.Add(Time.IsBusyFrame);
            _host.AdvanceClock(0.010);
            readings.Add(Time.IsBusyFrame);
            _host.AdvanceClock(0.010);
            readings.Add(Time.IsBusyFrame);
        });
        _host.Step();
        Assert.Equal(new[] { false, false, true }, readings);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame()
    {
        var ran = new List<int>();
        var threads = new List<int>();
        // The workers only queue their actions; the lists are filled later, inside Step.
        var workers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            MainThread.Post(() => { ran.Add(i); threads.Add(Environment.CurrentManagedThreadId); }))).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(true);
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(8, ran.Count);
        // No await lies between Step and this check, so the current thread is the one that stepped
        // the host.
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Frame_stages_run_in_order()
    {
        var order = new List<string>();
        // Hooks are added in reverse, so the order of registration cannot produce the expected
        // result by itself.
        foreach (var stage in Enum.GetValues<FrameStage>().Reverse())
            _host.AddFrameHook(stage, () => order.Add(stage.ToString()));
        // Disposing the returned handle takes the hook out again, so "removed" must not show up.
        using (_host.AddFrameHook(FrameStage.Input, () => order.Add("removed"))) { }
        _host.Step();
        Assert.Equal(Enum.GetNames<FrameStage>(), order);
    }

    [Fact]
    public void Quit_delivers_the_quit_callback_once()
    {
        var calls = 0;
        var c = new SceneObject("q").AddComponent<QuitCounter>();
        c.OnQuit = () => calls++;
        Application.Quit();
        _host.Step();
        Assert.True(_host.QuitRequested);
        // The class's own Dispose runs after this, so the host has to accept being disposed twice.
        _host.Dispose();
        Assert.Equal(1, calls);
    }

    private sealed class QuitCounter : Component
    {
        public Action? OnQuit;
        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }
}
