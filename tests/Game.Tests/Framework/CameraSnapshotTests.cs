/*
 * Checks how the snapshot camera sizes its render texture and what a snap draws. The headless
 * graphics device supplies the screen size and records each rendered frame, so the tests can look
 * at targets and draws without a real screen.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class CameraSnapshotTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)Graphics.Device;

    private static void Quad(string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Standard)!, name);
    }

    [Fact]
    public void A_set_size_holds_whatever_the_screen_and_following_the_screen_takes_its_size_again()
    {
        Device.SetScreenSize(540, 960);
        var snapshot = new SceneObject("SnapCamera").AddComponent<Camera>().SceneObject.AddComponent<CameraSnapshot>();
        Assert.Equal((540, 960), (snapshot.renderTexture.Width, snapshot.renderTexture.Height));
        Assert.Equal(24, snapshot.renderTexture.DepthBits);

        var first = snapshot.renderTexture;
        snapshot.SetRenderTextureSize(430, 493);
        // The screen changes after a size was set, and the texture must stay at 430 by 493.
        Device.SetScreenSize(1080, 1920);
        // Replacing the texture destroys the previous one, so a caller must read renderTexture
        // again after a size change instead of keeping the old reference.
        Assert.True(first.IsDestroyed);
        Assert.Equal((430, 493), (snapshot.renderTexture.Width, snapshot.renderTexture.Height));

        snapshot.SetRenderTextureSizeFollowScreen();
        Assert.Equal((1080, 1920), (snapshot.renderTexture.Width, snapshot.renderTexture.Height));
        Assert.True(snapshot.renderTextureSizeFollowScreen);
    }

    [Fact]
    public void A_snap_draws_only_its_layers_into_its_texture_and_leaves_the_camera_as_it_was()
    {
        Quad("Doll", 8);
        Quad("Interface", 5);
        var cameraObject = new SceneObject("SnapCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -3);
        var camera = cameraObject.AddComponent<Camera>();
        // Snap has to draw even though the camera component is switched off.
        camera.Enabled = false;
        var screenTarget = new RenderTexture(16, 16);
        camera.TargetTexture = screenTarget;
        // The camera's own mask and target differ from the snapshot's, so the last two checks
        // would notice if Snap failed to put either back.
        camera.CullingMask = 1 << 5;
        var snapshot = cameraObject.AddComponent<CameraSnapshot>();
        snapshot.cullingMask = 1 << 8;
        snapshot.SetRenderTextureSize(430, 493);
        // Frames recorded during set-up are dropped, so the single frame found below is the one
        // Snap drew.
        Device.RenderedFrames.Clear();

        snapshot.Snap();

        var frame = Assert.Single(Device.RenderedFrames);
        Assert.Same(snapshot.renderTexture, frame.Target);
        // Both quads are in the scene, but only the one on layer 8 matches the snapshot's mask.
        Assert.Equal("Doll", Assert.Single(frame.Draws).Material.Name);
        Assert.Equal(1 << 5, camera.CullingMask);
        Assert.Same(screenTarget, camera.TargetTexture);
    }
}
