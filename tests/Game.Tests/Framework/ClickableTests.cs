/*
 * Checks the pressing, shrinking and clicking of buttons with simulated touches, and how they
 * share input with locks, pauses and scrolling lists. A press starts the shrink, the release
 * starts a tween that grows the button back under an input lock, and the click runs when that
 * tween completes. Most tests build one button through the helper, which counts clicks in a field,
 * and then step the fixture's host by whole frames. Dispose restores the time scale, which is
 * static and would otherwise leak into later tests.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Game.Tests.Framework;

public class ClickableTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its fixture, so Dispose has to allow for a test that failed before
    /// that point.
    /// </summary>
    private TouchFixture? _fixture;
    private int _clicks;

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _fixture?.Dispose();
    }

    /// <summary>
    /// Builds a 200 by 200 button from (170, 380) to (370, 580), so a touch at (270, 480) lands on
    /// its centre. The step at the end gives the new component a frame before the test touches it.
    /// </summary>
    private T Button<T>(out TouchFixture ui, bool packagedContent = false) where T : Clickable, new()
    {
        ui = _fixture = new TouchFixture(packagedContent: packagedContent);
        var box = ui.Box("Button", 170, 380, 200, 200);
        var button = box.AddComponent<T>();
        box.GetEvent(InteractionType.OnClick).call += _ => _clicks++;
        ui.Host.Step();
        return button;
    }

    private static float ScaleOf(Component c) => c.Transform.LocalScale.X;

    [Fact]
    public void A_tap_shrinks_the_button_then_clicks_once_it_has_grown_back_with_input_refused_meanwhile_and_the_sound_plays()
    {
        // The packaged content is loaded because this test also checks that the click sound plays.
        var button = Button<Clickable>(out var ui, packagedContent: true);
        new SceneObject("Sound").AddComponent<KPSound2D>();
        ui.Input.Press(270, 480);
        ui.Host.RunFrames(8);
        Assert.Equal(0.8f, ScaleOf(button), 3);

        ui.Input.Release();
        ui.Host.Step();
        // One frame after the release the click has not run yet and input is locked, which keeps a
        // second press out while the button grows back.
        Assert.Equal(0, _clicks);
        Assert.True(ControlManager.isLocked);

        ui.Host.RunFrames(7);
        Assert.Equal(1, _clicks);
        Assert.False(ControlManager.isLocked);
        Assert.Equal(1f, ScaleOf(button), 3);
        Assert.True(KPSound2D.IsPlaySoundEffect(Clickable.DefaultSoundKey));
    }

    [Fact]
    public void A_second_tap_within_the_click_tween_is_ignored()
    {
        var button = Button<Clickable>(out var ui);
        ui.Tap(new Vector2(270, 480));
        // Within the 0.1 s the object grows back: a new press neither shrinks it nor clicks later.
        ui.Input.Press(270, 480);
        ui.Host.Step();
        ui.Input.Release();
        ui.Host.RunFrames(20);

        // The count is 1 and not 2, since the second press fell in the locked time and was dropped
        // instead of being kept for later.
        Assert.Equal(1, _clicks);
        Assert.Equal(1f, ScaleOf(button), 3);
    }

    [Fact]
    public void A_button_whose_predicate_refuses_neither_shrinks_nor_clicks()
    {
        var button = Button<Clickable>(out var ui);
        // The predicate belongs to the same event as the click callback. It is asked before the
        // press has an effect, so a refusal stops the shrink as well as the click.
        button.SceneObject.GetEvent(InteractionType.OnClick).predicate = () => false;
        ui.Input.Press(270, 480);
        ui.Host.RunFrames(8);
        Assert.Equal(1f, ScaleOf(button), 3);
        ui.Input.Release();
        ui.Host.RunFrames(20);
        Assert.Equal(0, _clicks);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void A_press_while_input_is_locked_elsewhere_is_refused()
    {
        var button = Button<Clickable>(out var ui);
        var popup = ControlObject.Create();
        // The lock comes from a separate control object, so the button has to respect locks it did
        // not set itself.
        popup.isLocked = true;
        ui.Tap(new Vector2(270, 480));
        ui.Host.RunFrames(20);
        Assert.Equal(0, _clicks);
        Assert.Equal(1f, ScaleOf(button), 3);
    }

    [Fact]
    public void A_click_tween_killed_by_a_page_switch_releases_the_input_lock_and_runs_nothing()
    {
        Button<Clickable>(out var ui);
        ui.Tap(new Vector2(270, 480));
        // This confirms that the tween is under way and holds the lock. Without it, the check
        // after the kill could pass for the wrong reason.
        Assert.True(ControlManager.isLocked);

        Tween.KillAll();
        // The lock must be released on a kill as well as on completion, or input would stay
        // refused after the page switch. The click belongs to completion alone.
        Assert.False(ControlManager.isLocked);
        ui.Host.RunFrames(20);
        Assert.Equal(0, _clicks);

        // The button works again afterwards.
        ui.Tap(new Vector2(270, 480));
        ui.Host.RunFrames(10);
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void With_the_game_paused_only_the_unscaled_button_still_clicks(bool unscaled, int clicks)
    {
        // Both branches fill the same ui variable: the first declares it and the second assigns
        // it.
        var button = unscaled ? Button<ClickableUpdatetimeUnscale>(out var ui) : Button<Clickable>(out ui);
        // Time stops only after the helper has stepped its frame. At scale 0 the ordinary button's
        // tween makes no progress and its size stays at 1, while the unscaled one still reaches
        // 0.8.
        Time.TimeScale = 0f;
        ui.Input.Press(270, 480);
        ui.Host.RunFrames(8);
        Assert.Equal(unscaled ? 0.8f : 1f, ScaleOf(button), 3);
        ui.Input.Release();
        ui.Host.RunFrames(20);
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_list_scrolls_the_list_and_gives_no_click()
    {
        var ui = _fixture = new TouchFixture();
        var view = ui.Box("List", 70, 180, 400, 600);
        var content = new SceneObject("Content", new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        // The content hangs from the list's top edge and takes its full width. The top is at 180 +
        // 600 = 780, so the bottom of the 2000 high content is at -1220, and the cell at 1720
        // starts at 500.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 2000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        // Without inertia, the scroll distance comes from the drag alone and not from movement
        // after the release.
        scroll.Inertia = false;
        // The cell sits near the list's top, on screen at (170, 500) to (370, 700).
        var cell = ui.Box("Cell", 100, 1720, 200, 200, crt);
        var button = cell.AddComponent<Clickable>();
        cell.GetEvent(InteractionType.OnClick).call += _ => _clicks++;
        ui.Host.Step();

        var minScale = 1f;
        ui.Input.Press(270, 560);
        ui.Host.RunFrames(8);
        // The scale is read before the pointer moves, to show that the press did shrink the button
        // before the drag took over.
        minScale = Math.Min(minScale, ScaleOf(button));
        // Ten moves of 20 carry the pointer from 560 to 760.
        for (var y = 580; y <= 760; y += 20)
        {
            ui.Input.MoveTo(270, y);
            ui.Host.Step();
        }
        ui.Input.Release();
        ui.Host.RunFrames(20);

        // The pointer travels 200, and the lower limit of 150 leaves room for the distance a drag
        // may need before it starts.
        Assert.True(crt.AnchoredPosition.Y > 150, $"the list did not scroll: {crt.AnchoredPosition.Y}");
        Assert.Equal(0, _clicks);
        Assert.Equal(0.8f, minScale, 3);
        // The drag cancels the click, yet the button must still grow back and leave no lock
        // behind.
        Assert.Equal(1f, ScaleOf(button), 3);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void A_relay_stops_passing_a_drag_on_once_its_list_is_switched_off()
    {
        var ui = _fixture = new TouchFixture();
        var view = ui.Box("List", 0, 0, 540, 960);
        var content = ui.Box("Content", 0, 0, 540, 3000, view.Transform);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Horizontal = false;
        // Unrestricted movement keeps the list from pulling the content back to its bounds, so
        // offsets can be compared directly with pointer distances.
        scroll.MovementType = MovementType.Unrestricted;
        var cell = ui.Box("Cell", 0, 0, 100, 100, content.Transform);
        var relay = cell.AddComponent<DragScrollRect>();
        // The relay has found the list above it as soon as it is added, without waiting for a
        // frame.
        Assert.Same(scroll, relay.scrollRect);
        float Y() => scroll.Content!.AnchoredPosition.Y;

        relay.OnBeginDrag(TouchFixture.Pointer(0, new Vector2(50, 50)));
        relay.OnDrag(TouchFixture.Pointer(0, new Vector2(50, 90)));
        // The pointer went from 50 to 90, so the content moved by 40.
        Assert.Equal(40f, Y(), 1);

        scroll.Enabled = false;
        relay.OnDrag(TouchFixture.Pointer(0, new Vector2(50, 130)));
        scroll.Enabled = true;
        // The rest of that drag stays dropped even with the list back on; the next drag passes again.
        relay.OnDrag(TouchFixture.Pointer(0, new Vector2(50, 170)));
        Assert.Equal(40f, Y(), 1);
        relay.OnEndDrag(TouchFixture.Pointer(0, new Vector2(50, 170)));
        relay.OnBeginDrag(TouchFixture.Pointer(0, new Vector2(50, 50)));
        relay.OnDrag(TouchFixture.Pointer(0, new Vector2(50, 60)));
        // The new drag adds only its own 10 to the 40 already there. The 80 moved while the relay
        // was dropping the drag are not made up.
        Assert.Equal(50f, Y(), 1);
    }
}
