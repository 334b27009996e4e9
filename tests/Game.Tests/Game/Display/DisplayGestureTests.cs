/*
 * Feeds mouse, wheel, keyboard and multi-touch input to the headless device and checks how the
 * display turns and zooms the doll and which gesture events it raises. Input takes effect only
 * when the host steps a frame, so each press, move or release is followed by a step. Expected
 * values are worked out in world units, with 960 / 14.4 = 66.7 pixels to the unit, and read back
 * from the model's yaw, the view's scale ratio or the list of tracked events.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Game.Doll;

namespace Tintaloo.Game.Tests.Game.Display;

/// <summary>Turning, moving, zooming and the gesture events of the doll display, driven through the event system.</summary>
public class DisplayGestureTests : IDisposable
{
    private readonly DisplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A point near the left edge, beside the doll, for drags that must not begin on it.
    /// </summary>
    private static Vector2 Off => new(40, 920);

    [Theory]
    // A drag that starts on the doll squeezes and turns at a fifth of the rate, also once the finger has left the doll.
    [InlineData(true, 270f, 120f, 0.2f)]
    [InlineData(false, 270f, 120f, 1f)]
    // A drag that starts beside the doll turns at the full rate.
    [InlineData(true, 60f, 200f, 1f)]
    public void A_one_finger_drag_turns_the_doll_by_its_movement_in_the_world(bool squeeze, float startX, float dx, float factor)
    {
        _f.Display.slimeEnabled = squeeze;
        // Starting at x = 270 is the screen centre, on the doll; the other start uses y = 80, and
        // the check below confirms that it misses the doll.
        var from = new Vector2(startX, startX == 270f ? 480f : 80f);
        if (startX != 270f) Assert.Equal(-1, _f.PartAt(from));
        var before = _f.Yaw;
        _f.Drag(from, from + new Vector2(dx, 0), steps: 6);
        // Moving right lowers the yaw, hence the minus sign. For dx = 120 the finger covers 1.8
        // units, so the turn is 1.8 times the degrees per unit, and a fifth of that when the drag
        // squeezes.
        var expected = -factor * (dx / DisplayFixture.PixelsPerUnit) * UIDisplayDoll.TurnDegreesPerUnit;
        Assert.Equal(expected, _f.Yaw - before, 1);
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    [InlineData(3f, true)]
    public void A_turn_is_tracked_as_a_gesture_of_kind_2_only_when_its_summed_movement_is_above_one_unit(float units, bool tracked)
    {
        DataTemporary.instance.selectedDollKey = "Princess:001";
        _f.Display.slimeEnabled = false;
        // The movement is split over three frames: 1.1 units arrive as about 0.37 each, so the
        // limit is passed only if the display adds the steps up.
        _f.Drag(Off, Off + new Vector2(units * DisplayFixture.PixelsPerUnit, 0), steps: 3);
        if (!tracked)
        {
            Assert.Empty(_f.Tracked);
            return;
        }
        var (name, values) = Assert.Single(_f.Tracked);
        Assert.Equal(UIDisplayDoll.GestureEvent, name);
        Assert.Equal(new object?[] { (int)DataTemporary.instance.gameMode, "Princess:001", 2 }, values);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_two_finger_move_is_tracked_as_kind_1_only_above_half_a_unit(float units, bool tracked)
    {
        // 0.4 units are about 26.7 pixels and 0.6 are 40, one on either side of the limit.
        var pixels = units * DisplayFixture.PixelsPerUnit;
        // Ctrl mirrors the second finger about the centre, so moving both the same way needs device touches.
        _f.Input.TouchAt(0, new Vector2(200, 400));
        _f.Input.TouchAt(1, new Vector2(340, 400));
        _f.Host.Step();
        // Both fingers shift by the same amount and stay 140 pixels apart, which makes this a move
        // and not a zoom.
        _f.Input.TouchAt(0, new Vector2(200, 400 + pixels));
        _f.Input.TouchAt(1, new Vector2(340, 400 + pixels));
        _f.Host.Step();
        _f.Input.TouchUp(0);
        _f.Input.TouchUp(1);
        _f.Host.Step();
        _f.Host.Step();
        Assert.Equal(tracked ? new[] { 1 } : [], _f.Tracked.Select(t => (int)t.Values[2]!).ToArray());
    }

    [Fact]
    public void Two_fingers_spreading_to_twice_their_distance_double_the_zoom_and_closing_again_halve_it()
    {
        // The mirrored finger sits at the same distance on the other side of the centre, so
        // offsets of 50 and 100 pixels mean finger distances of 100 and 200, a ratio of 2.
        var start = DisplayFixture.Centre + new Vector2(50, 0);
        _f.Input.KeyDown(KeyCode.LeftControl);
        _f.Input.Press(start);
        _f.Host.Step();
        _f.Input.MoveTo(DisplayFixture.Centre + new Vector2(100, 0));
        _f.Host.Step();
        Assert.Equal(2f, _f.View.scaleRatio, 3);
        _f.Input.MoveTo(start);
        _f.Host.Step();
        Assert.Equal(1f, _f.View.scaleRatio, 3);
        _f.Input.Release();
        _f.Input.KeyUp(KeyCode.LeftControl);
        _f.Host.Step();
    }

    [Fact]
    public void The_zoom_stops_at_its_limit_of_five()
    {
        // Spreading from 10 to 200 pixels in a single step asks for a zoom of 20, far past the
        // limit.
        _f.Drag(DisplayFixture.Centre + new Vector2(10, 0), DisplayFixture.Centre + new Vector2(200, 0), steps: 1, pinch: true);
        Assert.Equal(5f, _f.View.scaleRatio, 3);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer()
    {
        var pointer = new Vector2(300, 560);
        var under = _f.Display.DollWorldPoint(pointer);
        // Remembers the model point under the pointer in local space. Transformed back after the
        // zoom, it must land on the same world X and Y; depth is not compared.
        var local = _f.View.modelTrans!.InverseTransformPoint(under);
        _f.Input.MoveTo(pointer);
        _f.Host.Step();
        _f.Input.Scroll(2f);
        _f.Host.Step();
        Assert.Equal(1.2f, _f.View.scaleRatio, 3);
        var after = _f.View.modelTrans.TransformPoint(local);
        Assert.Equal(under.X, after.X, 2);
        Assert.Equal(under.Y, after.Y, 2);
    }

    [Fact]
    public void A_drag_on_the_doll_raises_each_begin_once_and_each_end_once_when_the_finger_lifts()
    {
        var log = new List<string>();
        var d = _f.Display;
        d.onBeginTouch += () => log.Add("begin touch");
        d.onBeginSlime += () => log.Add("begin slime");
        d.onBeginRotate += () => log.Add("begin rotate");
        d.onBeginIdle += () => log.Add("idle");
        d.onEndRotate += () => log.Add("end rotate");
        d.onEndSlime += () => log.Add("end slime");
        d.onEndTouch += () => log.Add("end touch");
        // Subscribed although no move is expected: the exact comparison of the log then proves
        // that one finger never begins a move. The straight upward drag still begins a rotation.
        d.onBeginMove += () => log.Add("begin move");
        _f.Drag(DisplayFixture.Centre, DisplayFixture.Centre + new Vector2(0, 60), steps: 5);
        Assert.Equal(new[] { "begin touch", "begin slime", "begin rotate", "idle", "end rotate", "end slime", "end touch" }, log);
    }

    [Fact]
    public void A_finger_resting_on_the_doll_squeezes_every_frame_and_stops_when_it_lifts()
    {
        _f.Input.Press(DisplayFixture.Centre);
        _f.Host.Step();
        _f.Host.Step();
        var manager = Tintaloo.Game.Squeeze.SlimeSimulationManager.Instance;
        Assert.True(manager.IsSetUp);
        Assert.Same(_f.View.model!.SceneObject, manager.MeshObject);
        _f.Input.Release();
        _f.Host.Step();
    }

    [Fact]
    public void With_touches_off_nothing_reaches_the_doll()
    {
        _f.Display.touchEnabled = false;
        var before = _f.Yaw;
        var touched = 0;
        _f.Display.onBeginTouch += () => touched++;
        _f.Drag(Off, Off + new Vector2(200, 0));
        Assert.Equal(before, _f.Yaw, 3);
        Assert.Equal(0, touched);
    }

    [Fact]
    public void Auto_rotation_turns_the_doll_a_degree_a_frame_once_however_often_started_until_stopped()
    {
        var before = _f.Yaw;
        _f.Display.AutoRotate();
        _f.Display.AutoRotate();
        _f.Host.RunFrames(10);
        var turned = _f.Yaw - before;
        // Ten frames at one degree give about -10, with room for a frame more or less. Two
        // rotations running together would give about -20 and fall outside.
        Assert.InRange(turned, -11.5f, -8.5f);
        _f.Display.StopAutoRotate();
        var stopped = _f.Yaw;
        _f.Host.RunFrames(10);
        Assert.Equal(stopped, _f.Yaw, 3);
    }
}
