/*
 * Checks how the doll view limits and restores the model's pose, without loading a packaged doll.
 * The helper View builds a small hierarchy and adds the DollView to it, and each test then calls
 * one pose method and reads the model transform. The snapshot tests instead hang a quad under the
 * model or character and read its world matrix from the headless device's recorded frames, because
 * the snapshot pose exists only while the picture is drawn. They also check that the earlier pose
 * is back afterwards.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Doll;

namespace Tintaloo.Game.Tests.Game.Doll;

/// <summary>The doll view's pose limits on a small doll object of the template's shape.</summary>
public class DollPoseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)Graphics.Device;

    /// <summary>"Camera", "Model"/"Character" and a 4 x 6 "ViewArea" centred on the origin, turned by <paramref name="areaTurn"/> degrees.</summary>
    internal static DollView View(float areaTurn = 0)
    {
        var root = new SceneObject("Doll");
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform);
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform);
        new SceneObject("Character").Transform.SetParent(model.Transform);
        var area = new SceneObject("ViewArea", new RectTransform());
        var rect = (RectTransform)area.Transform;
        // Centred on the origin, the area reaches from -2 to 2 in x and from -3 to 3 in y before
        // it is turned.
        rect.SizeDelta = new Vector2(4, 6);
        area.Transform.SetParent(root.Transform);
        area.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, areaTurn * MathF.PI / 180f);
        var point = new SceneObject("PointSnapshot");
        point.Transform.SetParent(root.Transform);
        // The component goes on last, when the children are already in place for it to find.
        return root.AddComponent<DollView>();
    }

    [Fact]
    public void Zoom_multiplies_the_factor_within_its_limits_and_a_reset_starts_it_again()
    {
        var view = View();
        view.Scale(0);
        Assert.Equal(1f, view.scaleRatio);
        var seen = new List<float>();
        // Each call multiplies the factor by 1 plus the argument: 1 becomes 2, then 4, then 8 cut
        // to 5, where it stays. Going down, 5 times 0.1 is 0.5, the lower limit, so the remaining
        // calls change nothing.
        for (var i = 0; i < 4; i++)
        {
            view.Scale(1);
            seen.Add(view.scaleRatio);
        }
        Assert.Equal([2f, 4f, 5f, 5f], seen);
        Assert.Equal(new Vector3(5), view.modelTrans!.LocalScale);
        for (var i = 0; i < 5; i++) view.Scale(-0.9f);
        Assert.Equal(0.5f, view.scaleRatio);
        view.ResetTransform();
        Assert.Equal(1f, view.scaleRatio);
        // Doubling from the reset factor gives 2; had the reset left the old 0.5 in force, the
        // model's scale would be 1 here.
        view.Scale(1);
        Assert.Equal(new Vector3(2), view.modelTrans.LocalScale);
    }

    /// <summary>
    /// Inside the limits the sum is clamped: 89 + 5 = 94 ends at 90, and 0 - 95 ends at -90. A
    /// start of 95 is past the refusal limit, so even a turn of -10 towards upright leaves it at
    /// 95.
    /// </summary>
    [Theory]
    [InlineData(89f, 5f, 90f)]
    [InlineData(-89f, -5f, -90f)]
    [InlineData(90f, 10f, 90f)]
    [InlineData(30f, -10f, 20f)]
    [InlineData(0f, -95f, -90f)]
    [InlineData(95f, -10f, 95f)] // 90.1 or more: no tilt at all, not even back
    [InlineData(-90.2f, 20f, -90.2f)]
    public void The_tilt_is_clamped_at_90_and_refused_from_90_point_1(float start, float delta, float end)
    {
        var view = View();
        // Setting the rotation directly gets round the clamp in RotateWorldX, which is the only
        // way to start a case beyond 90 degrees.
        view.modelTrans!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, start * MathF.PI / 180f);
        view.RotateWorldX(delta);
        Assert.Equal(end, DollView.TiltAngle(view.modelTrans.Up), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)] // the corners then come max first
    [InlineData(90f)]
    public void Moving_never_leaves_the_view_area_whatever_order_its_corners_come_in(float areaTurn)
    {
        var view = View(areaTurn);
        // A quarter turn swaps the area's sides, so the half extents become 3 by 2; a half turn
        // leaves them as they were.
        var half = areaTurn == 90f ? new Vector2(3, 2) : new Vector2(2, 3);
        view.Move(new Vector2(100, 100));
        Near(new Vector3(half.X, half.Y, 0), view.modelTrans!.Position);
        // A step of -1 moves the model off the edge at once, so the part of the earlier move that
        // was cut off is not stored up.
        view.Move(new Vector2(-1, -1));
        Near(new Vector3(half.X - 1, half.Y - 1, 0), view.modelTrans.Position);
        view.Move(new Vector2(-100, -100));
        Near(new Vector3(-half.X, -half.Y, 0), view.modelTrans.Position);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The rows fit the screen's height over width, divided by 1920 / 1080 and not allowed below 1:
    /// for 1080 by 2340 that is 2340 / 1920 = 1.21875, while 1536 by 2048 would give 0.75 and stays
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1.21875f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void The_snapshot_pose_is_enlarged_on_tall_screens_only(int width, int height, float factor)
    {
        Assert.Equal(factor, DollView.SnapshotScaleFactor(width, height), 5);

        Device.SetScreenSize(width, height);
        var view = View();
        view.camera!.SceneObject.AddComponent<Tintaloo.Framework.CameraSnapshot>().SetRenderTextureSize(8, 8);
        float seen = 0;
        view.camera.SceneObject.GetComponent<Camera>()!.Enabled = false;
        var model = view.modelTrans!;
        // A scale of 3 differs from each expected factor. Drawing the quad at the bare factor
        // therefore shows that the snapshot replaces the user's zoom instead of multiplying it,
        // and reading 3 afterwards shows that the zoom is restored.
        model.LocalScale = new Vector3(3);
        // The pose during the snap is seen by what the camera draws: a quad under the model.
        var quad = new SceneObject("Quad");
        quad.Transform.SetParent(model, false);
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Standard)!, "probe");
        Device.RenderedFrames.Clear();
        var shot = view.Snapshot();
        var draw = Assert.Single(Assert.Single(Device.RenderedFrames).Draws);
        seen = draw.World.M11;
        Assert.Equal(factor, seen, 4);
        Assert.Equal(new Vector3(3), model.LocalScale);
        Assert.NotNull(shot);
        Assert.Equal(TextureFormat.RGBA32, shot!.Format);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_character_left_turned_by_a_stopped_spin_is_pictured_upright_and_facing_front_and_stays_turned()
    {
        var view = View();
        view.camera!.SceneObject.AddComponent<Tintaloo.Framework.CameraSnapshot>().SetRenderTextureSize(8, 8);
        view.camera.SceneObject.GetComponent<Camera>()!.Enabled = false;
        var character = view.modelTrans!.Find("Character")!;
        var quad = new SceneObject("Quad");
        // The quad keeps an identity local pose, so its world matrix is exactly the character's
        // pose during the snap.
        quad.Transform.SetParent(character, false);
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Standard)!, "probe");
        // Where a show animation stopped mid-hop leaves it: a quarter turn, a tilt and off the ground.
        var turned = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0.07f);
        character.LocalRotation = turned;
        character.LocalPosition = new Vector3(0, 0.8f, 0);

        Device.RenderedFrames.Clear();
        Assert.NotNull(view.Snapshot());
        var world = Assert.Single(Assert.Single(Device.RenderedFrames).Draws).World;
        Assert.True(Matrix4x4.Decompose(world, out _, out var pictured, out var at), "the pictured pose is not a plain transform");
        // A quaternion and its negative describe the same rotation, so a dot product near either 1
        // or -1 counts as upright.
        Assert.True(Quaternion.Dot(pictured, Quaternion.Identity) is > 0.9999f or < -0.9999f, $"pictured turned by {pictured}");
        Near(Vector3.Zero, at);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, character.LocalRotation)) > 0.9999f, "the character did not keep its turn");
        Near(new Vector3(0, 0.8f, 0), character.LocalPosition);
    }
}
