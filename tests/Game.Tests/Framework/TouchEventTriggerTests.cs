/*
 * Covers how TouchEventTrigger turns pointer events into began, moved, ended, click and
 * multi-touch callbacks. TouchFixture supplies the screen, camera and input, and its listeners
 * write each callback as a line in _log, so most tests compare whole sequences of lines. Some
 * tests call the pointer handlers directly to control exact positions, while others send input and
 * step the host so that the event system delivers it. TouchEventTrigger.current is static and
 * names the trigger that owns the touches, which must be null again before another trigger can
 * take a press.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class TouchEventTriggerTests : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Made by Screen inside each test, since the screen size differs; it stays null if a test
    /// never asks for one.
    /// </summary>
    private TouchFixture? _fixture;

    /// <summary>
    /// Keeps the fixture so that Dispose can end its host; call it once per test, as a second call
    /// would replace the first without disposing it.
    /// </summary>
    private TouchFixture Screen(int width = 540, int height = 960) => _fixture = new TouchFixture(width, height);

    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// The threshold is 10 px at a height of 1080 and grows with the height: 20 px at 2160, and 10
    /// * 720 / 1080 = 6.67 px at 720, which is why 6.6 stays in and 6.7 drags out. Reaching it
    /// exactly counts as out.
    /// </summary>
    [Theory]
    [InlineData(1080, 9.9f, false)]
    [InlineData(1080, 10f, true)]
    [InlineData(2160, 19.9f, false)]
    [InlineData(2160, 20f, true)]
    [InlineData(720, 6.6f, false)]
    [InlineData(720, 6.7f, true)]
    public void A_finger_drags_out_once_it_is_the_threshold_scaled_to_the_screen_height_from_where_it_began(int height, float distance, bool dragged)
    {
        var ui = Screen(1080, height);
        var trigger = ui.Trigger("Pad", 0, 0, 1080, height, _log);
        var start = new Vector2(300, 300);
        trigger.OnPointerDown(TouchFixture.Pointer(0, start));
        // Moving back and forth near the start never counts; only the distance from the start does.
        trigger.OnDrag(TouchFixture.Pointer(0, start + new Vector2(0, distance * 0.6f)));
        trigger.OnDrag(TouchFixture.Pointer(0, start + new Vector2(0, -distance * 0.6f)));
        Assert.False(trigger.touches[0].isDragOut);
        trigger.OnDrag(TouchFixture.Pointer(0, start + new Vector2(distance, 0)));

        Assert.Equal(dragged, trigger.touches[0].isDragOut);
        // Releasing at the start point does not undo a drag out: the click is still withheld,
        // while the ended event comes either way.
        trigger.OnPointerUp(TouchFixture.Pointer(0, start));
        Assert.Equal(!dragged, _log.Contains("Pad click 0"));
        Assert.Contains("Pad ended 0", _log);
    }

    [Theory]
    [InlineData(30, 0, 0f)]
    [InlineData(0, 30, 90f)]
    [InlineData(0, -30, -90f)]
    [InlineData(-30, 0, 180f)]
    [InlineData(30, 30, 45f)]
    [InlineData(-30, -30, -135f)]
    public void The_drag_out_angle_is_measured_from_the_right_positive_upwards(float dx, float dy, float angle)
    {
        var ui = Screen();
        var trigger = ui.Trigger("Pad", 0, 0, 540, 960, _log);
        trigger.OnPointerDown(TouchFixture.Pointer(0, new Vector2(270, 480)));
        // float.MinValue marks a touch that has not dragged out yet, since 0 is a real angle,
        // pointing right.
        Assert.Equal(float.MinValue, trigger.touches[0].dragOutAngle);
        // At a height of 960 the threshold is about 8.9 px, so a move of 30 px drags out at once
        // and fixes the angle.
        trigger.OnDrag(TouchFixture.Pointer(0, new Vector2(270 + dx, 480 + dy)));
        // The angle is fixed where the finger first left the start; later moves do not change it.
        trigger.OnDrag(TouchFixture.Pointer(0, new Vector2(270 - dy, 480 + dx)));
        Assert.Equal(angle, trigger.touches[0].dragOutAngle, 3);
    }

    [Fact]
    public void A_tap_through_the_event_system_begins_ends_and_clicks_with_its_position_in_the_world()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Button", 170, 380, 200, 200, _log);
        Vector3? began = null;
        // Only the start of the touch records its world position, which is checked after the tap
        // is over.
        trigger.onTouchBegan += (_, d) => began = d.worldPosition;

        ui.Tap(new Vector2(270, 480));

        Assert.Equal(new[] { "Button began 0", "Button ended 0", "Button click 0" }, _log);
        // The screen centre seen by the orthographic camera, at the depth of the UI plane.
        Assert.Equal(0f, began!.Value.X, 3);
        Assert.Equal(0f, began.Value.Y, 3);
        Assert.Equal(0f, began.Value.Z, 3);
        // Ending the last touch must drop its record and release ownership, or the next trigger
        // would be locked out.
        Assert.Empty(trigger.touches);
        Assert.Null(TouchEventTrigger.current);
    }

    [Fact]
    public void A_drag_moves_the_record_ends_and_gives_no_click()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Button", 170, 380, 200, 200, _log);
        var deltas = new List<Vector2>();
        trigger.onTouchMoved += (_, d) => deltas.Add(d.deltaOnScreen);

        // Four steps of 10 px each; the first already passes the threshold of about 8.9 px, so the
        // release gives no click.
        ui.Drag(new Vector2(200, 400), new Vector2(240, 400));

        Assert.Equal("Button began 0", _log[0]);
        Assert.Contains("Button moved 0", _log);
        Assert.Equal("Button ended 0", _log[^1]);
        Assert.DoesNotContain("Button click 0", _log);
        // Each move's delta is against the previous move; together they make the whole way.
        Assert.Equal(40f, deltas.Sum(d => d.X), 3);
    }

    [Fact]
    public void The_simulated_second_finger_is_ignored_by_a_single_touch_trigger()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Doll", 0, 0, 540, 960, _log);

        ui.Input.Press(300, 500);
        ui.Host.Step();
        // Holding left Control with the mouse down makes the input simulate a second finger.
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Host.Step();
        Assert.Single(trigger.touches);
        // Only finger 0 has a record; the log below also shows no trace of finger 1, neither when
        // it appears nor when it goes.
        Assert.Equal(0, trigger.touches.Keys.Single());

        ui.Input.KeyUp(KeyCode.LeftControl);
        ui.Input.Release();
        ui.Host.Step();
        Assert.Equal(new[] { "Doll began 0", "Doll ended 0", "Doll click 0" }, _log);
    }

    [Fact]
    public void With_multi_touch_both_fingers_have_records_and_the_listener_gets_both_once_a_frame()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Doll", 0, 0, 540, 960, _log);
        trigger.multiTouchEnabled = true;
        // Keeps the dictionary handed to the listener, so that the positions of both fingers can
        // be checked after the frame.
        Dictionary<int, TouchEventData>? handed = null;
        trigger.onMultiTouchEvent += (_, all) => handed = all;

        ui.Input.Press(300, 500);
        ui.Host.Step();
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Host.Step();
        Assert.Equal(new[] { 0, 1 }, trigger.touches.Keys.OrderBy(k => k));
        // The second finger sits at the pointer mirrored about the window's centre.
        Assert.Equal(new Vector2(240, 460), handed![1].screenPosition);
        // The two positions add up to the screen size: 300 + 240 = 540 and 500 + 460 = 960.
        Assert.Equal(new Vector2(300, 500), handed[0].screenPosition);

        // A frame in which nothing began, moved or ended raises nothing.
        var before = _log.Count;
        ui.Host.Step();
        Assert.Equal(before, _log.Count);

        // Moving the mouse moves both fingers: one multi-touch event for the frame, with both.
        ui.Input.MoveTo(330, 520);
        ui.Host.Step();
        // Looks only at lines written since the quiet frame; two moving fingers must still make
        // one multi-touch line.
        var multis = _log.Skip(before).Where(l => l.Contains("multi")).ToList();
        Assert.Single(multis);
        Assert.StartsWith("Doll multi 0,1", multis[0]);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_ends_it_and_hands_the_remaining_one_over_in_the_same_frame()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Doll", 0, 0, 540, 960, _log);
        trigger.multiTouchEnabled = true;
        ui.Input.TouchAt(0, new Vector2(200, 300));
        ui.Input.TouchAt(1, new Vector2(350, 600));
        ui.Host.Step();
        // Drops the lines of the two presses, so that the comparison below covers only the frame
        // of the lift.
        _log.Clear();

        ui.Input.TouchUp(1);
        ui.Host.Step();

        // The order matters: the lifted finger ends and clicks first, then the multi-touch event
        // carries only the finger that is left. Comparing the frame number shows that this is not
        // put off to the next frame.
        Assert.Equal(new[] { "Doll ended 1", "Doll click 1", $"Doll multi 0 frame {Time.FrameCount}" }, _log);
        Assert.Equal(0, trigger.touches.Keys.Single());
    }

    [Fact]
    public void A_press_on_a_second_trigger_is_ignored_until_a_frame_passes_with_no_finger_down()
    {
        var ui = Screen();
        var left = ui.Trigger("Left", 0, 0, 270, 960, _log);
        var right = ui.Trigger("Right", 270, 0, 270, 960, _log);

        ui.Input.TouchAt(0, new Vector2(100, 400));
        ui.Host.Step();
        ui.Input.TouchAt(1, new Vector2(400, 400));
        ui.Host.Step();
        // The second finger landed on the right trigger, but the left one owns the touches and
        // keeps them.
        Assert.Same(left, TouchEventTrigger.current);

        // The first finger lifts; the owner keeps the touches while the other finger rests.
        ui.Input.TouchUp(0);
        ui.Host.Step();
        // Finger 1 is still down, so although the left trigger has no touch of its own any more, a
        // new press on the right is ignored too.
        ui.Input.TouchAt(2, new Vector2(450, 300));
        ui.Host.Step();
        Assert.Empty(right.touches);
        Assert.Same(left, TouchEventTrigger.current);

        ui.Input.TouchUp(1);
        ui.Input.TouchUp(2);
        // This is the frame without any finger down, which gives up ownership.
        ui.Host.Step();
        Assert.Null(TouchEventTrigger.current);
        ui.Input.TouchAt(3, new Vector2(450, 300));
        ui.Host.Step();

        // Fingers 1 and 2 leave no line at all, not even when they lift: an ignored press is not
        // taken up later.
        Assert.Equal(new[] { "Left began 0", "Left ended 0", "Left click 0", "Right began 3" }, _log);
        Assert.Same(right, TouchEventTrigger.current);
    }

    [Fact]
    public void An_owner_destroyed_with_a_finger_down_does_not_keep_the_touches()
    {
        var ui = Screen();
        var left = ui.Trigger("Left", 0, 0, 270, 960, _log);
        var right = ui.Trigger("Right", 270, 0, 270, 960, _log);
        ui.Input.TouchAt(0, new Vector2(100, 400));
        ui.Host.Step();
        // The destroyed trigger will never see its finger lift, so ownership has to be given up
        // without that release.
        EngineObject.Destroy(left.SceneObject);
        ui.Host.Step();

        ui.Input.TouchAt(1, new Vector2(400, 400));
        ui.Host.Step();
        // Finger 0 was never lifted, yet the right trigger accepts finger 1.
        Assert.Equal(1, right.touches.Keys.Single());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_release_the_engine_lost_ends_the_touch_in_the_next_frame_without_fingers(bool dragged, bool clicks)
    {
        var ui = Screen();
        var trigger = ui.Trigger("Button", 170, 380, 200, 200, _log);
        // The press reached the trigger; its release will never come (the mouse is held elsewhere, then let go).
        ui.Input.Press(10, 10);
        ui.Host.Step();
        trigger.OnPointerDown(TouchFixture.Pointer(0, new Vector2(200, 400)));
        // 60 px is far past the threshold, so this touch must end without a click, just as a
        // normal release would.
        if (dragged) trigger.OnDrag(TouchFixture.Pointer(0, new Vector2(260, 400)));
        // While the mouse is held the touch stays open, since a finger is still down somewhere.
        ui.Host.RunFrames(3);
        Assert.DoesNotContain("Button ended 0", _log);

        ui.Input.Release();
        ui.Host.Step();

        Assert.Contains("Button ended 0", _log);
        Assert.Equal(clicks, _log.Contains("Button click 0"));
        Assert.Empty(trigger.touches);
        Assert.Null(TouchEventTrigger.current);
    }

    [Fact]
    public void Setting_the_event_camera_gives_it_both_physics_ray_casters_once()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Button", 0, 0, 10, 10, _log);
        trigger.eventCamera = ui.Camera;
        // Assigning the same camera again must not add a second pair of ray casters, which the
        // counts below would show.
        trigger.eventCamera = ui.Camera;
        var casters = ui.Camera.SceneObject.Components.Select(c => c.GetType()).ToList();
        Assert.Equal(1, casters.Count(t => t == typeof(PhysicsRaycaster)));
        Assert.Equal(1, casters.Count(t => t == typeof(Physics2DRaycaster)));
    }

    [Fact]
    public void Without_an_event_camera_presses_are_ignored_and_clear_drops_only_the_touch_listeners()
    {
        var ui = Screen();
        var trigger = ui.Trigger("Button", 0, 0, 540, 960, _log);
        trigger.eventCamera = null;
        trigger.OnPointerDown(TouchFixture.Pointer(0, new Vector2(5, 5)));
        // The ignored press leaves no record and does not take ownership either.
        Assert.Empty(trigger.touches);
        Assert.Null(TouchEventTrigger.current);

        trigger.eventCamera = ui.Camera;
        trigger.multiTouchEnabled = true;
        trigger.Clear();
        ui.Input.TouchAt(0, new Vector2(100, 100));
        ui.Host.Step();
        // Began is not logged because Clear removed its listener, but the touch itself is still
        // tracked, as the multi-touch listener receives it.
        Assert.Equal(new[] { $"Button multi 0 frame {Time.FrameCount}" }, _log);
    }

    /// <summary>
    /// The same taps are run against a 3D and a 2D collider, and both must give the same lines and
    /// the same world position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_with_3D_or_2D_colliders_take_touches_through_the_event_camera(bool flat)
    {
        var ui = Screen();
        // A one-unit square at the middle of the scene; the orthographic camera sees 5 units above and below it.
        var doll = new SceneObject("Doll");
        if (flat) doll.AddComponent<BoxCollider2D>();
        else doll.AddComponent<BoxCollider>();
        // There is no canvas or image involved: the object is hit only through its collider, by
        // way of the camera's ray casters.
        var trigger = TouchEventTrigger.Get(doll);
        TouchFixture.Listen(trigger, _log);
        Vector3? began = null;
        trigger.onTouchBegan += (_, d) => began = d.worldPosition;

        ui.Tap(new Vector2(270 + 24, 480)); // 24 px is a quarter unit at 96 px a unit
        // The square reaches half a unit, or 48 px, from its centre, so this tap misses and must
        // add no lines to those of the first.
        ui.Tap(new Vector2(270 + 96, 480)); // a unit off: beside the square

        Assert.Equal(new[] { "Doll began 0", "Doll ended 0", "Doll click 0" }, _log);
        Assert.Equal(0.25f, began!.Value.X, 3);
        Assert.Equal(0f, began.Value.Z, 3);
    }
}
