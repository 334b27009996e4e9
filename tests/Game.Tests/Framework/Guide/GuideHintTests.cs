/*
 * Drives the tutorial overlay in a headless host and checks what the player would see and touch.
 * The constructor builds the least scene that can show it and take taps: event system, camera,
 * root canvas and one button; it then presents the shared GuideHint and waits until that is
 * complete. Tests call its Show and Hide methods, advance frames and look up parts of the view by
 * name. Popups are imitated by posting notifications. Timings are counted in frames of 1/60 s, and
 * spotlight tests also watch the global input lock.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Framework.Guide;

/// <summary>The tutorial overlay made from its packaged template: finger loop, spotlight, typed text and popup counting.</summary>
public class GuideHintTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();
    private readonly RectTransform _button;
    private readonly GuideHint _hint;

    public GuideHintTests()
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Touches are projected through the page's main camera.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new SceneObject(GuideHint.RootName, new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("Button", new RectTransform());
        button.Transform.SetParent(root.Transform, false);
        _button = (RectTransform)button.Transform;
        // With both anchors on one point, SizeDelta is the button's full size, 300 by 150,
        // whatever the size of the canvas.
        _button.AnchorMin = _button.AnchorMax = new Vector2(0.5f);
        _button.SizeDelta = new Vector2(300, 150);
        _button.AnchoredPosition = new Vector2(-150, -400);
        _host.Step();
        _hint = GuideHint.instance;
        _hint.Present(null);
        // The tests read target and its parts, so none may start before the presentation has
        // finished.
        Assert.True(_host.RunUntil(() => _hint.operation!.isCompleted, 20));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Searches the whole overlay below its root, hidden parts included. A wrong name throws here
    /// instead of giving null.
    /// </summary>
    private SceneObject Part(string name) => _hint.target!.Transform.GetChildByNameRecursively(name)!.SceneObject;

    private bool ViewShown => Part(GuideHint.ViewName).ActiveSelf;

    // Popups of the game content that the tutorials run over; matched by their class names.
    private class UIPopupFinish;
    /// <summary>
    /// Serves to show that popups are matched through their base classes too, not by the exact
    /// class name alone.
    /// </summary>
    private sealed class UIPopupFinishWithStars : UIPopupFinish;
    private sealed class UIPopupCustomerComing;
    private sealed class UIPopupShop;

    /// <summary>
    /// The popup travels as the notification's object, which is how the overlay can tell what kind
    /// of popup it is.
    /// </summary>
    private static void Open(object popup) => NotificationCenter.Post(NotificationName.OnShouldHideHint, popup);
    private static void Close(object popup) => NotificationCenter.Post(NotificationName.OnShouldShowHint, popup);

    [Fact]
    public void Counted_popups_hide_the_view_until_the_last_one_closes()
    {
        Assert.True(ViewShown);
        var shop = new UIPopupShop();
        // The same object is posted three times on purpose: notices are counted, not distinct
        // popups, so 3 openings less 2 closings leave 1.
        Open(shop); Open(shop); Open(shop);
        Close(shop); Close(shop);
        Assert.False(ViewShown);
        Assert.Equal(1, _hint.uiPopupCount);
        Close(shop);
        Assert.True(ViewShown);
        Assert.Contains("OnUIPopupAppear", _log.Of(LogType.Log));
        Assert.Contains("OnUIPopupDisappear", _log.Of(LogType.Log));
    }

    [Fact]
    public void The_finish_guest_arrival_popups_and_their_subclasses_are_not_counted()
    {
        foreach (var popup in new object[] { new UIPopupFinish(), new UIPopupFinishWithStars(), new UIPopupCustomerComing() })
        {
            Open(popup);
            Assert.True(ViewShown);
            Assert.Equal(0, _hint.uiPopupCount);
            // The closing has to be ignored like the opening, otherwise the count would drop to
            // -1.
            Close(popup);
            Assert.Equal(0, _hint.uiPopupCount);
        }
        // An ignored popup must not keep a counted one, opened after it, from hiding the view.
        Open(new UIPopupFinish());
        Open(new UIPopupShop());
        Assert.False(ViewShown);
    }

    [Fact]
    public void More_closings_than_openings_keep_the_view_shown_until_the_count_reaches_one()
    {
        var shop = new UIPopupShop();
        // The count is not held at zero. From -2, two openings bring it to 0 with the view still
        // shown, and the third reaches 1 and hides it.
        Close(shop); Close(shop);
        Assert.Equal(-2, _hint.uiPopupCount);
        Open(shop); Open(shop);
        Assert.True(ViewShown);
        Open(shop);
        Assert.False(ViewShown);
    }

    [Fact]
    public void The_click_loop_shows_the_finger_for_2_35_s_every_interval_plus_2_35_s_under_its_id()
    {
        var finger = Part(GuideHint.FingerName);
        var taps = 0;
        // The finger shows for 2.35 s and then rests for the 6 s interval, so a round lasts 8.35
        // s. The callback runs as each showing begins.
        _hint.ShowClickHint(new Vector3(100, 200, 0), 0f, 6f, () => taps++);
        // The tween id is rebuilt here from the view's instance id, so it must match the way the
        // overlay composes it.
        var id = _hint.target!.InstanceId + "FingerHint";
        Assert.True(Tween.IsTweening(id));
        Assert.True(_hint.isClickHintShowing);
        Assert.Equal(new Vector2(100, 200), new Vector2(finger.Transform.Position.X, finger.Transform.Position.Y));

        _host.Step();
        Assert.True(finger.ActiveSelf);
        Assert.Equal(1, taps);
        Assert.True(finger.GetComponentInChildren<Animator>()!.GetCurrentStateInfo().IsName(GuideHint.ClickAnimationState));

        // A second call changes nothing but the finger's place.
        _hint.ShowClickHint(new Vector3(300, 400, 0), 0f, 1f, () => taps += 100);
        Assert.Equal(300f, finger.Transform.Position.X);
        // One tween under the id means the running loop was kept. The interval of 1 s and the
        // callback that adds 100 are dropped, which the tap counts of 1 and 2 below confirm.
        Assert.Single(Tween.TweensById(id));

        // With the single step above this makes 139 frames, just short of the 141 that 2.35 s
        // take.
        _host.RunFrames(138); // 2.32 s
        Assert.True(finger.ActiveSelf);
        _host.RunFrames(4);   // 2.38 s
        Assert.False(finger.ActiveSelf);
        _host.RunFrames(355); // 8.3 s
        Assert.False(finger.ActiveSelf);
        Assert.Equal(1, taps);
        // Frame 503 is just past 8.35 s, or 501 frames, so the second round has begun.
        _host.RunFrames(5);   // 8.38 s
        Assert.True(finger.ActiveSelf);
        Assert.Equal(2, taps);

        _hint.HideClickHint();
        Assert.False(Tween.IsTweening(id));
        Assert.False(finger.ActiveSelf);
        Assert.False(_hint.isClickHintShowing);
    }

    [Fact]
    public void The_spotlight_locks_input_until_it_has_shrunk_onto_its_target_then_calls_back()
    {
        var calls = 0;
        _hint.ShowProjector(_button, () => calls++, ShapeMaskAdapter.EShapeType.Circle);
        // The lock is taken inside the call itself, before any frame has run, so no tap can slip
        // in ahead of the animation.
        Assert.True(ControlManager.isLocked);
        Assert.Contains(_log.Of(LogType.Log), l => l.StartsWith("GuideHint_ShowProjector:1", StringComparison.Ordinal));

        _host.Step();
        var mask = _hint.ShapeMask!;
        Assert.True(Part("Projector").ActiveSelf);
        Assert.Same(Part(GuideHint.TouchAreaName).Transform, mask.target);
        // The mask starts at 20 times its final size and shrinks to 1.
        Assert.Equal(20f, mask.size, 3);
        // The touch area took the button's size and place.
        Assert.Equal(new Vector2(300, 150), ((RectTransform)mask.target!).Rect.Size);
        Assert.Equal(_button.Position.X, mask.target.Position.X, 3);

        // 29 frames have passed after this and the shrinking still runs; by frame 33 it is over.
        // The lock and the callback therefore both belong to the end of about half a second.
        _host.RunFrames(28);
        Assert.True(ControlManager.isLocked);
        Assert.Equal(0, calls);
        _host.RunFrames(4);
        Assert.False(ControlManager.isLocked);
        Assert.Equal(1, calls);
        Assert.Equal(1f, mask.size, 3);
        // A further second shows that the callback does not repeat and that the spotlight stays
        // until it is hidden.
        _host.RunFrames(60);
        Assert.Equal(1, calls);
        Assert.True(Part("Projector").ActiveSelf);

        _hint.HideProjector();
        Assert.False(Part("Projector").ActiveSelf);
    }

    /// <summary>
    /// With 0 the tween is killed before its first update, with 10 in the middle of the shrinking.
    /// The lock must come off in both cases.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_spotlight_cut_short_by_killing_every_tween_releases_its_lock_without_calling_back(int framesBefore)
    {
        var calls = 0;
        _hint.ShowProjector(new Vector3(200, 300, 0), Vector3.One, () => calls++, ShapeMaskAdapter.EShapeType.Rect);
        _host.RunFrames(framesBefore);
        Assert.True(ControlManager.isLocked);
        // Killing a tween is not completing it: the unlock has to hang on the kill, while the
        // callback belongs to completion alone. Without that, input would stay locked for good.
        Tween.KillAll();
        Assert.False(ControlManager.isLocked);
        _host.RunFrames(60);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Inactive objects are included, so the label is found even while the bubble is hidden.
    /// </summary>
    private Text Label => Part(GuideHint.TextHintName).GetComponentInChildren<Text>(true)!;

    [Fact]
    public void A_text_hint_types_its_text_in_and_a_second_one_starts_afresh_and_cancels_the_first_auto_hide()
    {
        var coloring = StringsByte.Instance!.Tem("GuideHint:Coloring")!.text!;
        _hint.ShowTextHint("GuideHint:Coloring", null, true);
        Assert.True(Part(GuideHint.TextHintName).ActiveSelf);
        // Half a second at 0.08 s a character shows about 6 characters. The label already holds
        // the whole text, and the typing merely raises the number of visible characters.
        _host.RunFrames(30);
        Assert.Equal(coloring, Label.Content);
        Assert.InRange(Label.MaxVisibleCharacters, 1, coloring.Length - 1);

        // Typing lasts 0.08 s a character; the bubble hides 2 s after.
        var typed = coloring.Length * 0.08f;
        _host.RunFrames((int)(typed * 60) - 30 + 3);
        // After typing, -1 stands for no limit on the visible characters.
        Assert.Equal(-1, Label.MaxVisibleCharacters);

        var material = StringsByte.Instance!.Tem("GuideHint:Material")!.text!;
        _hint.ShowTextHint("GuideHint:Material", null, false);
        _host.RunFrames(5);
        Assert.Equal(material, Label.Content);
        Assert.InRange(Label.MaxVisibleCharacters, 0, 2);
        // Five seconds go well beyond the moment when the first hint would have hidden the bubble,
        // so a leftover timer would be noticed.
        _host.RunFrames(300);
        Assert.True(Part(GuideHint.TextHintName).ActiveSelf);
    }

    [Fact]
    public void A_text_hint_hides_itself_2_s_after_typing_when_asked()
    {
        var text = StringsByte.Instance!.Tem("GuideHint:Doll")!.text!;
        var done = 0;
        _hint.ShowTextHint("GuideHint:Doll", () => done++, true);
        // Rounded up to whole frames, so that the 2 extra frames below surely lie after the last
        // character.
        var typedFrames = (int)Math.Ceiling(text.Length * 0.08f * 60);
        _host.RunFrames(typedFrames + 2);
        // The callback marks the end of the typing, not the hiding, which is still about 2 s away.
        Assert.Equal(1, done);
        // This comes to 117 frames after typing, or 1.95 s; the next 10 bring it to 127, about
        // 2.12 s, and past the hiding.
        _host.RunFrames(115);
        Assert.True(Part(GuideHint.TextHintName).ActiveSelf);
        _host.RunFrames(10);
        Assert.False(Part(GuideHint.TextHintName).ActiveSelf);
    }

    [Fact]
    public void A_key_with_an_anchor_speaks_from_it_and_the_next_key_without_one_from_the_bubble_s_own_place()
    {
        var bubble = Part(GuideHint.TextHintName).Transform;
        // The bubble's own place is read before any hint, as the first anchored key moves it.
        var home = bubble.Position;
        _hint.ShowTextHint("GuideHint:Guest", null, false);
        var anchor = Part(GuideHint.TextAnchorPrefix + "GuideHint:Guest").Transform.Position;
        // Guards the test itself: if anchor and home were the same point, the checks below would
        // pass without any move.
        Assert.True(Vector3.Distance(anchor, home) > 1, "the anchor sits where the bubble already was");
        Assert.True(Vector3.Distance(anchor, bubble.Position) < 0.01f, $"the bubble is at {bubble.Position}, not its anchor {anchor}");
        _hint.ShowTextHint("GuideHint:GuestMake", null, false);
        Assert.True(Vector3.Distance(home, bubble.Position) < 0.01f, $"the bubble stayed at {bubble.Position}, not back at {home}");
    }

    /// <summary>
    /// Raising needs both conditions: a screen of 3 to 4, and a lesson count of exactly 2. The
    /// other rows each miss one of them.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, 2, true)]
    [InlineData(768, 1024, 1, false)]
    [InlineData(768, 1024, 3, false)]
    [InlineData(540, 960, 2, false)]
    public void On_a_tablet_shaped_screen_the_second_colouring_lesson_raises_the_bubble(int width, int height, int lessons, bool raised)
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, lessons);
        var frame = Part(GuideHint.FrameName).Transform;
        // The position is a struct, so this copy keeps the old values when the frame moves.
        var before = frame.LocalPosition;
        _hint.ShowTextHint("GuideHint:Coloring", null, false);
        Assert.Equal(raised ? GuideHint.TabletFrameHeight : before.Y, frame.LocalPosition.Y);
        Assert.Equal(before.X, frame.LocalPosition.X);
    }

    [Fact]
    public void A_tap_on_the_touch_area_is_reported()
    {
        var taps = new List<SceneObject>();
        _hint.onProjectorClicked = (tapped, _) => taps.Add(tapped);
        _hint.ShowProjector(_button, null, ShapeMaskAdapter.EShapeType.Rect);
        // Input stays locked while the spotlight shrinks, about 33 frames at most, so the tap has
        // to wait for 40.
        _host.RunFrames(40);
        var input = HeadlessInputDevice.Of(_host);
        var at = _button.WorldRect.Center;
        input.Press(at);
        // Press and release each get a frame of their own, so that the event system sees a full
        // tap.
        _host.Step();
        input.Release();
        _host.Step();
        // The touch area laid over the button receives the tap, so that is the object reported.
        Assert.Equal([Part(GuideHint.TouchAreaName)], taps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lesson_shown_over_a_popup_opened_after_the_overlay_comes_in_front_of_it_and_takes_the_tap(bool spotlight)
    {
        // A popup on the same layer, opened after the overlay and covering the whole screen.
        var popup = new SceneObject("Popup", new RectTransform());
        // Siblings are drawn in order, so a popup added later under the same parent covers the
        // overlay.
        popup.Transform.SetParent(_hint.target!.Transform.Parent, false);
        var cover = (RectTransform)popup.Transform;
        // Anchors on opposite corners with no extra size stretch the popup over its whole parent.
        cover.AnchorMin = Vector2.Zero;
        cover.AnchorMax = Vector2.One;
        cover.SizeDelta = Vector2.Zero;
        // The image makes the popup something a touch can hit; an empty rectangle would let the
        // tap through and prove nothing.
        popup.AddComponent<Image>();
        _host.Step();
        // Confirms the starting order, without which the later check could pass with nothing
        // having moved.
        Assert.True(_hint.target.Transform.SiblingIndex < popup.Transform.SiblingIndex);

        var taps = 0;
        _hint.onProjectorClicked = (_, _) => taps++;
        if (spotlight) _hint.ShowProjector(_button, null, ShapeMaskAdapter.EShapeType.Rect);
        else _hint.ShowClickHint(_button.Position, 0f, 6f, null);
        Assert.True(_hint.target.Transform.SiblingIndex > popup.Transform.SiblingIndex, "the lesson stayed behind the popup");
        // Taps are reported for the spotlight's touch area, so the finger case ends with the order
        // check.
        if (!spotlight) return;

        _host.RunFrames(40);
        var input = HeadlessInputDevice.Of(_host);
        input.Press(_button.WorldRect.Center);
        _host.Step();
        input.Release();
        _host.Step();
        Assert.Equal(1, taps);
    }
}
