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

/// <summary>Everything a device needs to draw one camera.</summary>
public sealed class CameraFrame
{
    public required Camera Camera { get; init; }
    public RenderTexture? Target { get; init; }
    /// <summary>Pixel rectangle of the target drawn into, origin bottom-left.</summary>
    public RectInt Viewport { get; init; }
    public required Matrix4x4 View { get; init; }
    public required Matrix4x4 Projection { get; init; }
    public Vector3 CameraPosition { get; init; }
    public CameraClearFlags ClearFlags { get; init; }
    public Color BackgroundColor { get; init; }
    public Material? Skybox { get; init; }
    public LightingState Lighting { get; init; }
    public List<DrawCall> Draws { get; } = new();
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
