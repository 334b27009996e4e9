/*
 * Checks the click of a ZVButton, the bounce that follows it and the idle breathing of its scale.
 * Animated builds the scene with the button under test and a plain button below it, and both write
 * to _log, whose order the tests compare. During a bounce the shared event system is switched off,
 * so the tests watch InputOn to see that each way of ending the bounce turns it on again. Timing
 * is counted in frames, so the numbers of frames run are part of each check.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;
using ZORVA.UI;

namespace Tintaloo.Game.Tests.CommonUI;

public class ZVButtonTests : IDisposable
{
    /// <summary>
    /// Made by Animated and not by a constructor, because the last test needs a host without the
    /// packaged content. It can therefore still be null in Dispose.
    /// </summary>
    private TouchFixture? _ui;
    private readonly List<string> _log = new();

    public void Dispose() => _ui?.Dispose();

    /// <summary>Where a template's listener lands.</summary>
    public sealed class ClickCounter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    /// <summary>
    /// The centres of the two boxes made in Animated: 170 + 100 across, then 600 + 100 and 100 +
    /// 100 up. Moving a box means moving its point.
    /// </summary>
    private static readonly Vector2 AnimatedAt = new(270, 700);
    private static readonly Vector2 PlainAt = new(270, 200);

    private ZVButton Animated(Action<ZVButton>? setUp = null)
    {
        _ui = new TouchFixture(packagedContent: true);
        var box = _ui.Box("Animated", 170, 600, 200, 200);
        // Kept inactive until setUp and the listeners are in place, so that the button wakes with
        // its final settings.
        box.SetActive(false);
        var button = box.AddComponent<ZVButton>();
        setUp?.Invoke(button);
        button.OnBeginClick.AddListener(() => _log.Add("begin"));
        button.OnEndClick.AddListener(() => _log.Add("end"));
        box.SetActive(true);
        _ui.Box("Plain", 170, 100, 200, 200).AddComponent<Button>().OnClick.AddListener(() => _log.Add("plain"));
        _ui.Host.Step();
        return button;
    }

    /// <summary>
    /// Reads the event system that the button itself holds, which is the one a bounce turns off.
    /// </summary>
    private bool InputOn => ZVButton.eventSystem!.Enabled;

    [Fact]
    public void While_it_bounces_a_second_click_and_taps_elsewhere_are_ignored_then_the_click_ends_and_input_returns()
    {
        var button = Animated();
        _ui!.Tap(AnimatedAt);
        Assert.Equal(["begin"], _log);
        Assert.True(button.IsQBouncing);
        Assert.False(InputOn);

        _ui.Tap(AnimatedAt);
        // Both taps arrive while the event system is off, so even the unrelated plain button stays
        // silent.
        _ui.Tap(PlainAt);
        Assert.Equal(["begin"], _log);

        // Outlasts the bounce; only then does the end event come and input return.
        _ui.Host.RunFrames(30);
        Assert.Equal(["begin", "end"], _log);
        Assert.True(InputOn);
        Assert.False(button.IsQBouncing);
        _ui.Tap(PlainAt);
        Assert.Equal(["begin", "end", "plain"], _log);
    }

    [Fact]
    public void Without_the_bounce_both_ends_of_the_click_come_at_once_and_input_stays_on()
    {
        Animated(b => b.UseQBounce = false);
        _ui!.Tap(AnimatedAt);
        Assert.Equal(["begin", "end"], _log);
        Assert.True(InputOn);
    }

    [Fact]
    public void A_button_destroyed_mid_bounce_gives_input_back()
    {
        var button = Animated();
        _ui!.Tap(AnimatedAt);
        Assert.False(InputOn);
        EngineObject.Destroy(button.SceneObject);
        // The destruction is carried out with the step, and that must restore input. The end event
        // is never raised, so the log goes from begin straight to plain.
        _ui.Host.Step();
        Assert.True(InputOn);
        _ui.Tap(PlainAt);
        Assert.Equal(["begin", "plain"], _log);
    }

    [Fact]
    public void A_page_switch_killing_every_tween_mid_bounce_gives_input_back_and_rests_the_button()
    {
        var button = Animated(b => b.Transform.LocalScale = new Vector3(0.8f));
        _ui!.Tap(AnimatedAt);
        // No frame follows, so input and the bounce flag must be reset by the kill itself. A
        // killed bounce does not count as a finished click, so "end" is missing.
        Tween.KillAll();
        Assert.True(InputOn);
        Assert.False(button.IsQBouncing);
        Assert.Equal(["begin"], _log);
        Assert.True(button.EnableBreath);
    }

    [Fact]
    public void Listeners_added_by_code_to_the_click_never_fire_but_the_templates_fire_every_time()
    {
        var counter = default(ClickCounter);
        var code = 0;
        var button = Animated(b =>
        {
            counter = b.SceneObject.AddComponent<ClickCounter>();
            b.UseQBounce = false;
            // A persistent call names its target and method, as a template would store it. It is
            // counted on both taps, while listeners added by code are not, whether added before
            // the first tap or after it.
            b.OnClick.PersistentCalls.Add(new PersistentCall { Target = counter, MethodName = nameof(ClickCounter.Count) });
        });
        button.OnClick.AddListener(() => code++);
        _ui!.Tap(AnimatedAt);
        button.OnClick.AddListener(() => code++);
        _ui.Tap(AnimatedAt);
        Assert.Equal(0, code);
        Assert.Equal(2, counter!.Clicks);
    }

    [Fact]
    public void A_button_that_did_not_breathe_breathes_after_its_first_bounce()
    {
        var button = Animated(b => b.UseBreath = false);
        _ui!.Host.RunFrames(20);
        Assert.Equal(1f, button.Transform.LocalScale.X);
        _ui.Tap(AnimatedAt);
        _ui.Host.RunFrames(32);
        Assert.True(button.EnableBreath);
        // The breath passes through the rest scale again and again, so the check must fall on a
        // frame between two crossings. Altering these frame counts could land on one.
        _ui.Host.RunFrames(5);
        Assert.NotEqual(1f, button.Transform.LocalScale.X);
    }

    /// <summary>
    /// The shared breath peaks at frame 30, is back at rest at 60 and dips at 90. With a duration
    /// of 2 the button's own breath takes twice as long, peaking at 60 and resting at 120.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 1.05f)]
    [InlineData(false, 60, 1f)]
    [InlineData(false, 90, 0.95f)]
    [InlineData(true, 60, 1.2f)]  // its own breath: peak 1.2 over two units of 60 frames
    [InlineData(true, 120, 1f)]
    public void The_breath_follows_the_frame_count(bool own, int frame, float scale)
    {
        var button = Animated(b =>
        {
            // The peak and duration are set in every row, but they count only with this flag on:
            // the rows without it still peak at 1.05.
            b.OverrideGlobalBreath = own;
            b.BreathPeak = 1.2f;
            b.BreathDuration = 2f;
        });
        Assert.True(_ui!.Host.RunUntil(() => Time.FrameCount >= frame));
        // Guards against a start-up that has already passed the wanted frame, which would make the
        // scale below belong to another moment.
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(scale, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_bounce_swells_to_its_peak_on_the_curve_and_ends_breathing_around_the_rest_scale()
    {
        // A rest scale of 2 shows that the bounce and breath multiply it instead of replacing it.
        var button = Animated(b => { b.UseBreath = false; b.Transform.LocalScale = new Vector3(2f); });
        Assert.NotNull(button.qBounceAnimationCurve);
        _ui!.Tap(AnimatedAt);
        var top = 0f;
        for (var i = 0; i < 30; i++)
        {
            _ui.Host.Step();
            // The peak may fall on any frame, so the largest scale is collected over the whole
            // bounce. It must lie between 1.05 and 1.125 times the rest scale.
            top = MathF.Max(top, button.Transform.LocalScale.X);
        }
        Assert.InRange(top, 2.1f, 2.25f);
        // Back at rest, it breathes around its rest scale.
        Assert.False(button.IsQBouncing);
        Assert.InRange(button.Transform.LocalScale.X, 2f * 0.95f, 2f * 1.05f);
    }

    [Fact]
    public void Without_its_settings_asset_a_button_cannot_be_made()
    {
        // A bare host, without the packaged content that Animated asks for, so the settings asset
        // cannot be found.
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => ZVButtonGlobalSettings.Instance);
        Assert.Equal("Can not find ZVButtonGlobalSettingAsset", e.Message);
    }
}
