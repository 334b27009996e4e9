/*
 * Tests animation by stepping a headless host in frames of 0.1 s and reading back transforms,
 * event calls and state info. AnimatorTests builds clips and controllers in code and covers event
 * timing, curve values, transitions and cross-fades, while AnimationFileTests loads them from JSON
 * held in memory and then plays them. Clip events reach private methods by name on a component
 * beside the Animator. Curves name the child they move, or use an empty path for the Animator's
 * own object.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class AnimatorTests
{
    private sealed class Listener : Component
    {
        public readonly List<(string Name, int Frame, string? Arg)> Calls = new();
        /// <summary>
        /// Called only through the clip's events, which look it up by name, so the name must match
        /// the one given to AnimationEvent.
        /// </summary>
        private void Click(string arg) => Calls.Add(("Click", Time.FrameCount, arg));
        private void Done() => Calls.Add(("Done", Time.FrameCount, null));
    }

    /// <summary>
    /// Builds a parent with the listener and the animator, and a child called "Hand" that the curve
    /// moves. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Listener Listener, SceneObject Hand) Setup(bool loop, float speed = 1f)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("hand root");
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(obj.Transform);
        var clip = new AnimationClip("press") { Loop = loop, Length = 1f };
        // X runs from 0 to 10 in one second, so the position is ten times the clip time.
        clip.SetCurve("Hand", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 10));
        clip.AddEvent(new AnimationEvent(0f, "Click", "start"));
        clip.AddEvent(new AnimationEvent(0.5f, "Click", "middle"));
        clip.AddEvent(new AnimationEvent(1f, "Done"));
        var controller = new AnimatorController("hand");
        controller.AddState("Ani_Press", clip).Speed = speed;
        var listener = obj.AddComponent<Listener>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator, listener, hand);
    }

    /// <summary>
    /// At speed 1 the clip time is 0.1 after frame 1, 0.5 after frame 5 and 1 after frame 10. At
    /// speed 2 a frame adds 0.2, so 0.5 is passed in frame 3 (0.4 to 0.6) and the end is reached in
    /// frame 5. When looping, that frame fires the end event and then the start event of the next
    /// round, whose middle is passed in frame 8 (1.4 to 1.6).
    /// </summary>
    public static TheoryData<bool, float, string[]> Timings => new()
    {
        // 10 frames of 0.1 s each (frames 1..10); with speed 2 the clip runs twice as fast.
        { false, 1f, ["Click@1:start", "Click@5:middle", "Done@10:"] },
        { false, 2f, ["Click@1:start", "Click@3:middle", "Done@5:"] },
        { true, 2f, ["Click@1:start", "Click@3:middle", "Done@5:", "Click@5:start", "Click@8:middle", "Done@10:", "Click@10:start"] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Events_fire_in_the_frame_their_time_is_passed(bool loop, float speed, string[] expected)
    {
        var (host, _, listener, _) = Setup(loop, speed);
        using (host)
        {
            // Frames are counted from here, so the expected numbers do not depend on where the
            // counter stood after Setup.
            var startFrame = Time.FrameCount;
            host.RunFrames(10, 0.1f);
            var got = listener.Calls.Select(c => $"{c.Name}@{c.Frame - startFrame}:{c.Arg}").ToArray();
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Curves_move_the_bound_child_and_hold_at_the_end()
    {
        var (host, animator, _, hand) = Setup(loop: false);
        using (host)
        {
            host.RunFrames(4, 0.1f);
            Assert.Equal(4f, hand.Transform.LocalPosition.X, 3);
            animator.Speed = 0.5f;
            host.RunFrames(2, 0.1f);
            // Four frames reach 0.4 s; at half speed two more add only 0.1 s, so X is 5. The 20
            // frames that follow add 1 s and take the clip to 1.5, where X holds its last value of
            // 10 while the normalized time keeps growing.
            Assert.Equal(5f, hand.Transform.LocalPosition.X, 3);
            host.RunFrames(20, 0.1f);
            Assert.Equal(10f, hand.Transform.LocalPosition.X, 3);
            Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 1f);
        }
    }

    [Fact]
    public void Triggers_bools_and_exit_times_move_between_states()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("doll");
        var show = new AnimationClip("show") { Length = 0.5f };
        show.SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 1, 0.5f, 2));
        var idle = new AnimationClip("idle") { Loop = true, Length = 1f };
        idle.SetCurve("", AnimatedProperty.Active, AnimationCurve.Steps((0, 1)));
        var controller = new AnimatorController()
            .AddParameter("Show", AnimatorParameterType.Trigger)
            .AddParameter("IsIdle2", AnimatorParameterType.Bool);
        controller.AddState("Empty");
        // No condition is attached, so the exit time alone decides when this transition is taken.
        controller.AddState("Ani_Show", show).AddTransition("Ani_Idle").HasExitTime = true;
        controller.AddState("Ani_Idle", idle);
        controller.AddState("Idle2");
        controller.AddAnyStateTransition("Ani_Show").When("Show");
        controller.AddAnyStateTransition("Idle2").When("IsIdle2");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;

        host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Empty"));
        animator.SetTrigger("Show");
        host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Show"));
        host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Show")); // the trigger was used up
        // Counting the frame that took the trigger, this makes six frames in all, or 0.6 s, which
        // is past the 0.5 s length of the clip.
        host.RunFrames(4, 0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Idle"));
        // The idle clip has no scale curve, so the value of 2 from the end of the show clip stays
        // in place.
        Assert.Equal(2f, obj.Transform.LocalScale.Y, 3);

        animator.SetBool("IsIdle2", true);
        host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle2"));
        Assert.True(animator.HasState(0, "Ani_Idle"));
        Assert.False(animator.Play("Nope"));
        // The last argument is a normalized time, so 0.5 means halfway through. The state is read
        // below without a step in between, so Play must take effect at once.
        Assert.True(animator.Play("Ani_Show", 0, 0.5f));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void A_cross_fade_blends_and_reports_the_next_state()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("o");
        var a = new AnimationClip("a") { Loop = true, Length = 1 };
        // A holds Y at 0 and B holds it at 10, so during the fade Y is ten times the weight of B.
        a.SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 0));
        var b = new AnimationClip("b") { Loop = true, Length = 1 };
        b.SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 10, 1, 10));
        var controller = new AnimatorController();
        controller.AddState("A", a);
        controller.AddState("B", b);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        host.Step(0.1f);
        animator.CrossFade("B", 0.4f);
        host.Step(0.1f);
        Assert.True(animator.IsInTransition());
        Assert.True(animator.GetNextStateInfo().IsName("B"));
        // One frame is 0.1 s of a 0.4 s fade, a weight of 0.25, hence 2.5. Three more frames
        // complete the fade, and B becomes the current state.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Y, 3);
        host.RunFrames(3, 0.1f);
        Assert.False(animator.IsInTransition());
        Assert.True(animator.GetCurrentStateInfo().IsName("B"));
        Assert.Equal(10f, obj.Transform.LocalPosition.Y, 3);
    }
}

/// <summary>
/// Runs a controller whose states take their clips in different ways: none, by resource path or
/// written inline. Paths leave out the ".json" under which the data was stored.
/// </summary>
public class AnimationFileTests
{
    private sealed class Hand : Component
    {
        public int Clicks;
        /// <summary>
        /// The lower-case name has to match the "function" entry in the clip's JSON.
        /// </summary>
        private void click() => Clicks++;
    }

    [Fact]
    public void Controllers_and_clips_load_from_json_and_play()
    {
        using var host = new HeadlessHost();
        Resources.Store.AddMemory("Animations/Press.anim.json", """
            {
              "loop": true,
              "curves": [
                { "path": "Finger", "property": "PositionY", "keys": [[0, 0], [0.5, -1], [1, 0]] },
                { "path": "Finger", "property": "Active", "keys": [[0, 1], [0.85, 0]] }
              ],
              "events": [ { "time": 0.5, "function": "click" } ]
            }
            """);
        Resources.Store.AddMemory("Animations/Hand.controller.json", """
            {
              "parameters": { "Press": "trigger" },
              "defaultState": "Empty",
              "states": [
                { "name": "Empty" },
                { "name": "p000Welcome_aniRua", "clip": "Animations/Press.anim", "speed": 1 },
                { "name": "Wave", "clip": { "length": 2, "curves": [ { "property": "RotationZ", "keys": [[0, 0], [2, 90]], "interpolation": "smooth" } ] } }
              ],
              "anyState": [ { "to": "p000Welcome_aniRua", "conditions": [ { "parameter": "Press" } ] } ]
            }
            """);
        Resources.Store.AddMemory("Animations/Broken.controller.json", """{ "states": [ { "name": "A" } ], "defaultState": "B" }""");

        var hand = new SceneObject("hand");
        var finger = new SceneObject("Finger");
        finger.Transform.SetParent(hand.Transform);
        var counter = hand.AddComponent<Hand>();
        var animator = hand.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Animations/Hand.controller");
        Assert.NotNull(animator.Controller);
        Assert.True(animator.HasState(0, "Wave"));

        animator.SetTrigger("Press");
        host.RunFrames(4, 0.1f); // the frame that takes the trigger already plays: 0.4 s in
        Assert.True(animator.GetCurrentStateInfo().IsName("p000Welcome_aniRua"));
        // The curve falls from 0 to -1 over 0.5 s, so at 0.4 s it stands at -0.8. The event at 0.5
        // s is still one frame away.
        Assert.Equal(-0.8f, finger.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, counter.Clicks);
        host.Step(0.1f);
        Assert.Equal(1, counter.Clicks);
        Assert.True(finger.ActiveSelf);
        // Brings the clip to 0.9 s, past the key at 0.85 that switches the finger off, and still
        // short of the loop at 1 s.
        host.RunFrames(4, 0.1f);
        Assert.False(finger.ActiveSelf);

        // Its default state is B but only A is defined; loading answers this with null instead of
        // an exception.
        Assert.Null(Resources.Load<AnimatorController>("Animations/Broken.controller"));
    }
}
