/*
 * Checks how a camera maps between world and screen, which camera counts as the main one, and what
 * cameras draw and in which order. Each test opens a HeadlessHost first and builds its scene
 * objects while that host is alive, since Camera.Main, Graphics and the shaders are reached
 * through statics. The conversion tests feed one camera method's result into another, so no
 * expected pixel positions are written down. The drawing test reads the frames recorded by the
 * headless device, one entry per camera render.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<bool, Rect> Setups => new()
    {
        { false, Rect.Unit },
        { true, Rect.Unit },
        { false, new Rect(0.5f, 0.25f, 0.5f, 0.5f) },
        { true, new Rect(0, 0.5f, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_to_screen_and_screen_ray_agree(bool ortho, Rect viewport)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Rect = viewport;
        cam.Transform.Position = new Vector3(1, 2, -6);
        cam.Transform.LocalEulerAngles = new Vector3(10, -5, 0);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(1.5f, 2.5f, 3), new Vector3(-2, 1, 1) })
        {
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // With a unit direction, the length of this cross product is the distance from the
            // point to the line of the ray. It is just as small for a point behind the origin,
            // which is why the dot product is checked as well.
            var off = Vector3.Cross(ray.Direction, toPoint).Length();
            Assert.True(off < 1e-3f, $"ray misses {world} by {off}");
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0, "the point should lie in front of the ray");
            // The whole screen point goes back in, because its Z holds the depth that X and Y
            // alone can't give.
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{world} came back as {back}");
        }
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_tagged_main_else_any_active_one_and_asking_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        var plain = new SceneObject("plain").AddComponent<Camera>();
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        main.Enabled = true;

        // Camera.Main has already run above, so one-time costs of a first call stay out of the
        // count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) _ = Camera.Main;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Screen_points_start_bottom_left_and_the_centre_looks_forward()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.ScreenPointToRay(new Vector2(Graphics.ScreenWidth / 2f, Graphics.ScreenHeight / 2f));
        Assert.True(Vector3.Dot(centre.Direction, Vector3.UnitZ) > 0.9999f);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(up.Y > Graphics.ScreenHeight / 2f, "up in the world is up the screen (y grows upwards)");
        Assert.True(right.X > Graphics.ScreenWidth / 2f, "+X is to the right");
        // The camera stands at z -10 and the point at z 0, so the depth is 10, checked to three
        // decimals.
        Assert.Equal(10f, up.Z, 3);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_culling_masks()
    {
        using var host = new HeadlessHost();
        var standard = Shader.Find(Shader.Standard)!;
        MeshRenderer Thing(string name, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(standard, name);
            return r;
        }
        Thing("world", 0);
        Thing("doll", 8);
        // The later camera is created first, so drawing in order of creation would fail the test.
        var late = new SceneObject("ui cam").AddComponent<Camera>();
        late.Depth = 5;
        late.CullingMask = 1 << 8;
        var early = new SceneObject("main cam").AddComponent<Camera>();
        early.Depth = -1;
        early.CullingMask = 1 << 0;
        host.Step();
        var frames = ((HeadlessGraphicsDevice)Graphics.Device).RenderedFrames.TakeLast(2).ToList();
        Assert.Equal([early, late], frames.Select(f => f.Camera));
        Assert.Equal(["world"], frames[0].Draws.Select(d => d.Material.Name));
        Assert.Equal(["doll"], frames[1].Draws.Select(d => d.Material.Name));

        late.Enabled = false;
        late.RenderWithMask(-1); // on demand, with another mask, while disabled
        var demand = ((HeadlessGraphicsDevice)Graphics.Device).RenderedFrames[^1];
        Assert.Same(late, demand.Camera);
        // A mask of -1 has every bit set, so layers 0 and 8 both pass and two draws are recorded,
        // where the camera's own mask lets only the doll through.
        Assert.Equal(2, demand.Draws.Count);
    }
}
