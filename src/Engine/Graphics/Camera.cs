using System.Numerics;

namespace Tintaloo.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the skybox material (the background colour when there is none).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour, clear only depth.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Looks along its object's forward (+Z) axis with +Y up and +X to the right. Cameras draw in ascending
/// <see cref="Depth"/> each frame, into <see cref="TargetTexture"/> or the screen; <see cref="Render"/> draws one at once.
/// Screen points are in pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    [SerializeField] public float FieldOfView { get; set; } = 60f;
    [SerializeField] public bool Orthographic { get; set; }
    [SerializeField] public float OrthographicSize { get; set; } = 5f;
    [SerializeField] public float NearClipPlane { get; set; } = 0.3f;
    [SerializeField] public float FarClipPlane { get; set; } = 1000f;
    [SerializeField] public float Depth { get; set; }
    [SerializeField] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    [SerializeField] public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    [SerializeField] public int CullingMask { get; set; } = -1;

    /// <summary>Normalized viewport rectangle in the target (0,0 bottom-left to 1,1).</summary>
    [SerializeField] public Rect Rect { get; set; } = Rect.Unit;

    [SerializeField] public RenderTexture? TargetTexture { get; set; }

    /// <summary>A skybox drawn by this camera instead of the scene's.</summary>
    [SerializeField] public Material? Skybox { get; set; }

    public static Camera? Main
    {
        get
        {
            var service = GameHost.Current?.FindService<GraphicsService>();
            if (service == null) return null;
            Camera? any = null;
            // By index: a foreach over the read-only list would box its enumerator, and pages ask every frame.
            var cameras = service.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    public static IReadOnlyList<Camera> AllCameras =>
        GameHost.Current?.FindService<GraphicsService>()?.Cameras.Where(c => c.IsActiveAndEnabled).ToList() ?? [];

    public int TargetWidth => TargetTexture?.Width ?? Graphics.ScreenWidth;
    public int TargetHeight => TargetTexture?.Height ?? Graphics.ScreenHeight;

    public RectInt PixelRect
    {
        get
        {
            var r = Rect;
            var tw = TargetWidth;
            var th = TargetHeight;
            var x0 = (int)MathF.Round(Math.Clamp(r.XMin, 0, 1) * tw);
            var y0 = (int)MathF.Round(Math.Clamp(r.YMin, 0, 1) * th);
            var x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0, 1) * tw);
            var y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0, 1) * th);
            return new RectInt(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space (x right, y up, z forward), without the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space for GL-style depth (-1 near, 1 far); row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix => BuildProjection(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 BuildProjection(bool ortho, float fov, float size, float aspect, float near, float far)
    {
        var m = new Matrix4x4();
        if (ortho)
        {
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            var f = 1f / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (far - near);
            m.M34 = 1f;
            m.M43 = -2f * far * near / (far - near);
        }
        return m;
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Screen pixel position (x, y) and distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport position (0..1 across the camera's rectangle) and distance in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    /// <summary>The world point at a screen position (pixels) and a distance (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var camPoint = ViewportToCameraPoint(viewport);
        return Vector3.Transform(camPoint, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    private Vector3 ViewportToCameraPoint(Vector3 viewport)
    {
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = viewport.Y * 2f - 1f;
        if (Orthographic)
            return new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, viewport.Z);
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tan * Aspect * viewport.Z, ndcY * tan * viewport.Z, viewport.Z);
    }

    /// <summary>A ray from the near plane through a screen pixel position (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Draws this camera now, with another culling mask for this one draw when given.</summary>
    public void Render() => GameHost.Current?.Service<GraphicsService>().RenderCamera(this, CullingMask);

    public void RenderWithMask(int cullingMask) => GameHost.Current?.Service<GraphicsService>().RenderCamera(this, cullingMask);

    protected internal override void OnEnable() => GameHost.Current?.Service<GraphicsService>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<GraphicsService>()?.Remove(this);
}
