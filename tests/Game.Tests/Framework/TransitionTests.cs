/*
 * Runs the popup scale and fade transitions frame by frame on a HeadlessHost and checks the scale
 * or opacity they leave. Transitions are enumerators, so nothing happens until one is started as a
 * task; its opening part then runs at once and the rest advances with each host step. Scaling acts
 * on the child named View, fading on a CanvasGroup of the popup itself. Several tests start a
 * second transition while the first is unfinished, to check that the newer one wins.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>Where each present and dismiss transition leaves the view, and how one cut short hands over to the next.</summary>
public class TransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The panel must be called View for the scale transitions to find it. The default scale of 0.6
    /// is neither full nor hidden size, so an end value taken from the template would be noticed.
    /// </summary>
    private static (SceneObject View, Transform Panel) Popup(float templateScale = 0.6f)
    {
        var view = new SceneObject("Popup", new RectTransform());
        var panel = new SceneObject("View", new RectTransform());
        panel.Transform.SetParent(view.Transform, false);
        panel.Transform.LocalScale = new Vector3(templateScale);
        return (view, panel.Transform);
    }

    /// <summary>Runs a transition as a task and counts the frames until it ends.</summary>
    private int RunToEnd(System.Collections.IEnumerator transition)
    {
        var task = _host.Tasks.StartUnhosted(transition);
        var frames = 0;
        // The cap turns a transition that never ends into a count of 200, which fails the range
        // checks instead of hanging the run.
        while (!task.IsDone && frames < 200)
        {
            _host.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_scale_in_ends_at_exactly_full_size_whatever_the_template_gave_and_a_scale_out_at_the_hidden_scale()
    {
        var (view, panel) = Popup(0.6f);
        var frames = RunToEnd(Transtion.UIPopupScaleIn(view));
        // One further frame is stepped before reading the scale, so the check does not hang on
        // whether the task or the scaling finishes first within a frame.
        _host.Step();
        Assert.InRange(frames, 17, 20);
        Assert.Equal(Vector3.One, panel.LocalScale);

        RunToEnd(Transtion.UIPopupScaleOut(view));
        _host.Step();
        Assert.Equal(Transtion.HiddenScale, panel.LocalScale.X, 6);
        Assert.Equal(Transtion.HiddenScale, panel.LocalScale.Z, 6);
        Assert.Contains("UIPopupScaleIn", _log.Of(LogType.Log));
        Assert.Contains("UIPopupScaleOut", _log.Of(LogType.Log));
    }

    [Fact]
    public void A_scale_in_overshoots_on_its_way_and_starts_from_nothing()
    {
        var (view, panel) = Popup();
        var task = _host.Tasks.StartUnhosted(Transtion.UIPopupScaleIn(view));
        // Read before any step: starting the task already puts the panel at the hidden scale, so
        // the 0.6 never shows.
        Assert.Equal(new Vector3(Transtion.HiddenScale), panel.LocalScale);
        var largest = 0f;
        while (!task.IsDone)
        {
            _host.Step();
            largest = Math.Max(largest, panel.LocalScale.X);
        }
        // The margin of 0.01 above full size keeps rounding from passing as an overshoot.
        Assert.True(largest > 1.01f, $"largest scale {largest}");
    }

    [Fact]
    public void Presenting_again_while_scaling_out_grows_afresh_from_nothing()
    {
        var (view, panel) = Popup();
        panel.LocalScale = Vector3.One;
        _host.Tasks.StartUnhosted(Transtion.UIPopupScaleOut(view));
        // Eight frames leave the scale out partly done. If it kept running beside the scale in,
        // the panel would not settle at exactly full size.
        _host.RunFrames(8);
        _host.Tasks.StartUnhosted(Transtion.UIPopupScaleIn(view));
        Assert.Equal(new Vector3(Transtion.HiddenScale), panel.LocalScale);
        _host.RunFrames(30);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void A_view_without_a_panel_only_waits()
    {
        var bare = new SceneObject("Bare");
        var frames = RunToEnd(Transtion.UIPopupScaleIn(bare));
        // The wait is as long as with a panel, so callers get the same timing, and the object's
        // own scale is left alone.
        Assert.InRange(frames, 17, 20);
        Assert.Equal(Vector3.One, bare.Transform.LocalScale);
    }

    [Fact]
    public void A_fade_in_ends_opaque_and_a_fade_out_transparent_with_a_canvas_group_added_when_missing()
    {
        var (view, _) = Popup();
        RunToEnd(Transtion.UIFadeIn(view));
        _host.Step();
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);

        RunToEnd(Transtion.UIFadeOut(view));
        _host.Step();
        Assert.Equal(0f, group.Alpha);
        // The fade out reuses the group that the fade in added; a second one would make this fail.
        Assert.Single(view.GetComponents<CanvasGroup>());
        Assert.Contains("UIFadeIn", _log.Of(LogType.Log));
        Assert.Contains("UIFadeOut", _log.Of(LogType.Log));
    }

    [Fact]
    public void A_fade_out_after_a_cut_fade_in_starts_from_the_opacity_reached_and_only_falls()
    {
        var (view, _) = Popup();
        _host.Tasks.StartUnhosted(Transtion.UIFadeIn(view));
        _host.RunFrames(9);
        var group = view.GetComponent<CanvasGroup>()!;
        var reached = group.Alpha;
        // The range only makes sure that the fade was cut somewhere in the middle, with room both
        // to rise and to fall.
        Assert.InRange(reached, 0.2f, 0.95f);

        _host.Tasks.StartUnhosted(Transtion.UIFadeOut(view));
        // No step has run yet, so this catches a fade out that jumps to opaque before falling.
        Assert.Equal(reached, group.Alpha);
        var last = reached;
        for (var i = 0; i < 25; i++)
        {
            _host.Step();
            Assert.True(group.Alpha <= last + 1e-6f, $"opacity rose from {last} to {group.Alpha}");
            last = group.Alpha;
        }
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void At_time_scale_0_a_transition_waits()
    {
        var (view, panel) = Popup();
        Time.TimeScale = 0f;
        var task = _host.Tasks.StartUnhosted(Transtion.UIPopupScaleIn(view));
        // Sixty frames are about three times what a scale in needs, so a task still running shows
        // that it follows scaled time.
        _host.RunFrames(60);
        Assert.False(task.IsDone);
        Time.TimeScale = 1f;
        _host.RunFrames(30);
        Assert.True(task.IsDone);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }
}
