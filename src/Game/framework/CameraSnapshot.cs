using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// A camera that draws on demand into a texture of its own: the screen's size by default, or a set size. A snap
/// draws only the layers of <see cref="cullingMask"/> and leaves the camera's own mask and target as they were.
/// </summary>
public sealed class CameraSnapshot : Component
{
    /// <summary>The layers drawn into the snapshot.</summary>
    public int cullingMask = -1;
    public bool renderTextureSizeFollowScreen = true;
    public int renderTextureWidth;
    public int renderTextureHeight;

    private RenderTexture? _renderTexture;

    /// <summary>The texture snapshots are drawn into, made on first read (24-bit depth).</summary>
    public RenderTexture renderTexture
    {
        get
        {
            if (_renderTexture.Exists()) return _renderTexture!;
            var (w, h) = renderTextureSizeFollowScreen ? (Screen.Width, Screen.Height) : (renderTextureWidth, renderTextureHeight);
            _renderTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 24, name: SceneObject.Name + " snapshot");
            return _renderTexture;
        }
    }

    /// <summary>A new texture of that size (the old one is destroyed); the size no longer follows the screen.</summary>
    public void SetRenderTextureSize(int width, int height)
    {
        renderTextureSizeFollowScreen = false;
        renderTextureWidth = width;
        renderTextureHeight = height;
        Remake();
    }

    /// <summary>A new texture of the screen's size (the old one is destroyed), following the screen again.</summary>
    public void SetRenderTextureSizeFollowScreen()
    {
        renderTextureSizeFollowScreen = true;
        Remake();
    }

    private void Remake()
    {
        if (_renderTexture.Exists()) DestroyImmediate(_renderTexture);
        _renderTexture = null;
        _ = renderTexture;
    }

    /// <summary>Draws the camera's view of <see cref="cullingMask"/> into <see cref="renderTexture"/> once.</summary>
    public void Snap()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"CameraSnapshot on '{SceneObject.Name}' has no camera to draw with.");
            return;
        }
        var savedMask = camera.CullingMask;
        var savedTarget = camera.TargetTexture;
        try
        {
            camera.CullingMask = cullingMask;
            camera.TargetTexture = renderTexture;
            camera.Render();
        }
        finally
        {
            camera.CullingMask = savedMask;
            camera.TargetTexture = savedTarget;
        }
    }
}
