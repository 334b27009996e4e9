/*
 * Checks tweens whose playback is turned round, flipped or replayed, and the TweenPlayer component
 * that starts a tween from its fields. Each test makes a HeadlessHost first, builds scene objects
 * and tweens, then steps time with Run and compares the target's value with hand-worked positions.
 * The eases are linear, so a position is simply the share of the time that has passed. Callbacks
 * write to locals, which show how often and in what order they ran.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Tweens;

/// <summary>Tweens played backwards, and the tween player a template sets up.</summary>
public class TweenDirectionTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without drift and a tween
    /// meets its end on the expected frame.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// Turns seconds into a whole number of frames, so 0.75 gives 6. A time that is not a multiple
    /// of Frame is rounded to the nearest frame count.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds) => host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void A_paused_tween_that_turns_round_at_each_end_scrolls_back_and_forth_for_ever()
    {
        using var host = new HeadlessHost();
        var content = new SceneObject("content");
        var log = new List<string>();
        // Declared before it is assigned because the callbacks below capture the variable. They
        // run only once frames are stepped, when it holds the tween.
        Tween move = null!;
        // With auto-kill on, the tween would be gone after reaching its end and could not be
        // turned round from its own callback.
        move = Tween.LocalMoveY(content.Transform, 100f, 1f).SetEase(Ease.Linear).SetAutoKill(false).Pause()
            .OnComplete(() => { log.Add("end"); move.PlayBackwards(); })
            .OnRewind(() => { log.Add("start"); move.PlayForward(); });
        Run(host, 0.5f);
        Assert.Equal(0f, content.Transform.LocalPosition.Y);           // made paused

        move.Play();
        Run(host, 0.5f);
        Assert.Equal(50f, content.Transform.LocalPosition.Y, 3);
        Run(host, 0.5f);
        Assert.Equal(100f, content.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "end" }, log);
        // A quarter second after turning at 100, the target has come back by 25.
        Run(host, 0.25f);
        Assert.True(move.IsBackwards);
        Assert.Equal(75f, content.Transform.LocalPosition.Y, 3);
        Run(host, 0.75f);
        Assert.Equal(0f, content.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "end", "start" }, log);
        Run(host, 0.5f);
        Assert.False(move.IsBackwards);
        Assert.Equal(50f, content.Transform.LocalPosition.Y, 3);
        Assert.True(move.IsActive);
    }

    [Fact]
    public void Played_backwards_mid_way_a_tween_returns_to_its_start_and_waits_there()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var rewound = 0;
        // The delay takes the first 0.25 s, so after 0.75 s the move is half done, at 5. Going
        // back for 0.25 s leaves 2.5.
        var t = Tween.LocalMoveX(o.Transform, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).OnRewind(() => rewound++);
        Run(host, 0.75f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        t.PlayBackwards();
        Run(host, 0.25f);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 3);
        // One second is far more than the 0.25 s still needed, so this also shows that the tween
        // stops at its start and reports the rewind just once.
        Run(host, 1f);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1, rewound);
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);                                        // not completed: still there to play again
        t.Flip();
        // Exactly the length of the move: if the delay were served again after the flip, the
        // target would get only to 7.5.
        Run(host, 1f);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.False(t.IsActive);                                       // auto-kill at the end, as usual
    }

    [Fact]
    public void A_tween_player_breathes_from_its_start_value_and_stops_when_disabled()
    {
        using var host = new HeadlessHost();
        var button = new SceneObject("Button");
        var player = button.AddComponent<TweenPlayer>();
        // The component is off while its fields are filled in, so that switching it on starts the
        // tween with the full settings.
        player.Enabled = false;
        player.Kind = TweenPlayerKind.Scale;
        player.UseFrom = true;
        player.From = new Vector4(1, 1, 1, 0);
        player.To = new Vector4(1.2f, 1.2f, 1, 0);
        player.Duration = 0.5f;
        player.Ease = Ease.Linear;
        player.Loops = -1;
        player.LoopType = LoopType.Yoyo;
        player.Id = "breath";
        player.Enabled = true;

        // Half of the 0.5 s leg from 1 to 1.2 gives 1.1.
        Run(host, 0.25f);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 3);
        Run(host, 0.5f);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 3);          // on its way back
        Assert.True(Tween.IsTweening("breath"));
        player.Enabled = false;
        Assert.False(Tween.IsTweening("breath"));
        // Read after the player is switched off, so the comparison below shows that later frames
        // no longer move the scale.
        var scale = button.Transform.LocalScale;
        Run(host, 0.5f);
        Assert.Equal(scale, button.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_player_in_a_template_fades_its_group_in_when_the_popup_appears()
    {
        using var host = new HeadlessHost();
        // The template is stored under a name ending in .template, while Load asks for the path
        // without the ending. For a fade, the first number of From and To is the alpha.
        Resources.Store.AddMemory("Prefabs/Glow.template", """
            { "format": "tintaloo-template", "objects": [ { "name": "Glow", "components": [
                { "type": "Tintaloo.Engine.CanvasGroup" },
                { "type": "Tintaloo.Engine.TweenPlayer", "fields": {
                    "Kind": "Fade", "UseFrom": true, "From": [0, 0, 0, 0], "To": [1, 0, 0, 0], "Duration": 1, "Ease": "Linear" } }
            ] } ] }
            """);
        var glow = Resources.Load<Template>("Prefabs/Glow")!.Instantiate()!;
        var group = glow.GetComponent<CanvasGroup>()!;
        // No frame has run yet: the From value is already in place when Instantiate returns, so
        // the popup does not flash at full alpha.
        Assert.Equal(0f, group.Alpha);
        Run(host, 0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Run(host, 1f);
        Assert.Equal(1f, group.Alpha, 3);
    }

    public static TheoryData<bool> Relative => new() { false, true };

    /// <summary>A move kept alive and sent again: from where the target is now, to the new end, in the new time.</summary>
    [Theory]
    [MemberData(nameof(Relative))]
    public void A_kept_tween_replayed_mid_way_or_after_its_end_starts_again_from_where_the_target_is(bool relative)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var completed = 0;
        // The getter lets the tween read where the target is each time it starts, and the setter
        // replaces X alone, keeping Y and Z.
        var move = Tween.To(() => o.Transform.LocalPosition.X, v => o.Transform.LocalPosition = o.Transform.LocalPosition with { X = v }, 10f, 1f);
        move.SetEase(Ease.Linear).SetRelative(relative).SetAutoKill(false).OnComplete(() => completed++);
        Run(host, 0.5f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);

        // Sent elsewhere half way: no completion for the move cut short.
        move.ChangeEndValue(-10f, 0.5f).Replay();
        // The new move starts at 5. Absolute, it goes to -10 and is at -2.5 half way; relative, it
        // goes by -10 to -5 and is at 0 half way.
        Run(host, 0.25f);
        Assert.Equal(relative ? 0f : -2.5f, o.Transform.LocalPosition.X, 3);
        Run(host, 0.25f);
        Assert.Equal(relative ? -5f : -10f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1, completed);
        Assert.True(move.IsActive && move.IsComplete);

        // Replayed after its end, to the same end again.
        move.Replay();
        // Absolute, the target already stands at the end value and stays at -10. Relative, it
        // moves by -10 again, from -5 to -15, and so also reads -10 half way.
        Run(host, 0.25f);
        Assert.Equal(relative ? -10f : -10f, o.Transform.LocalPosition.X, 3);
        Run(host, 0.25f);
        Assert.Equal(relative ? -15f : -10f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(2, completed);

        move.Kill();
        // Replaying a killed tween does nothing. In the relative case a restart would have carried
        // the target on to -25.
        move.Replay();
        Run(host, 0.5f);
        Assert.Equal(relative ? -15f : -10f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_kept_sequence_replayed_runs_its_steps_again_from_where_the_target_is()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var steps = Tween.Sequence();
        steps.Append(Tween.LocalMoveX(o.Transform, 4f, 0.5f).SetEase(Ease.Linear));
        steps.Append(Tween.LocalMoveX(o.Transform, 2f, 0.5f).SetEase(Ease.Linear));
        steps.SetAutoKill(false);
        Run(host, 1f);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 3);

        // Starting from -4, the first step to 4 is at 0 after half its time. Had the sequence kept
        // its first start of 0, it would read 2 here.
        o.Transform.LocalPosition = new Vector3(-4, 0, 0);
        steps.Replay();
        Run(host, 0.25f);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        Run(host, 0.75f);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 3);
        Assert.True(steps.IsComplete);
    }
}
