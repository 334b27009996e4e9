/*
 * Follows a popup panel through opening, closing and sounds, frame by frame. Popup creates the
 * touch fixture and a wired panel, and a test then starts Open as a task or calls Close and steps
 * the host to chosen moments. What matters at those moments is whether the mask blocks input, how
 * far the body has scaled, and whether the events came exactly once. The frame counts are tied to
 * the lengths of the panel's tweens and have to move with them.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;
using ZORVA.MODULE;

namespace Tintaloo.Game.Tests.CommonUI;

public class PanelBaseTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Popup, so disposing has to cope with a test that never got that far.
    /// </summary>
    private TouchFixture? _ui;

    public void Dispose() => _ui?.Dispose();

    /// <summary>
    /// Counts the ready hook, so a test can tell that it ran once and not merely that it ran.
    /// </summary>
    private sealed class ReadyPanel : BasePanel
    {
        public int Ready;
        protected override void OnOpenReady() => Ready++;
    }

    /// <summary>
    /// The step after building lets the panel start before the test opens it. Packaged content is
    /// asked for only with sound, since the clips come from there.
    /// </summary>
    private ReadyPanel Popup(bool withSound = false, int width = 540, int height = 960)
    {
        _ui = new TouchFixture(width, height, packagedContent: withSound);
        var panel = PanelFixture.Popup<ReadyPanel>(_ui, withSound);
        _ui.Host.Step();
        return panel;
    }

    private static bool MaskOn(BasePanel p) => p.maskLayer!.SceneObject.ActiveSelf;

    /// <summary>
    /// Samples the opening at four moments: at once the mask is up and the scale zero, after 1
    /// frame the opened event has come, after 16 the body is growing, and after 36 everything is at
    /// rest.
    /// </summary>
    [Fact]
    public void Opening_grows_the_body_behind_the_mask_and_releases_the_mask_when_ready()
    {
        var panel = Popup();
        var opened = 0;
        panel.OnOpened.AddListener(() => opened++);
        panel.StartTask(panel.Open(null));
        Assert.True(MaskOn(panel));
        Assert.Equal(Vector3.Zero, panel.container!.LocalScale);
        Assert.Equal(0, opened);

        _ui!.Host.Step();
        Assert.Equal(1, opened);
        _ui.Host.RunFrames(15);
        Assert.True(MaskOn(panel));
        // The upper bound lies above 1 so that the growth may overshoot before it settles.
        Assert.InRange(panel.container.LocalScale.X, 0.3f, 1.2f);

        _ui.Host.RunFrames(20);
        Assert.False(MaskOn(panel));
        Assert.Equal(1, panel.Ready);
        Assert.Equal(Vector3.One, panel.container.LocalScale);
        Assert.False(panel.maskLoadingLayer!.SceneObject.ActiveSelf);
        // Without an origin it opens in place.
        Assert.Equal(Vector2.Zero, panel.mRectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// The panel stands on the origin as soon as the task starts, before any frame, and comes to
    /// rest at FlyInEnd, not at zero as it does without an origin.
    /// </summary>
    [Fact]
    public void With_an_origin_the_panel_flies_in_from_it_and_ends_just_above_its_place()
    {
        var panel = Popup();
        var origin = PanelFixture.Rect("Origin", _ui!.Root, new Vector2(50, 50));
        ((RectTransform)origin.Transform).AnchoredPosition = new Vector2(-200, -400);
        panel.StartTask(panel.Open(origin.Transform));
        Assert.Equal(origin.Transform.Position, panel.Transform.Position);
        _ui.Host.RunFrames(40);
        Assert.Equal(BasePanel.FlyInEnd, panel.mRectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// Ten frames in, the body is still growing. With its tweens gone no completion can be counted
    /// on, yet the panel must reach full scale and drop its mask within three frames, or it would
    /// go on blocking input.
    /// </summary>
    [Fact]
    public void Every_tween_killed_mid_open_still_leaves_the_panel_whole_with_its_mask_released()
    {
        var panel = Popup();
        panel.StartTask(panel.Open(null));
        _ui!.Host.RunFrames(10);
        Tween.KillAll();
        _ui.Host.RunFrames(3);
        Assert.False(MaskOn(panel));
        Assert.Equal(Vector3.One, panel.container!.LocalScale);
        Assert.Equal(1, panel.Ready);
    }

    [Fact]
    public void The_close_button_replaces_code_listeners_and_two_taps_close_the_panel_once()
    {
        var panel = Popup();
        var stale = 0;
        var closed = 0;
        panel.OnClosed.AddListener(() => closed++);
        // A listener added by code before the panel started is replaced by the close handler.
        var earlier = PanelFixture.Popup<ReadyPanel>(_ui!);
        // Added before the next step lets this popup start, so the start finds the listener and
        // replaces it; the count of one further down is the close handler alone.
        EventTriggerListener.Get(earlier.closeBtn!.SceneObject).OnEngineClick!.AddListener(() => stale++);
        _ui!.Host.Step();
        panel.StartTask(panel.Open(null));
        earlier.StartTask(earlier.Open(null));
        _ui.Host.RunFrames(40);

        // Both popups share the middle of the screen; the later one is on top.
        var closeAt = earlier.closeBtn!.RectTransform!.WorldRect.Center;
        _ui.Tap(closeAt);
        Assert.Equal(0, stale);
        Assert.True(MaskOn(earlier));
        _ui.Host.Step();
        Assert.Equal(1, EventTriggerListener.Get(earlier.closeBtn.SceneObject).OnEngineClick!.RuntimeListenerCount);

        // Second Close on the first panel while its first one runs: it is destroyed once, its end raised once.
        panel.Close();
        // Two frames leave the first close still under way, so the second call meets a panel that
        // is closing but not yet destroyed.
        _ui.Host.RunFrames(2);
        panel.Close();
        _ui.Host.RunFrames(20);
        Assert.False(panel.SceneObject.Exists());
        Assert.False(earlier.SceneObject.Exists());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Closing_shrinks_towards_the_origin_behind_the_mask()
    {
        var panel = Popup();
        panel.StartTask(panel.Open(null));
        _ui!.Host.RunFrames(40);
        var origin = PanelFixture.Rect("Origin", _ui.Root, new Vector2(50, 50));
        ((RectTransform)origin.Transform).AnchoredPosition = new Vector2(100, -300);
        // The panel opened without an origin; setting one before Close is enough for the closing
        // to use it. After 6 frames the body is part way down, and 8 frames later the panel is
        // gone.
        panel.mOrigin = origin.Transform;
        panel.Close();
        Assert.True(MaskOn(panel));
        _ui.Host.RunFrames(6);
        Assert.True(panel.SceneObject.Exists());
        Assert.InRange(panel.container!.LocalScale.X, 0.01f, 0.99f);
        _ui.Host.RunFrames(8);
        Assert.False(panel.SceneObject.Exists());
    }

    /// <summary>
    /// The second request is neither queued nor does it cut the first off: the clip stays as it
    /// was, and the same request is taken once the source has fallen silent.
    /// </summary>
    [Fact]
    public void A_sound_asked_for_while_the_last_one_plays_is_dropped()
    {
        var panel = Popup(withSound: true);
        panel.PlaySound("close");
        var source = panel.mAudioSource!;
        Assert.True(source.IsPlaying);
        Assert.Equal("close", source.Clip!.Name);
        panel.PlaySound("popup");
        Assert.Equal("close", source.Clip!.Name);
        _ui!.Host.RunUntil(() => !source.IsPlaying, 600);
        panel.PlaySound("popup");
        Assert.Equal("popup", source.Clip!.Name);
    }
}
