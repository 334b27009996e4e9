/*
 * Measures two things on a real window and graphics device: the managed bytes of an idle frame,
 * and the time of a mesh upload against a plain memory copy. Run shares one host between both, so
 * IdleStage destroys its drawn objects and runs two more frames before Upload starts. The timing
 * helpers come from MeshBenchmarks, and results leave through WindowBenchmarks.Report, formatted
 * by GoalRow.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Benchmarks;

/// <summary>
/// The real graphics device in a window (run as a child of <see cref="WindowBenchmarks"/>): what an idle frame of a
/// stage with 50 drawn meshes, a canvas and a camera allocates, and the vertex and normal upload of a 50,000-vertex
/// mesh beside a plain copy of the same bytes.
/// </summary>
public static class DeviceFigures
{
    public static void Run()
    {
        using var host = new RaylibHost(HeadlessHost.TempOptions());
        IdleStage(host);
        Upload(host, 50_000);
    }

    private static void IdleStage(RaylibHost host)
    {
        var mesh = MeshPrimitives.Sphere(0.3f, 16, 12);
        var texture = new Texture2D(8, 8) { Name = "dots" };
        var shared = new Material(Shader.Find(Shader.Doll)!, "doll") { MainTexture = texture, MainTextureScale = new Vector2(2, 2) };
        shared.SetFloat("_Glossiness", 0.4f);
        var glass = new Material(Shader.Find(Shader.UnlitTransparent)!, "glass") { Color = new Color(1, 1, 1, 0.5f) };
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("ball" + i);
            // Lays the balls out in ten columns and five rows, with depth cycling over three
            // planes. Ball 27 lands at (2.5, 0, 0): column 7 less 4.5, row 2 less 2, and 27 % 3 =
            // 0. The integer division i / 10 is what gives whole rows.
            o.Transform.Position = new Vector3(i % 10 - 4.5f, i / 10 - 2f, i % 3);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            // Every fifth ball is transparent, which makes 10 glass and 40 opaque ones. All share
            // one mesh and two materials.
            o.AddComponent<MeshRenderer>().SharedMaterial = i % 5 == 0 ? glass : shared;
        }
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.8f;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var canvas = new SceneObject("canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        var panel = new SceneObject("panel", new RectTransform());
        ((RectTransform)panel.Transform).SetParent(canvas.Transform, false);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(400, 160);
        panel.AddComponent<Image>().Color = new Color(0.9f, 0.8f, 1f);
        // Locked cells: a greyed image and one with the flowing light, through their UI shaders.
        foreach (var (name, shader) in new[] { ("grey cell", Shader.UIGray), ("shining cell", Shader.FlowLight) })
        {
            var cell = new SceneObject(name, new RectTransform());
            ((RectTransform)cell.Transform).SetParent(canvas.Transform, false);
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(160, 160);
            var material = new Material(Shader.Find(shader)!, name);
            // Both cells get the same two values, whichever shader the material uses.
            material.SetFloat("_Strength", 1f);
            material.SetFloat("_LightWidth", 0.2f);
            var image = cell.AddComponent<Image>();
            image.Material = material;
        }
        var label = new SceneObject("label", new RectTransform());
        ((RectTransform)label.Transform).SetParent(canvas.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(400, 160);
        var text = label.AddComponent<Text>();
        text.Content = "Tap to play";
        text.FontSize = 48;

        // These 120 frames are left out of the count so that start-up and first-draw allocations
        // do not land in the idle figure.
        host.Run(maxFrames: 120);
        const int frames = 240;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(maxFrames: frames);
        // Averages over the frames as a double, so even a single small allocation in 240 frames
        // leaves a value above zero and misses the goal, which asks for exactly 0. The cost of the
        // Run call itself is included.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // Read before the teardown below, whose extra frames would replace the last frame's count.
        var drawn = host.Service<GraphicsService>().DrawCallsLastFrame;
        WindowBenchmarks.Report(GoalRow.Format("managed bytes of an idle frame, 50 meshes + UI with shaders (real device)", GoalRow.Bytes(bytes), "0 B", bytes, "0 B", bytes == 0)
            + $"  [{drawn} draw calls]");
        // The panel, cells and label hang under the canvas, so destroying it covers them too. The
        // two frames that follow let the removal take effect before the upload is timed.
        foreach (var o in SceneObject.FindObjectsOfType<MeshRenderer>()) EngineObject.Destroy(o.SceneObject);
        EngineObject.Destroy(canvas);
        host.Run(maxFrames: 2);
    }

    private static void Upload(RaylibHost host, int vertices)
    {
        var mesh = MeshBenchmarks.Sphere(vertices);
        mesh.RecalculateNormals();
        // The fallback throws, so a host without a device stops the benchmark instead of being
        // given a substitute.
        var device = (RaylibGraphicsDevice)host.Devices.Get<IGraphicsDevice>(() => throw new InvalidOperationException("no device"));
        // An untimed first upload, so that the measured calls update a mesh the device already
        // knows.
        device.Upload(mesh);
        var n = mesh.VertexCount;
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        // Sinks are allocated outside the lambda to keep allocation out of the baseline. A vertex
        // costs 24 bytes, 12 for the position and 12 for the normal, so 50,000 vertices copy about
        // 1.2 MB.
        var positionSink = new Vector3[n];
        var normalSink = new Vector3[n];
        var copy = MeshBenchmarks.BestMs(() =>
        {
            positions.AsSpan().CopyTo(positionSink);
            normals.AsSpan().CopyTo(normalSink);
        }, 200);
        var upload = MeshBenchmarks.BestMs(() =>
        {
            // Both arrays are marked as changed before each upload, so that every timed call has
            // the full data to send.
            mesh.MarkVerticesChanged();
            mesh.MarkNormalsChanged();
            device.Upload(mesh);
        }, 200);
        var bytes = MeshBenchmarks.BytesPerCall(() =>
        {
            mesh.MarkVerticesChanged();
            mesh.MarkNormalsChanged();
            device.Upload(mesh);
        });
        // Both times are the best batch, in milliseconds per call. An upload of 150 us beside a
        // copy of 60 us gives 2.5, within the limit of 3; the allocated bytes are shown but do not
        // decide the goal.
        var ratio = upload / copy;
        WindowBenchmarks.Report(GoalRow.Format($"vertex + normal upload, {n} vertices (real device)", GoalRow.Us(upload) + $", {bytes:F0} B",
            "copy of the bytes " + GoalRow.Us(copy), ratio, "<= 3x the copy", ratio <= 3));
        WindowBenchmarks.Report($"    (the upload call as the frame pays it, {device.ChunkCount(mesh)} GL buffer chunk(s); the driver may finish the copy later)");
    }
}
