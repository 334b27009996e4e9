/*
 * Drives a full-screen panel through fitting, opening, closing, touch locking and particle
 * loading, and reads the outcome from its canvas group, scales and events. A test builds its panel
 * through Panel, which also runs one frame before anything is asserted. From then on time passes
 * only through Step or RunFrames, so an assertion placed directly after a call shows what that
 * call did by itself. Live is the shared measure of whether the panel takes touches.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;

namespace Tintaloo.Game.Tests.CommonUI;

public class FullScreenPanelTests : IDisposable
{
    /// <summary>
    /// Stays null until Panel has built the fixture, hence the null-conditional call in Dispose.
    /// </summary>
    private TouchFixture? _ui;

    public void Dispose() => _ui?.Dispose();

    private BaseFullScreenPanel Panel(int width = 540, int height = 960)
    {
        _ui = new TouchFixture(width, height);
        var panel = PanelFixture.FullScreen(_ui);
        _ui.Host.Step();
        return panel;
    }

    /// <summary>
    /// Both flags must be on, so a false result already follows when one of them is off.
    /// </summary>
    private static bool Live(BaseFullScreenPanel p) => p.ContainerCanvasGroup!.Interactable && p.ContainerCanvasGroup.BlocksRaycasts;

    /// <summary>
    /// The factors come from comparing aspect ratios with the design's 540/960 = 0.5625. The tablet
    /// has 1536/2048 = 0.75, and 0.5625/0.75 = 0.75 shrinks the content. The narrow screen has
    /// 400/960 = 0.4167, and 0.5625/0.4167 = 1.35 enlarges the background.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 1f)]      // the design's shape: nothing changes
    [InlineData(1536, 2048, 1f, 0.75f)] // a tablet, wider: the content shrinks
    [InlineData(400, 960, 1.35f, 1f)]   // narrower: the background grows
    public void It_fits_the_screen_and_starts_hidden_and_inert(int width, int height, float bgScale, float entityScale)
    {
        var panel = Panel(width, height);
        Assert.Equal(bgScale, panel.BgImgNode!.LocalScale.X, 3);
        Assert.Equal(entityScale, panel.EntityNode!.LocalScale.X, 3);
        Assert.Equal(0f, panel.ContainerCanvasGroup!.Alpha);
        Assert.False(Live(panel));
    }

    [Fact]
    public void Opening_fades_in_and_only_then_takes_taps_closing_fades_out_and_destroys()
    {
        var panel = Panel();
        var log = new List<string>();
        panel.OnBeginOpen.AddListener(() => log.Add("begin open"));
        panel.OnEndOpen.AddListener(() => log.Add("end open"));
        panel.OnBeginClose.AddListener(() => log.Add("begin close"));
        panel.OnEndClose.AddListener(() => log.Add("end close"));
        panel.Open(true);
        // The begin event is raised inside Open itself, before a frame has run.
        Assert.Equal(["begin open"], log);
        _ui!.Host.RunFrames(15);
        // After 15 frames the fade is still under way, so the panel is partly visible but must not
        // take taps yet; 20 frames later it has ended.
        Assert.False(Live(panel));
        Assert.InRange(panel.ContainerCanvasGroup!.Alpha, 0.2f, 0.8f);
        _ui.Host.RunFrames(20);
        Assert.True(Live(panel));
        Assert.Equal(1f, panel.ContainerCanvasGroup.Alpha);

        panel.Close(true);
        // Closing takes touches away at once, while the panel is still visible and about to fade.
        Assert.False(Live(panel));
        _ui.Host.RunFrames(35);
        Assert.False(panel.SceneObject.Exists());
        Assert.Equal(["begin open", "end open", "begin close", "end close"], log);
    }

    [Fact]
    public void Without_animation_open_and_close_finish_in_the_same_call()
    {
        var panel = Panel();
        var ends = 0;
        panel.OnEndOpen.AddListener(() => ends++);
        panel.OnEndClose.AddListener(() => ends++);
        panel.Open(false);
        Assert.Equal(1, ends);
        Assert.True(Live(panel));
        panel.Close(false);
        Assert.Equal(2, ends);
        // No frame runs between Close and this check, so the object has to be gone when the call
        // returns.
        Assert.False(panel.SceneObject.Exists());
    }

    [Fact]
    public void Fades_cut_short_by_a_page_switch_still_end_open_and_closed()
    {
        var panel = Panel();
        panel.Open(true);
        _ui!.Host.RunFrames(5);
        // Killing the tweens must finish the opening rather than freeze it: alpha jumps to 1 and
        // touches are on without another frame.
        Tween.KillAll();
        Assert.Equal(1f, panel.ContainerCanvasGroup!.Alpha);
        Assert.True(Live(panel));

        var closed = 0;
        panel.OnEndClose.AddListener(() => closed++);
        panel.Close(true);
        _ui.Host.RunFrames(5);
        Tween.KillAll();
        // The killed closing fade gets one frame before the check, so the destruction may take
        // effect at the next step.
        _ui.Host.Step();
        Assert.Equal(1, closed);
        Assert.False(panel.SceneObject.Exists());
    }

    [Fact]
    public void Touch_locks_are_counted_and_extra_unlocks_do_not_go_below_zero()
    {
        var panel = Panel();
        panel.Open(false);
        panel.LockTouch();
        panel.LockTouch();
        // Two locks minus one unlock leave a count of 1, and a single remaining lock keeps the
        // panel inert.
        panel.UnlockTouch();
        Assert.False(Live(panel));
        Assert.Equal(1, panel.LockCount);
        panel.UnlockTouch();
        Assert.True(Live(panel));
        panel.UnlockTouch();
        panel.UnlockTouch();
        Assert.Equal(0, panel.LockCount);
        Assert.True(Live(panel));
        // After two surplus unlocks one lock must be enough again; a count that had dropped to -2
        // would only reach -1 here.
        panel.LockTouch();
        Assert.False(Live(panel));
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_at_the_next_end_of_opening_and_never_again()
    {
        var panel = Panel();
        var once = 0;
        var always = 0;
        panel.OnEndOpen.AddListener(() => always++);
        panel.RegisterOnEndOpen(() => once++);
        panel.RegisterOnEndOpen(() => once++);
        // A null callback must add no listener, which the count of 0 for OnBeginOpen confirms at
        // the end.
        panel.RegisterOnBeginOpen(null);
        panel.Open(false);
        // The second opening raises the event again, so always reaches 2, while once stays at the
        // 2 calls of the first opening.
        panel.Open(false);
        Assert.Equal(2, once);
        Assert.Equal(2, always);
        Assert.Equal(1, panel.OnEndOpen.RuntimeListenerCount);
        Assert.Equal(0, panel.OnBeginOpen.RuntimeListenerCount);
    }

    /// <summary>
    /// The particle's own scale of 2 is divided by the background factor on the narrow screen,
    /// 2/1.35 = 1.48, and stays 2 on the design's shape and on the wider tablet.
    /// </summary>
    [Theory]
    [InlineData(400, 960, 2f / 1.35f)]
    [InlineData(540, 960, 2f)]
    [InlineData(1536, 2048, 2f)]
    public void Particles_shrink_by_the_fit_ratio_only_on_narrow_screens(int width, int height, float scale)
    {
        var panel = Panel(width, height);
        var effect = new SceneObject("Sparkle", new RectTransform());
        effect.AddComponent<ParticleSystem>();
        effect.Transform.LocalScale = new Vector3(2f);
        // Stored with the .template ending but requested below without it, so the lookup has to
        // supply the ending.
        Resources.Store.AddMemory("Particles/Sparkle.template", Template.ToJson(effect));
        EngineObject.DestroyImmediate(effect);

        var particle = panel.LoadParticle("Particles/Sparkle", panel.EntityNode!);
        Assert.NotNull(particle);
        Assert.Same(panel.EntityNode, particle!.Transform.Parent);
        Assert.Equal(scale, particle.Transform.LocalScale.X, 3);
        Assert.Null(panel.LoadParticle("Particles/Missing", panel.EntityNode!));
    }
}
