/*
 * Checks a skinned mesh renderer and a sprite renderer through a headless host: the first by the
 * draw calls counted after one stepped frame, the second by its size and bounds without stepping
 * at all.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class SpriteAndSkinnedRendererTests
{
    [Fact]
    public void A_skinned_mesh_renderer_draws_its_own_mesh_one_call_per_filled_slot()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("skin");
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = MeshPrimitives.Cube(1f);
        // Two slots with only the first filled, so one draw call is expected and the null slot
        // adds none.
        renderer.SharedMaterials = [new Material(Shader.Find(Shader.Standard)!), null];
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        host.Step();
        Assert.Equal(1, host.Service<GraphicsService>().DrawCallsLastFrame);
        Assert.Equal(new Vector3(1, 1, 1), renderer.Bounds.Size);
    }

    [Fact]
    public void A_sprite_renderer_takes_its_sprites_size_and_keeps_a_size_set_after()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("sprite");
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        // 50 x 100 pixels at 100 per unit give 0.5 x 1 units, which the scale of 2 doubles to
        // bounds of 1 x 2.
        renderer.Sprite = Sprite.Create(new Texture2D(50, 100), 100f);
        Assert.Equal(new Vector2(0.5f, 1f), renderer.Size);
        Assert.Equal(new Vector3(1, 2, 0), renderer.Bounds.Size);
        renderer.Size = new Vector2(3, 3);
        renderer.Sprite = null;
        Assert.Equal(new Vector2(3, 3), renderer.Size);
    }
}
