/*
 * Checks how a UIEventDelegate turns notifications into events and pixel offsets. The tests call
 * its On... methods directly, as a UI system would, and the constructor's handlers write each
 * event to _seen in order. Positions come from the input device, so the finger or pointer must be
 * moved and a frame stepped before a notification is sent.
 */
using System.Numerics;
using Tintaloo.Engine;
using ZVLibraryEngineUI;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

/// <summary>The touch relay turning press, drag and click notifications into its events with the finger's positions.</summary>
public class TouchRelayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;
    private readonly UIEventDelegate _relay;
    private readonly List<string> _seen = new();

    public TouchRelayTests()
    {
        _input = HeadlessInputDevice.Of(_host);
        _relay = new SceneObject("Pad").AddComponent<UIEventDelegate>();
        _relay.OnTouchBegin += r => _seen.Add($"begin {r.PixelTouchBeginPos}");
        _relay.OnTouchEnd += r => _seen.Add($"end {r.PixelTotalOffsetPos}");
        _relay.OnMoving += r => _seen.Add($"move {r.PixelTotalOffsetPos}");
        _relay.OnSingleClick += r => _seen.Add("click");
        _relay.OnDoubleTouch += r => _seen.Add("double");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Finger(float x, float y)
    {
        _input.TouchAt(0, new Vector2(x, y));
        _host.Step();
    }

    [Fact]
    public void A_press_a_drag_and_a_release_report_where_the_finger_began_and_how_far_it_went()
    {
        Finger(100, 200);
        _relay.OnPress(true);
        Finger(130, 190);
        Finger(160, 180);
        // The zero argument shows that the offsets come from the input and not from the call. The
        // total is (160, 180) minus the begin (100, 200), giving (60, -20). The step is measured
        // from the previous frame's (130, 190), giving (30, -10), although that frame sent no
        // notification.
        _relay.OnDrag(Vector2.Zero);
        Assert.Equal(new Vector2(60, -20), _relay.PixelTotalOffsetPos);
        Assert.Equal(new Vector2(30, -10), _relay.PixelOffsetPos);
        Assert.Equal(new Vector2(160, 180), _relay.PixelLastTouchPos);
        _relay.OnPress(false);

        Assert.Equal([$"begin {new Vector2(100, 200)}", $"move {new Vector2(60, -20)}", $"end {new Vector2(60, -20)}"], _seen);
        Assert.Equal(new Vector2(100, 200), _relay.PixelTouchBeginPos);
    }

    [Fact]
    public void Clicks_and_double_clicks_are_relayed_as_they_come()
    {
        _relay.OnClick();
        _relay.OnDoubleClick();
        _relay.OnClick();
        Assert.Equal(["click", "double", "click"], _seen);
    }

    [Fact]
    public void A_release_without_a_press_measures_from_the_previous_begin()
    {
        Finger(50, 50);
        // A fresh relay has never seen a press, so its begin is zero and the total equals the
        // finger's position.
        var lone = _relay.SceneObject.AddComponent<UIEventDelegate>();
        lone.OnPress(false);
        Assert.Equal(new Vector2(50, 50), lone.PixelTotalOffsetPos); // begin still (0, 0)

        _relay.OnPress(true);
        Finger(70, 40);
        _relay.OnPress(false);
        Finger(90, 40);
        // This second release has no press of its own. It still measures from the begin at (50,
        // 50), so (90, 40) gives (40, -10).
        _relay.OnPress(false);
        Assert.Equal(new Vector2(40, -10), _relay.PixelTotalOffsetPos);
    }

    [Fact]
    public void With_no_finger_down_the_pointer_stands_in_for_it()
    {
        _input.MoveTo(200, 300);
        _host.Step();
        _relay.OnPress(true);
        _input.MoveTo(230, 320);
        _host.Step();
        // Only one frame of movement lies between press and release, so the total and the last
        // step are both (30, 20).
        _relay.OnPress(false);
        Assert.Equal(new Vector2(30, 20), _relay.PixelTotalOffsetPos);
        Assert.Equal(new Vector2(30, 20), _relay.PixelOffsetPos);
    }
}
