/*
 * Drives the floating debug overlay with simulated touches on a 1080 by 1920 headless screen, and
 * checks the log switch that shows the same overlay. Panel creates the overlay and lets it settle;
 * tests then press, move and release through the input device, with host steps between so that a
 * frame sees the change. StepFor lets animations run out before positions or open states are read.
 * The pivot calculation is tested directly, without input.
 */
using System.Numerics;
using Tintaloo.DevTools;
using Tintaloo.Engine;
using ZORVA.MODULE;
using static ZORVA.MODULE.FloatingGraphic.Edge;

namespace Tintaloo.Game.Tests.DevTools;

public class FloatingPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;

    public FloatingPanelTests()
    {
        // The screen size is fixed before any panel exists, because the expected edge positions
        // are worked out from a width of 1080.
        _input = HeadlessInputDevice.Of(_host);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(1080, 1920);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates the overlay without a font and runs three frames, so that start-up and the first
    /// snap to an edge are over before a test reads positions.
    /// </summary>
    private ZorvaDebugPanelScript Panel()
    {
        var panel = ZorvaDebugPanelScript.Create((Font?)null);
        for (var i = 0; i < 3; i++) _host.Step();
        return panel;
    }

    private Vector2 IconCentre(ZorvaDebugPanelScript p) => ((RectTransform)p.icon!.Transform).WorldRect.Center;

    /// <summary>
    /// Advances in fixed frames of 1/60 second until the time is used up; 0.5 seconds is about 30
    /// frames.
    /// </summary>
    private void StepFor(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f) _host.Step(1 / 60f);
    }

    [Fact]
    public void Using_the_command_again_brings_back_the_one_overlay()
    {
        var first = Panel();
        var second = ZorvaDebugPanelScript.Create((Font?)null);
        Assert.Same(first, second);
        // Inactive objects are searched too, so a hidden second overlay would also fail the test.
        Assert.Single(SceneObject.FindObjectsOfType<ZorvaDebugPanelScript>(includeInactive: true));
        Assert.False(first.isPerformance); // the debug tab shows first
        Assert.True(first.debugPanel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Icon_snaps_to_the_nearest_edge_at_start_and_after_a_drag()
    {
        var panel = Panel();
        var icon = (RectTransform)panel.floatingRoot!.Transform;
        // Positions count from the screen centre: half of 1080 is 540, and the icon's centre rests
        // 68 inside the edge, so the left stop is -472 and the right stop is 472.
        Assert.Equal(-540 + 68, icon.AnchoredPosition.X, 1); // started left of centre: the left edge
        var from = IconCentre(panel);
        _input.Press(from);
        _host.Step();
        // The drag goes in several moves with a frame after each, ending at x 1000, nearer the
        // right edge than the left.
        foreach (var x in new[] { 200f, 500f, 800f, 1000f })
        {
            _input.MoveTo(new Vector2(x, from.Y));
            _host.Step();
        }
        _input.Release();
        StepFor(0.5f);
        Assert.Equal(540 - 68, icon.AnchoredPosition.X, 1); // dropped near the right edge
        Assert.False(panel.IsOpen); // a drag is no click
        Assert.Equal(Vector3.One, panel.icon!.Transform.LocalScale);
    }

    [Fact]
    public void A_tap_on_the_icon_opens_the_panel_and_another_closes_it()
    {
        var panel = Panel();
        Assert.True(panel.icon!.IsPlus);
        _input.Press(IconCentre(panel));
        _host.Step();
        _input.Release();
        // The release is followed by 0.7 seconds of frames so that opening can finish before the
        // state is read; closing gets the same time.
        StepFor(0.7f);
        Assert.True(panel.IsOpen);
        Assert.False(panel.icon.IsPlus);
        _input.Press(IconCentre(panel));
        _host.Step();
        _input.Release();
        StepFor(0.7f);
        Assert.False(panel.IsOpen);
        Assert.True(panel.icon.IsPlus);
    }

    [Theory]
    //            edge   icon x  icon y  pivot x      pivot y
    [InlineData(Down, -10f, -900f, 0.04f, 0.04f)]
    [InlineData(Down, 10f, -900f, 0.96f, 0.04f)]
    [InlineData(Left, -500f, 10f, 0.04f, 0.96f)]
    [InlineData(Left, -500f, -10f, 0.04f, 0.04f)]
    [InlineData(Right, 500f, 10f, 0.96f, 0.96f)]
    [InlineData(Up, 10f, 900f, 0.96f, 0.96f)]
    public void Panel_opens_from_the_icon_into_the_screen(FloatingGraphic.Edge edge, float x, float y, float px, float py)
    {
        // The pivot lies 4% in from a panel side, so the panel grows away from the icon. For Down
        // with x -10, pivot (0.04, 0.04) lets the 800-wide panel extend right and up; with x 10
        // the pivot becomes 0.96 and it extends left. On the left and right edges the sign of y
        // decides the vertical side in the same way.
        var pivot = ZorvaDebugPanelScript.PivotFor(edge, new Vector2(x, y), new Vector2(800, 800));
        Assert.Equal(px, pivot.X, 3);
        Assert.Equal(py, pivot.Y, 3);
    }
}

/// <summary>
/// Runs over the packaged content, as the command looks for a font by name and then has to find a
/// fallback there.
/// </summary>
public class LogSwitchPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose()
    {
        // The log switch is static and outlives the host, so it is turned back on for the tests
        // that follow.
        Log.Enabled = true;
        _host.Dispose();
    }

    [Fact]
    public void Each_use_of_the_log_switch_shows_the_same_one_overlay()
    {
        using var log = new LogCapture();
        var first = DevToolsInstaller.FloatingPanelCommand();
        _host.Step();
        var second = DevToolsInstaller.FloatingPanelCommand();
        Assert.Same(first, second);
        Assert.Single(SceneObject.FindObjectsOfType<ZorvaDebugPanelScript>(includeInactive: true));
        Assert.Contains(log.Errors, e => e.Contains(PanelFont.Requested)); // not packaged: logged, then the CJK fallback
        Assert.NotNull(ZorvaDebugPanelScript.fontAsset);
    }
}
