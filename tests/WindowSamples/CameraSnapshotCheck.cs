using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A known scene taken by a camera snapshot in the window ("--camera-snapshot-check PATH"): red over the upper half,
/// blue over the lower half, a yellow square near the top-left corner, all on the snapshot's layer, and a green square
/// in front of the middle on a layer the snapshot leaves out. The snapshot (430 x 493, whatever the window) is read
/// back and written to PATH as a PNG.
/// </summary>
public static class CameraSnapshotCheck
{
    public const int Width = 430;
    public const int Height = 493;
    public const int SnapLayer = 8;
    public const int OtherLayer = 9;

    public static int Run(RaylibHost host, string path)
    {
        Quad("Upper", new Vector3(0, 2.5f, 0), new Vector2(20, 5), Color.FromBytes(255, 0, 0), SnapLayer);
        Quad("Lower", new Vector3(0, -2.5f, 0), new Vector2(20, 5), Color.FromBytes(0, 0, 255), SnapLayer);
        Quad("Corner", new Vector3(-3, 4, -0.5f), new Vector2(1, 1), Color.FromBytes(255, 255, 0), SnapLayer);
        Quad("Hidden", new Vector3(0, 0, -1), new Vector2(2, 2), Color.FromBytes(0, 255, 0), OtherLayer);

        var cameraObject = new SceneObject("SnapshotCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.Enabled = false;
        var snapshot = cameraObject.AddComponent<CameraSnapshot>();
        snapshot.cullingMask = 1 << SnapLayer;
        snapshot.SetRenderTextureSize(Width, Height);

        var frames = 0;
        var written = false;
        using var hook = host.AddFrameHook(FrameStage.Render, () =>
        {
            if (++frames != 5) return;
            snapshot.Snap();
            var target = snapshot.renderTexture;
            RenderTexture.Active = target;
            var shot = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32);
            shot.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
            RenderTexture.Active = null;
            File.WriteAllBytes(path, shot.EncodeToPNG());
            written = true;
        });
        host.Run(maxFrames: 8);
        return written ? 0 : 1;
    }

    private static void Quad(string name, Vector3 position, Vector2 size, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size, 1);
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitColor)!, name) { Color = color };
    }
}
