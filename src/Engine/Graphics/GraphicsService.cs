using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// The host's cameras, renderers and lights. Each frame, in the Render stage (early, so UI drawn later lands on top),
/// it draws every enabled camera in ascending depth through the host's graphics device.
/// Made when the host starts, which also makes textures, sprites, materials and meshes loadable as resources.
/// </summary>
public sealed class GraphicsService : IHostService
{
    /// <summary>Order of the scene-drawing frame hook; UI draws at a higher order.</summary>
    public const int RenderOrder = -100;

    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<(DrawCall Call, float Distance, int Index)> _sortScratch = new();
    private GameHost? _host;
    private IDisposable? _hook;

    public void Attach(GameHost host)
    {
        _host = host;
        RenderSettings.Reset();
        SortingLayer.Reset();
        Layers.Reset();
        RenderTexture.Active = null;
        GraphicsResourceLoaders.Install(host.Service<ResourceStore>());
        // Texture downloads decode into this layer's textures (a test may have put its own decoder in).
        WebRequest.TextureDecoder ??= static bytes => Texture2D.FromImage(bytes, "Downloaded");
        _hook = host.AddFrameHook(FrameStage.Render, RenderFrame, RenderOrder);
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Frames drawn and draw calls issued, for tests and the developer overlay.</summary>
    public int CamerasDrawnLastFrame { get; private set; }
    public int DrawCallsLastFrame { get; private set; }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    private void RenderFrame()
    {
        CamerasDrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        // Stable by depth: equal depths keep the order the cameras came live in. Insertion sort into a
        // reused list, so a frame allocates nothing here.
        _cameraOrder.Clear();
        foreach (var c in _cameras)
        {
            var at = _cameraOrder.Count;
            while (at > 0 && _cameraOrder[at - 1].Depth > c.Depth) at--;
            _cameraOrder.Insert(at, c);
        }
        foreach (var camera in _cameraOrder)
        {
            if (!camera.IsActiveAndEnabled) continue;
            RenderCamera(camera, camera.CullingMask);
        }
    }

    private readonly List<Camera> _cameraOrder = new();

    // One frame and one list of draws reused for every camera drawn (a device may draw another camera while
    // one is being drawn, hence one per nesting level), so drawing allocates nothing once they have grown.
    private readonly List<CameraFrame> _frames = new();
    private readonly List<DrawCall> _raw = new();
    private int _renderDepth;

    /// <summary>Draws one camera with a culling mask, whether or not the camera is enabled.</summary>
    public void RenderCamera(Camera camera, int cullingMask)
    {
        var device = _host?.Devices.Get<IGraphicsDevice>(s_makeHeadlessDevice);
        if (device == null) return;
        if (_frames.Count <= _renderDepth) _frames.Add(new CameraFrame());
        var frame = _frames[_renderDepth];
        Fill(frame, camera, cullingMask);
        CamerasDrawnLastFrame++;
        DrawCallsLastFrame += frame.Draws.Count;
        _renderDepth++;
        try { device.Render(frame); }
        finally { _renderDepth--; }
    }

    private static readonly Func<IGraphicsDevice> s_makeHeadlessDevice = static () => new HeadlessGraphicsDevice();

    /// <summary>What a camera would draw now, sorted: opaque near to far, then transparent by layer, order and far to near.</summary>
    public CameraFrame BuildFrame(Camera camera, int cullingMask)
    {
        var frame = new CameraFrame();
        Fill(frame, camera, cullingMask);
        return frame;
    }

    private void Fill(CameraFrame frame, Camera camera, int cullingMask)
    {
        frame.Camera = camera;
        frame.Target = camera.TargetTexture;
        frame.Viewport = camera.PixelRect;
        frame.View = camera.WorldToCameraMatrix;
        frame.Projection = camera.ProjectionMatrix;
        frame.CameraPosition = camera.Transform.Position;
        frame.ClearFlags = camera.ClearFlags;
        frame.BackgroundColor = camera.BackgroundColor;
        frame.Skybox = camera.Skybox ?? RenderSettings.Skybox;
        frame.Lighting = CurrentLighting();
        frame.Draws.Clear();
        var raw = _raw;
        raw.Clear();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if ((cullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            r.CollectDraws(camera, raw);
        }
        var camPos = frame.CameraPosition;
        _sortScratch.Clear();
        for (var i = 0; i < raw.Count; i++)
        {
            var d = raw[i];
            var centre = new Vector3(d.World.M41, d.World.M42, d.World.M43);
            _sortScratch.Add((d, Vector3.DistanceSquared(centre, camPos), i));
        }
        _sortScratch.Sort(static (a, b) =>
        {
            var ta = a.Call.RenderQueue >= 2500;
            var tb = b.Call.RenderQueue >= 2500;
            if (ta != tb) return ta ? 1 : -1;
            int c;
            if (!ta)
            {
                c = a.Call.RenderQueue.CompareTo(b.Call.RenderQueue);
                if (c != 0) return c;
                c = a.Distance.CompareTo(b.Distance);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            }
            c = a.Call.SortingLayer.CompareTo(b.Call.SortingLayer);
            if (c != 0) return c;
            c = a.Call.SortingOrder.CompareTo(b.Call.SortingOrder);
            if (c != 0) return c;
            c = a.Call.RenderQueue.CompareTo(b.Call.RenderQueue);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var s in _sortScratch) frame.Draws.Add(s.Call);
        raw.Clear();
    }

    /// <summary>The sun when set and enabled, else the first enabled directional light, plus the ambient settings.</summary>
    public LightingState CurrentLighting()
    {
        var light = RenderSettings.Sun is { } sun && sun.IsActiveAndEnabled ? sun : null;
        for (var i = 0; light == null && i < _lights.Count; i++)
            if (_lights[i].IsActiveAndEnabled) light = _lights[i];
        var k = RenderSettings.AmbientIntensity;
        return new LightingState(
            light?.Direction ?? new Vector3(0, -1, 0),
            light?.Color ?? Color.Black,
            light?.Intensity ?? 0f,
            RenderSettings.AmbientMode,
            RenderSettings.AmbientSkyColor * k,
            RenderSettings.AmbientEquatorColor * k,
            RenderSettings.AmbientGroundColor * k);
    }

    public void Dispose()
    {
        _hook?.Dispose();
        _cameras.Clear();
        _renderers.Clear();
        _lights.Clear();
        RenderTexture.Active = null;
    }
}
