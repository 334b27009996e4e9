/*
 * Checks how scripted pointer, wheel and key input becomes UI events and the per-frame state of
 * Input. Input is queued on ui.Input and takes effect at the next Host.Step, so where the steps
 * stand is part of each test: whatever is queued between two of them lands in the same frame.
 * Down, up and touch phases are tied to a frame, so checks must follow the right step.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class PointerDragTests
{
    // Pointer travel after the press (pixels) -> click or drag; the threshold is 10 px.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    public void Moving_less_than_the_threshold_is_a_click_and_more_is_a_drag(float travel, bool click)
    {
        using var ui = new UiFixture();
        var log = ui.Image<Image>("item", 0, 0, 300, 300).SceneObject.AddComponent<PointerLog>();
        ui.Input.Press(100, 100);
        ui.Host.Step();
        // The factors 0.6 and 0.8 form a unit vector, so the pointer moves exactly the given
        // distance. A travel of 10 is (6, 8), which counts as a drag although neither axis alone
        // reaches 10.
        ui.Input.MoveTo(100 + travel * 0.6f, 100 + travel * 0.8f);
        ui.Host.Step();
        ui.Input.Release();
        ui.Host.Step();

        Assert.Equal(click ? 1 : 0, log.Count("click"));
        Assert.Equal(click ? 0 : 1, log.Count("begin-drag"));
        Assert.Equal(click ? 0 : 1, log.Count("end-drag"));
        // Sent on the press, before it is known whether a drag follows, so a plain click has it
        // too.
        Assert.Equal(1, log.Count("init-drag"));
        Assert.Equal(1, log.Count("up"));
    }

    [Fact]
    public void A_drag_reports_deltas_and_ends_where_it_is_released_even_off_the_object()
    {
        using var ui = new UiFixture();
        var log = ui.Image<Image>("item", 0, 0, 100, 100).SceneObject.AddComponent<PointerLog>();
        ui.Input.Press(50, 50);
        ui.Host.Step();
        ui.Input.MoveTo(70, 50);
        ui.Host.Step();
        ui.Input.MoveTo(300, 50); // off the object
        ui.Host.Step();
        // The delta runs from the previous frame's position, 300 - 70 = 230, not from the press,
        // which would give 250.
        Assert.Equal(new Vector2(230, 0), log.LastDelta);
        ui.Input.Release();
        ui.Host.Step();
        // The first move passes the threshold and gives begin-drag and drag together. Off the
        // object the drag still goes to the one pressed, the up comes before end-drag, and no
        // click follows.
        Assert.Equal(["enter", "down", "init-drag", "begin-drag", "drag", "exit", "drag", "up", "end-drag"], log.Events);
    }

    [Fact]
    public void Hovering_sends_enter_and_exit_and_the_wheel_scrolls_what_is_under_the_pointer()
    {
        using var ui = new UiFixture();
        var log = ui.Image<Image>("item", 0, 0, 100, 100).SceneObject.AddComponent<PointerLog>();
        ui.Input.MoveTo(50, 50);
        ui.Host.Step();
        ui.Input.Scroll(1);
        ui.Host.Step();
        ui.Input.MoveTo(200, 200);
        ui.Host.Step();
        Assert.Equal(["enter", "scroll", "exit"], log.Events);
    }

    [Fact]
    public void The_mouse_is_finger_zero_and_ctrl_adds_a_mirrored_second_finger()
    {
        using var ui = new UiFixture(540, 960);
        ui.Input.Press(100, 200);
        ui.Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(1, Input.GetTouch(0).TapCount);
        Assert.True(Input.GetMouseButtonDown(0));

        // Ctrl goes down while the button is held, so the second finger has its own Began in the
        // frame where the first is already Moved.
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Input.MoveTo(110, 200);
        ui.Host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        // Mirrored through the centre of the 540 by 960 screen: 540 - 110 = 430 and 960 - 200 =
        // 760.
        Assert.Equal(new Vector2(430, 760), Input.GetTouch(1).Position);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        ui.Input.Release();
        ui.Host.Step();
        // Ended touches still count during the frame of the release and are gone after the next
        // step.
        Assert.Equal(2, Input.TouchCount);
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        ui.Host.Step();
        Assert.Equal(0, Input.TouchCount);

        // A quick second tap at the same place counts two.
        ui.Input.KeyUp(KeyCode.LeftControl);
        // The first press was let go at this same point, having moved 10 pixels from its start.
        ui.Input.Press(110, 200);
        ui.Host.Step();
        Assert.Equal(2, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Escape_is_seen_as_down_and_up_once()
    {
        using var ui = new UiFixture();
        ui.Input.KeyDown(KeyCode.Escape);
        ui.Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
        // The key is still held: the down lasts one frame, while GetKey stays true until the
        // release.
        ui.Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        ui.Input.KeyUp(KeyCode.Escape);
        ui.Host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_is_seen_as_down_and_up_once()
    {
        using var ui = new UiFixture();
        // Both changes are queued before a step, so comparing only the key's state at frame ends
        // would miss the tap; down and up must both be reported although the key is no longer
        // held.
        ui.Input.Tap(KeyCode.Escape);
        ui.Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.AnyKeyDown);
        ui.Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));

        // Released and pressed again between two frames while held: a new press.
        ui.Input.KeyDown(KeyCode.Return);
        ui.Host.Step();
        ui.Input.KeyUp(KeyCode.Return);
        ui.Input.KeyDown(KeyCode.Return);
        ui.Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        // The key ends the frame held, so only the new press is reported and the release before it
        // is not.
        Assert.False(Input.GetKeyUp(KeyCode.Return));
    }
}
