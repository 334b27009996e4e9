/*
 * Plays animation clips on UI objects and checks the values they write after a known amount of
 * time. Play wraps a clip in a one-state controller and attaches it through an Animator; the tests
 * then run frames of 0.1 seconds, so each expected value is the curve read at frames times 0.1.
 * The first test also builds the draw list to see that the animated values reach the vertices.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>Animation clips drive UI graphics, canvas groups and rects (a fading popup, the finger hint).</summary>
public class UiAnimationTests
{
    /// <summary>
    /// No test starts the state by hand: the animator enters the only one it has. Curve paths are
    /// relative to the given object, with an empty path meaning the object itself.
    /// </summary>
    private static Animator Play(SceneObject on, AnimationClip clip)
    {
        var controller = new AnimatorController(clip.Name);
        controller.AddState("Play", clip);
        var animator = on.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void A_clip_fades_a_popup_group_tints_an_image_and_resizes_and_moves_a_rect()
    {
        using var ui = new UiFixture();
        var popup = ui.Box("Popup", 0, 0, 400, 300);
        var group = popup.AddComponent<CanvasGroup>();
        var finger = UiFixture.Box("Finger", popup.Transform, 10, 20, 50, 50);
        var image = finger.AddComponent<Image>();
        var clip = new AnimationClip("hint") { Length = 1f };
        clip.SetCurve("", AnimatedProperty.GroupAlpha, AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Finger", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0.2f));
        clip.SetCurve("Finger", AnimatedProperty.ColorG, AnimationCurve.Linear(0, 1, 1, 0.5f));
        clip.SetCurve("Finger", AnimatedProperty.SizeX, AnimationCurve.Linear(0, 50, 1, 150));
        clip.SetCurve("Finger", AnimatedProperty.AnchoredY, AnimationCurve.Linear(0, 20, 1, 120));
        Play(popup, clip);

        ui.Host.RunFrames(5, 0.1f);
        // At 0.5 seconds each linear curve is halfway: alpha 1 to 0.2 gives 0.6, green 1 to 0.5
        // gives 0.75, width 50 to 150 gives 100.
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.6f, image.Color.A, 3);
        Assert.Equal(0.75f, image.Color.G, 3);
        Assert.Equal(1f, image.Color.R, 3);                          // channels no curve drives stay
        var rt = (RectTransform)finger.Transform;
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(new Vector2(10, 70), rt.AnchoredPosition);

        // What is drawn follows: the group's alpha times the image's.
        var system = ui.Host.Service<UiSystem>();
        system.BuildDrawList();
        // The popup has no graphic of its own, so the first quad is the finger's. Vertices 0 and 2
        // are opposite corners, and their x distance is its width.
        var v = system.DrawList.Vertices[0];
        Assert.InRange(v.Color.A, 75, 78);                          // 255 x 0.6 x 0.5
        Assert.Equal(100f, system.DrawList.Vertices[2].Position.X - v.Position.X, 2);

        ui.Host.RunFrames(10, 0.1f);
        // 1.5 seconds have passed on a clip of length 1 that does not loop, so the last keys hold.
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0.2f, image.Color.A, 3);
    }

    [Fact]
    public void A_clip_on_a_text_fades_it_and_an_unloaded_pose_leaves_other_values_alone()
    {
        using var ui = new UiFixture();
        var label = ui.Box("Label", 0, 0, 200, 50).AddComponent<Text>();
        label.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        var clip = new AnimationClip("blink") { Length = 1f, Loop = true };
        clip.SetCurve("", AnimatedProperty.ColorA, AnimationCurve.Steps((0, 1), (0.5f, 0)));
        Play(label.SceneObject, clip);
        // 0.6 seconds falls clearly past the step at 0.5. Five more frames reach 1.1, which wraps
        // to 0.1, where the curve is 1 again.
        ui.Host.RunFrames(6, 0.1f);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0f), label.Color);
        ui.Host.RunFrames(5, 0.1f);
        Assert.Equal(1f, label.Color.A);
    }
}
