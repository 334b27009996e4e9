/*
 * These tests drive toggles, a slider, an input field, a button and a raw image through a
 * UiFixture, and check both the resulting state and the order of the events raised. Each test
 * builds its own fixture, places widgets at known pixel rectangles and adds its listeners before
 * the first input. Input goes in either as a whole tap or as separate press, move, type and
 * release calls, each followed by a host step so that the widgets can react. The raw image tests
 * use no input: they set a texture, call CoverRect and read back the UvRect.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var ui = new UiFixture();
        var group = ui.Box("group", 0, 0, 10, 10).AddComponent<ToggleGroup>();
        var a = ui.Image<Image>("a", 0, 0, 100, 100).SceneObject.AddComponent<Toggle>();
        var b = ui.Image<Image>("b", 200, 0, 100, 100).SceneObject.AddComponent<Toggle>();
        var changes = new List<string>();
        // The toggles are given their group and also registered with it before a is switched on,
        // so the group already knows both when the first change comes.
        a.Group = group; b.Group = group;
        group.Register(a); group.Register(b);
        a.OnValueChanged.AddListener(v => changes.Add($"a {v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b {v}"));
        a.IsOn = true;
        // The point (250, 50) lies in b, which spans 200 to 300 across, and misses a, which ends
        // at 100.
        ui.Tap(250, 50);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        ui.Tap(250, 50); // switching the only one off is refused
        Assert.True(b.IsOn);
        // The toggle that loses its place reports before the one that takes it, and the refused
        // tap leaves no entry at all.
        Assert.Equal(["a True", "a False", "b True"], changes);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_numbers()
    {
        using var ui = new UiFixture();
        var track = ui.Image<Image>("track", 100, 100, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The track starts at 100 and is 200 wide, so 160 is (160 - 100) / 200 = 0.3 along, which
        // is 3 on a scale of 0 to 10.
        ui.Input.Press(160, 110); // 0.3 along
        ui.Host.Step();
        Assert.Equal(3f, slider.Value);
        ui.Input.MoveTo(400, 110); // past the end
        ui.Host.Step();
        ui.Input.Release();
        ui.Host.Step();
        Assert.Equal(10f, slider.Value);
        slider.Value = -5;
        Assert.Equal(0f, slider.Value);
        // A value set from code raises the event too, and listeners hear the clamped 0, not the -5
        // that was assigned. The release adds no entry of its own.
        Assert.Equal([3f, 10f, 0f], seen);
    }

    [Fact]
    public void An_input_field_is_selected_by_a_press_takes_typing_and_ends_on_return()
    {
        using var ui = new UiFixture();
        var box = ui.Image<Image>("field", 0, 0, 300, 60);
        var text = UiFixture.Box("text", box.Transform, 0, 0, 300, 60).AddComponent<Text>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = 6;
        var log = new List<string>();
        field.OnSelectEvent.AddListener(v => log.Add("select"));
        field.OnValueChanged.AddListener(v => log.Add("value " + v));
        field.OnEndEdit.AddListener(v => log.Add("end " + v));

        ui.Tap(50, 30);
        Assert.True(field.IsFocused);
        ui.Input.Type("abc");
        ui.Host.Step();
        // The backspace takes off the c, leaving "ab". Of the five letters that follow only "defg"
        // fits under the limit of 6, so h is dropped.
        ui.Input.Type("\bdefgh");
        ui.Host.Step();
        Assert.Equal("abdefg", field.Text);
        Assert.Equal("abdefg", text.Content);
        ui.Input.KeyDown(KeyCode.Return);
        ui.Host.Step();
        Assert.False(field.IsFocused);
        // Text typed within one step is reported as one change with the final text, so "ab" never
        // shows up in the log.
        Assert.Equal(["select", "value abc", "value abdefg", "end abdefg"], log);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = ui.Image<Image>("field", 0, 0, 300, 60).SceneObject.AddComponent<InputField>();
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        ui.Tap(50, 30);
        // The point (400, 400) is outside the 300 by 60 field, so the field loses its focus and
        // the edit ends just once.
        ui.Tap(400, 400);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_disabled_or_non_interactable_button_does_not_click()
    {
        using var ui = new UiFixture();
        var button = ui.Image<Image>("b", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Tap(50, 50);
        button.Interactable = true;
        // The button itself is interactable again here, so only the group on the same object can
        // stop the second tap.
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Tap(50, 50);
        Assert.Equal(0, clicks);
        button.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;
        ui.Tap(50, 50);
        Assert.Equal(1, clicks);
    }
}

public class RawImageCoverTests
{
    [Theory]
    // A tall window-shaped picture in a near-square cell: the full width, the middle of the height.
    [InlineData(540, 960, 390, 410, 0f, 0.2042f, 1f, 0.5915f)]
    // A wide picture in a square: the middle of the width.
    [InlineData(200, 100, 50, 50, 0.25f, 0f, 0.5f, 1f)]
    // The same proportions: the whole picture.
    [InlineData(100, 200, 50, 100, 0f, 0f, 1f, 1f)]
    public void The_picture_fills_the_rectangle_unstretched_cut_evenly(int tw, int th, float rw, float rh, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var image = ui.Image<RawImage>("picture", 0, 0, rw, rh);
        image.Texture = new Texture2D(tw, th);
        // For the first case the width fits and the visible height is 540 * 410 / 390, about 568
        // of 960 rows or 0.591; half of the remaining 0.409 gives the offset 0.204.
        image.CoverRect();
        Assert.Equal(x, image.UvRect.X, 3);
        Assert.Equal(y, image.UvRect.Y, 3);
        Assert.Equal(w, image.UvRect.Width, 3);
        Assert.Equal(h, image.UvRect.Height, 3);
        // The part shown has the rectangle's proportions, so nothing is stretched.
        Assert.Equal(rw / rh, image.UvRect.Width * tw / (image.UvRect.Height * th), 2);
    }

    [Fact]
    public void Without_a_picture_the_whole_of_the_next_one_is_shown_again()
    {
        using var ui = new UiFixture();
        var image = ui.Image<RawImage>("picture", 0, 0, 100, 100);
        image.Texture = new Texture2D(200, 100);
        image.CoverRect();
        image.Texture = null;
        // The first call left a crop of half the width, so a full unit rectangle can only come
        // from this call resetting it.
        image.CoverRect();
        Assert.Equal(Rect.Unit, image.UvRect);
    }
}
