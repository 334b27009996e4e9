/*
 * Measures managed memory allocated while a crowded UI page runs. The test builds a masked popup
 * with particles, a clip, a tween, a fixed-step component and a recycling list, then scrolls the
 * list from one frame to the next. A warm-up loop absorbs one-time costs before a second loop is
 * measured. Further assertions confirm that the features were really at work, since an idle page
 * would pass without proving anything.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>
/// A busy page allocates nothing per frame either: a looping effect over a popup, a shaped mask with rounded corners,
/// a recycling list scrolling to and fro over cells it already made, a clip fading an image, a breathing tween and a
/// fixed-step component.
/// </summary>
public class UiFrameAllocationTests
{
    private sealed class Ticker : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_page_with_effects_masks_a_scrolling_list_and_animations_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var popup = ui.Image<Image>("popup", 40, 200, 460, 500);
        popup.SceneObject.AddComponent<RoundedCorners>().Radius = 24;
        popup.SceneObject.AddComponent<Mask>();
        // Reaches 20 units past the popup on each side, so the mask has something to cut.
        UiFixture.Box("picture", popup.Transform, -20, -20, 500, 540).AddComponent<RawImage>();

        var effect = UiFixture.Box("sparkles", popup.Transform, 230, 250, 0, 0).AddComponent<ParticleSystem>();
        effect.SortingOrder = 10000;
        effect.RateOverTime = 40;
        effect.StartLifetime = 0.6f;
        effect.Duration = 1f;
        effect.Bursts.Add(new ParticleBurst(0.25f, 5));
        // Leaves headroom: 40 a second living 0.6 seconds is about 24 particles, plus a burst of
        // 5.
        effect.MaxParticles = 64;

        var clip = new AnimationClip("pulse") { Loop = true, Length = 1f };
        clip.SetCurve("", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0.5f));
        clip.SetCurve("", AnimatedProperty.SizeX, AnimationCurve.Linear(0, 460, 1, 480));
        var controller = new AnimatorController("pulse");
        controller.AddState("Pulse", clip);
        popup.SceneObject.AddComponent<Animator>().Controller = controller;
        var breath = ui.Box("breath", 10, 10, 50, 50).AddComponent<TweenPlayer>();
        breath.To = new Vector4(1.1f, 1.1f, 1, 0);
        breath.Loops = -1;
        breath.LoopType = LoopType.Yoyo;
        var ticker = ui.Box("ticker", 0, 0, 1, 1).AddComponent<Ticker>();

        // The template must be in the store before Resources.Load asks for it below.
        Resources.Store.AddMemory("Cells/Row.template", """
            { "format": "tintaloo-template", "objects": [ { "name": "Row",
                "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ] } ] }
            """);
        var view = ui.Box("view", 40, 720, 460, 200);
        view.AddComponent<RectMask2D>();
        var content = UiFixture.Box("content", view.Transform, 0, 0, 0, 0);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        var list = view.AddComponent<RecyclingScrollList>();
        list.ItemTemplate = Resources.Load<Template>("Cells/Row");
        // Two columns of 220 with a gap of 20 fill the 460 wide view. 200 items make 100 rows of
        // 60 with gaps of 10, or 6990 units, far more than the 200 tall view shows.
        list.Layout = new ScrollListLayout { Columns = 2, CellSize = new Vector2(220, 60), Gap = 10, LaneGap = 20 };
        var bound = 0;
        list.Render += (item, data, refresh) => bound++;
        list.AddRange(Enumerable.Range(0, 200).Cast<object>().ToList());

        var frame = 0;
        // Swings the offset between 50 and 550, so rows keep entering and leaving the view. One
        // full swing takes about 126 frames (2 pi / 0.05), so the 200 warm-up frames have already
        // visited the range that the 120 measured frames cover.
        void Scroll() { crt.AnchoredPosition = new Vector2(0, 300 + 250 * MathF.Sin(frame++ * 0.05f)); }
        for (var i = 0; i < 200; i++) { Scroll(); ui.Host.Step(); } // warm up: every cell made, lists grown, JIT

        var before = GC.GetAllocatedBytesForCurrentThread();
        var boundBefore = bound;
        for (var i = 0; i < 120; i++) { Scroll(); ui.Host.Step(); }
        // Taken before the assertions, because the LINQ and ToArray calls there allocate
        // themselves. The counter covers this thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bound > boundBefore, "the list did not bind cells while measured");
        Assert.True(effect.ParticleCount > 0);
        Assert.True(ticker.Steps > 0);
        Assert.Contains(UiDrawKind.MaskPush, ui.Host.Service<UiSystem>().DrawList.Commands.ToArray().Select(c => c.Kind));
        Assert.Equal(0, allocated);
    }
}
