/*
 * Checks where particle systems end up: in the UI draw list when they sit under a canvas, in a
 * camera's frame when they do not. Burst makes a motionless effect with a known particle count,
 * Draw steps the host and rebuilds the list, and IndexOf finds a command in it. Tests compare
 * command indices to prove drawing order, and read vertices to prove size, place and opacity.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>Particle systems under a canvas draw with the UI, in its order, instead of with the cameras.</summary>
public class UiParticleTests
{
    /// <summary>
    /// Emission over time and speed are zero and the lifetime is 10 seconds, so exactly three
    /// particles stay at the object's origin during the few frames a test runs. The rect has no
    /// size, so x and y mark the centre of the effect.
    /// </summary>
    private static ParticleSystem Burst(Transform parent, string name, float x, float y, float size = 40f)
    {
        var o = UiFixture.Box(name, parent, x, y, 0, 0);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.RateOverTime = 0;
        p.StartSpeed = 0;
        p.StartSize = size;
        p.StartLifetime = 10;
        p.Emit(3);
        return p;
    }

    /// <summary>
    /// Call it again after changing a value: command indices and vertex starts hold only for the
    /// build they were read from.
    /// </summary>
    private static UiDrawList Draw(UiFixture ui)
    {
        ui.Host.Step();
        var system = ui.Host.Service<UiSystem>();
        system.BuildDrawList();
        return system.DrawList;
    }

    /// <summary>
    /// Returns -1 when nothing matches, which tests also use to prove that an effect is not drawn.
    /// </summary>
    private static int IndexOf(UiDrawList list, Func<UiDrawCommand, bool> match)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++) if (match(commands[i])) return i;
        return -1;
    }

    [Fact]
    public void An_effect_sorted_above_its_canvas_draws_over_a_popup_and_over_canvases_below_its_order()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortingLayerName = "Default";
        var page = ui.Image<Image>("page", 0, 0, 540, 960);
        var button = UiFixture.Box("button", page.Transform, 200, 400, 140, 80).AddComponent<Image>();
        var sparkle = Burst(button.Transform, "sparkle", 70, 40);
        sparkle.SortingOrder = 10000;

        var popupCanvas = new SceneObject("PopupCanvas", new RectTransform()).AddComponent<Canvas>();
        popupCanvas.SortingOrder = 50;
        var panel = UiFixture.Box("panel", popupCanvas.Transform, 70, 300, 400, 400).AddComponent<Image>();
        var inPanel = Burst(panel.Transform, "stars", 200, 200);
        inPanel.SortingOrder = 50;                                  // sorts like its canvas: hierarchy order
        var under = Burst(panel.Transform, "dust", 10, 10);         // order 0: under the popup's canvas
        var over = UiFixture.Box("ok", panel.Transform, 100, 50, 200, 80).AddComponent<Image>();

        var list = Draw(ui);
        var iPage = IndexOf(list, c => c.Source == page);
        var iPanel = IndexOf(list, c => c.Source == panel);
        var iStars = IndexOf(list, c => c.Particles == inPanel);
        var iOk = IndexOf(list, c => c.Source == over);
        var iSparkle = IndexOf(list, c => c.Particles == sparkle);
        var iDust = IndexOf(list, c => c.Particles == under);
        // Only the page needs a check against -1: a later command that is missing would have index
        // -1 and break the rising chain. The sort goes by order first (page and dust at 0, the
        // popup's content at 50, sparkle at 10000), then by hierarchy, which puts stars between
        // the panel and the ok button.
        Assert.True(iPage >= 0 && iPage < iDust && iDust < iPanel && iPanel < iStars && iStars < iOk && iOk < iSparkle,
            $"page {iPage}, dust {iDust}, panel {iPanel}, stars {iStars}, ok {iOk}, sparkle {iSparkle}");

        // Drawn once: the cameras leave them out.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var frame = ui.Host.Service<GraphicsService>().BuildFrame(camera, -1);
        // The last test finds a mesh of this same name for a system outside the canvas, which
        // gives its absence here a meaning.
        Assert.DoesNotContain(frame.Draws, d => d.Mesh.Name == "Particles");
    }

    [Fact]
    public void Sizes_follow_the_canvas_scale_and_a_fading_group_fades_its_effects()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>(); // 1080 x 1920 onto 540 x 960: a half
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var popup = UiFixture.Box("popup", ui.Root, 100, 100, 600, 600);
        var group = popup.AddComponent<CanvasGroup>();
        var p = Burst(popup.Transform, "hearts", 300, 300, size: 100);

        var list = Draw(ui);
        var run = list.Commands[IndexOf(list, c => c.Particles == p)];
        // Three particles of four vertices each.
        Assert.Equal(12, run.Count);
        var quad = list.Vertices.Slice(run.Start, 4).ToArray();
        // A size of 100 at the canvas scale of a half is 50 pixels.
        Assert.Equal(50f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X), 2);
        // At the popup's (100,100) + (300,300) in canvas units: (200, 200) on screen.
        Assert.Equal(new Vector2(200, 200), (quad[0].Position + quad[2].Position) / 2);

        group.Alpha = 0.5f;
        list = Draw(ui);
        run = list.Commands[IndexOf(list, c => c.Particles == p)];
        // Half of 255 is 127.5, and the range allows rounding either way.
        Assert.InRange(list.Vertices[run.Start].Color.A, 126, 128);
        group.Alpha = 0f;
        // A fully faded group gives no command at all, instead of a transparent one.
        Assert.Equal(-1, IndexOf(Draw(ui), c => c.Particles == p));
    }

    [Fact]
    public void A_system_outside_every_canvas_stays_with_the_cameras()
    {
        using var ui = new UiFixture();
        // Has no parent and no RectTransform, so no canvas can claim the effect.
        var world = new SceneObject("Fountain");
        var p = world.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Emit(2);
        var list = Draw(ui);
        Assert.Equal(-1, IndexOf(list, c => c.Particles == p));
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        Assert.Contains(ui.Host.Service<GraphicsService>().BuildFrame(camera, -1).Draws, d => d.Mesh.Name == "Particles");
    }
}
