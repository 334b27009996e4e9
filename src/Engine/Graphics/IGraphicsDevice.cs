using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// What a graphics back end does for the engine: keep device copies of textures and meshes, draw one camera's
/// list, read pixels back and copy textures. The engine decides what to draw; the device only draws it.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the window's drawing area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Makes or refreshes the device copy of a texture now (it is otherwise done on first draw).</summary>
    void Upload(Texture2D texture);

    /// <summary>Makes the device copy of a render texture.</summary>
    void Prepare(RenderTexture target);

    void Release(Texture texture);
    void Release(Mesh mesh);

    /// <summary>Draws one camera: clear, then the draw calls in order, into the camera's target or the screen.</summary>
    void Render(CameraFrame frame);

    /// <summary>A block of pixels of a render texture (null: the screen), bottom row first.</summary>
    Color32[] ReadPixels(RenderTexture? source, RectInt rect);

    /// <summary>Copies a texture over the whole target (null: the screen), through a material's shader when given.</summary>
    void Blit(Texture source, RenderTexture? target, Material? material);

    /// <summary>
    /// Draws a texture into a rectangle of a render texture, in the target's pixels with the origin at its top-left
    /// corner and y running down (parts outside the target are cut off), tinted by the material's colour. With
    /// <paramref name="blend"/> the picture goes over what is there by its alpha; without, it replaces it.
    /// </summary>
    void DrawTexture(RenderTexture target, Rect rect, Texture source, Material? material, bool blend);
}

/// <summary>One mesh part to draw: a sub-mesh of a mesh with a material and a local-to-world matrix.</summary>
public readonly record struct DrawCall(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, int SortingLayer = 0, int SortingOrder = 0)
{
    public int RenderQueue => Material.RenderQueue;
}

/// <summary>Everything a device needs to draw one camera. The graphics service fills one again for every camera drawn.</summary>
public sealed class CameraFrame
{
    public Camera Camera { get; internal set; } = null!;
    public RenderTexture? Target { get; internal set; }
    /// <summary>Pixel rectangle of the target drawn into, origin bottom-left.</summary>
    public RectInt Viewport { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public Material? Skybox { get; internal set; }
    public LightingState Lighting { get; internal set; }
    public List<DrawCall> Draws { get; } = new();

    internal void CopyFrom(CameraFrame other)
    {
        Camera = other.Camera;
        Target = other.Target;
        Viewport = other.Viewport;
        View = other.View;
        Projection = other.Projection;
        CameraPosition = other.CameraPosition;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Skybox = other.Skybox;
        Lighting = other.Lighting;
        Draws.Clear();
        Draws.AddRange(other.Draws);
    }
}

/// <summary>The one directional light and the ambient colours in effect for a frame.</summary>
public readonly record struct LightingState(Vector3 LightDirection, Color LightColor, float LightIntensity,
    AmbientMode AmbientMode, Color AmbientSky, Color AmbientEquator, Color AmbientGround)
{
    public static LightingState None => new(new Vector3(0, -1, 0), Color.Black, 0f, AmbientMode.Flat, Color.White, Color.White, Color.White);

    /// <summary>The ambient colour for a surface facing <paramref name="normal"/> (world space).</summary>
    public Color AmbientFor(Vector3 normal)
    {
        if (AmbientMode != AmbientMode.Trilight) return AmbientSky;
        var up = normal.Y;
        return up >= 0 ? Color.Lerp(AmbientEquator, AmbientSky, up) : Color.Lerp(AmbientEquator, AmbientGround, -up);
    }
}
