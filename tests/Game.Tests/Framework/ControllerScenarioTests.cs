/*
 * Pins down the order of lifecycle hooks, and the outcome of each operation, when present and
 * dismiss requests overlap. The table-driven tests pass a short script to Run, which plays it
 * against a probe and a StepLoader writing to one shared log, then lets the host run until things
 * settle. The joined log and a string of outcome marks are compared with the expected text. The
 * remaining tests look at single rules, such as state changes, callbacks, a busy loader, a failed
 * load and a missing loader.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>
/// Present and dismiss requests arriving at every stage of a controller's work. The loader takes two frames
/// to load and two to unload; "P" and "D" carry a two-frame transition, "p" and "d" none; "F" is a forced
/// dismissal; a number runs that many frames; "|" starts the record (what comes before only sets the scene).
/// </summary>
public class ControllerScenarioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Capitalised words are the controller's hooks; the lower-case "load" and "unload" are written
    /// by the loader into the same log.
    /// </summary>
    private const string Load = "WillLoad load Initialize DidLoad";
    private const string Unload = "WillUnload Deinitialize unload DidUnload";

    /// <summary>
    /// A row holds the script, the expected log and one outcome mark per request: '+' completed,
    /// '-' canceled. In "P 1 F" the forced dismissal lands inside the two-frame load, so Initialize
    /// never ran and Deinitialize is missing from the log; in "P 3 F" the load is done and the full
    /// unload follows. In "p 9 | d 1 F" the running unload is stopped and started again, which
    /// gives "unload" twice but Deinitialize once.
    /// </summary>
    [Theory]
    // Present then dismiss at each stage.
    [InlineData("p d", "WillLoad load Initialize DidLoad WillAppear DidAppear WillDisappear DidDisappear " + Unload, "-+")]
    [InlineData("P D", Load + " WillAppear appear> WillDisappear disappear> <disappear DidDisappear " + Unload, "-+")]
    [InlineData("P 1 D", Load + " WillAppear appear> WillDisappear disappear> <disappear DidDisappear " + Unload, "-+")]
    [InlineData("P 3 D", Load + " WillAppear appear> WillDisappear disappear> <disappear DidDisappear " + Unload, "-+")]
    [InlineData("P 9 | D", "WillDisappear disappear> <disappear DidDisappear " + Unload, "+")]
    // Present superseding present: the load runs to its end, the cut appear step is followed by a full one.
    [InlineData("P P P", Load + " WillAppear appear> WillAppear appear> <appear DidAppear", "--+")]
    [InlineData("P 1 P", Load + " WillAppear appear> WillAppear appear> <appear DidAppear", "-+")]
    [InlineData("p 1 p", Load + " WillAppear DidAppear WillAppear DidAppear", "-+")]
    [InlineData("P 3 P", Load + " WillAppear appear> WillAppear appear> <appear DidAppear", "-+")]
    [InlineData("p 9 | P", "WillAppear appear> <appear DidAppear", "+")]
    // Present superseding dismiss: mid-disappear the view stays loaded; mid-unload it is loaded afresh.
    [InlineData("p 9 | D P", "WillDisappear disappear> WillAppear appear> <appear DidAppear", "-+")]
    [InlineData("p 9 | D 1 P", "WillDisappear disappear> <disappear DidDisappear WillAppear appear> <appear DidAppear", "-+")]
    [InlineData("p 9 | d 1 P", "WillDisappear DidDisappear " + Unload + " " + Load + " WillAppear appear> <appear DidAppear", "-+")]
    // Forced dismissal stops whatever runs and starts over with the dismissal.
    [InlineData("P 1 F", "WillLoad load WillUnload unload DidUnload", "-+")]
    [InlineData("P 3 F", Load + " WillAppear appear> WillDisappear DidDisappear " + Unload, "-+")]
    [InlineData("p 9 | D 1 F", "WillDisappear disappear> WillDisappear DidDisappear " + Unload, "-+")]
    [InlineData("p 9 | d 1 F", "WillDisappear DidDisappear WillUnload Deinitialize unload unload DidUnload", "-+")]
    [InlineData("P 1 F p", "WillLoad load WillUnload unload DidUnload " + Load + " WillAppear DidAppear", "--+")]
    // Nothing to do.
    [InlineData("d", "", "+")]
    [InlineData("p 9 | p 9 d 9 d", "WillAppear DidAppear WillDisappear DidDisappear " + Unload, "+++")]
    public void Requests_at_every_stage(string script, string expectedHooks, string expectedOutcomes)
    {
        var (probe, ops) = Run(script);
        Assert.Equal(expectedHooks, string.Join(" ", probe.Log));
        Assert.Equal(expectedOutcomes, Outcomes(ops));
        // Shows that no load or unload is still running once the script has settled.
        Assert.False(((StepLoader)probe.loader!).isWorking);
    }

    /// <summary>
    /// The scripts end in a dismissal that meets a load, an unload or a transition under way, the
    /// points where a view could be left over.
    /// </summary>
    [Theory]
    [InlineData("P 1 F")]
    [InlineData("P 3 F")]
    [InlineData("p 9 | d 1 F")]
    [InlineData("p 9 | D 1 F")]
    [InlineData("P 1 D")]
    public void A_finished_dismissal_leaves_no_view_behind(string script)
    {
        var (probe, _) = Run(script);
        var loader = (StepLoader)probe.loader!;
        Assert.Null(probe.target);
        Assert.False(loader.isLoaded);
        Assert.False(probe.IsLoadedNow);
        // Also searches the scene by name, because a cleared target alone would not prove that the
        // object is gone.
        Assert.Null(SceneObject.Find("View" + loader.Made));
    }

    [Fact]
    public void The_newest_present_uses_the_latest_transition_for_every_appear_step()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        // The three requests arrive before the load finishes, so the later ones replace the first
        // two transitions before any appear step begins. The expected log therefore names "third"
        // in the cut step as well as in the full one.
        probe.Present(Transitions.Frames(probe.Log, "first", 2));
        probe.Present(Transitions.Frames(probe.Log, "second", 2));
        probe.Present(Transitions.Frames(probe.Log, "third", 2));
        _host.RunFrames(20);
        Assert.Equal(Load + " WillAppear third> WillAppear third> <third DidAppear", string.Join(" ", probe.Log));
    }

    [Fact]
    public void Present_on_an_idle_controller_runs_WillLoad_before_it_returns()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        var op = probe.Present();
        // No frame has run yet, so whatever is in the log was written inside the Present call
        // itself.
        Assert.Equal("WillLoad load", string.Join(" ", probe.Log));
        Assert.Equal(OperationState.WillLoad, op.operationState);
        Assert.True(op.keepWaiting);
    }

    [Fact]
    public void Each_hook_sets_its_state_on_the_running_operation_right_after_it_runs()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        var states = new List<string>();
        // The state callback is attached through onOperationChanged because WillLoad already runs
        // inside Present, too early for a callback set on the returned operation. Each entry pairs
        // the state with the last log line. If a state were set before its hook ran, Initialize
        // would be paired with "load".
        probe.onOperationChanged = op => op.onOperationStateChanged = s => states.Add(s + "@" + probe.Log[^1]);
        probe.Present();
        _host.RunFrames(10);
        var dismiss = probe.Dismiss();
        _host.RunFrames(10);
        Assert.Equal(new[]
        {
            "WillLoad@WillLoad", "Initialize@Initialize", "DidLoad@DidLoad", "WillAppear@WillAppear", "DidAppear@DidAppear",
            "WillDisappear@WillDisappear", "DidDisappear@DidDisappear", "WillUnload@WillUnload", "Deinitialize@Deinitialize",
            "DidUnload@DidUnload",
        }, states);
        Assert.Equal(OperationState.DidUnload, dismiss.operationState);
    }

    [Fact]
    public void Only_the_newest_operation_calls_back()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        var calls = new List<string>();
        var changed = new List<OperationType>();
        probe.onOperationChanged = o => changed.Add(o.operationType);
        var present = probe.Present();
        present.onComplete = () => calls.Add("present");
        var dismiss = probe.Dismiss();
        dismiss.onComplete = () => calls.Add("dismiss");
        // The dismissal cancels the present at once, before any frame runs. A canceled operation
        // stops asking to be waited for, but its onComplete is not called.
        Assert.True(present.isCanceled);
        Assert.False(present.keepWaiting);
        _host.RunFrames(20);
        Assert.Equal(new[] { "dismiss" }, calls);
        Assert.Equal(new[] { OperationType.Present, OperationType.Dismiss }, changed);
        Assert.Same(dismiss, probe.operation);
    }

    [Fact]
    public void The_executor_waits_for_a_loader_still_working_before_it_decides()
    {
        var probe = new Probe();
        var loader = new StepLoader(probe.Log) { BusyFrames = 3 };
        probe.loader = loader;
        // The loader is made busy before the request, so WillLoad can't run inside Present as it
        // does on an idle controller. After two of the three busy frames the log must still be
        // empty.
        loader.StartBusy();
        probe.Present();
        _host.RunFrames(2);
        Assert.Empty(probe.Log);
        _host.RunFrames(10);
        Assert.Equal(Load + " WillAppear DidAppear", string.Join(" ", probe.Log));
    }

    [Fact]
    public void A_controller_without_a_loader_runs_no_hook_and_completes()
    {
        var probe = new Probe();
        var present = probe.Present();
        // Completes within the call, with no frame run in between.
        Assert.True(present.isCompleted);
        var dismiss = probe.Dismiss();
        Assert.True(dismiss.isCompleted);
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void A_load_that_finds_no_view_is_undone_and_the_present_still_completes()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log) { Fails = true };
        var op = probe.Present();
        _host.RunFrames(10);
        // Initialize never ran, so the undoing has no Deinitialize. The operation counts as
        // completed and not as canceled, so a caller waiting on it goes on.
        Assert.Equal("WillLoad load WillUnload unload DidUnload", string.Join(" ", probe.Log));
        Assert.True(op.isCompleted);
        Assert.False(probe.IsLoadedNow);
    }

    [Fact]
    public void A_task_can_wait_on_an_operation()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        var done = false;
        // Present is called when the task takes its first step, and done is set only after the
        // yielded operation stops waiting.
        IEnumerable<object?> Wait() { yield return probe.Present(); done = true; }
        _host.Tasks.StartUnhosted(Wait().GetEnumerator());
        _host.RunFrames(1);
        Assert.False(done);
        Assert.True(_host.RunUntil(() => done, 30));
    }

    /// <summary>
    /// Plays a script token by token on a fresh probe and returns it with the operations made since
    /// the last "|". Requests without a number between them fall in the same frame. In "P 1 D", for
    /// example, one frame passes between the present and the dismissal.
    /// </summary>
    private (Probe probe, List<Operation> ops) Run(string script)
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log);
        var ops = new List<Operation>();
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                case "P": ops.Add(probe.Present(Transitions.Frames(probe.Log, "appear", 2))); break;
                case "p": ops.Add(probe.Present()); break;
                case "D": ops.Add(probe.Dismiss(Transitions.Frames(probe.Log, "disappear", 2))); break;
                case "d": ops.Add(probe.Dismiss()); break;
                case "F": ops.Add(probe.Dismiss(null, force: true)); break;
                // Drops the earlier operations together with the log, so the outcome marks count
                // only requests made after the bar.
                case "|": probe.Log.Clear(); ops.Clear(); break;
                // Any other token must be a whole number; int.Parse throws on a mistyped one,
                // which fails the test.
                default: _host.RunFrames(int.Parse(token)); break;
            }
        }
        // Thirty frames outlast the short loads and transitions, so the last request can finish
        // before anything is checked.
        _host.RunFrames(30);
        return (probe, ops);
    }

    /// <summary>
    /// Writes one mark per operation in request order. '?' means neither completed nor canceled; no
    /// expected string contains it, so an operation that hangs fails the test.
    /// </summary>
    private static string Outcomes(List<Operation> ops) =>
        string.Concat(ops.Select(o => o.isCompleted ? '+' : o.isCanceled ? '-' : '?'));
}
