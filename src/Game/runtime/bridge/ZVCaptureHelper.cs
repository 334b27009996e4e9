using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Bridge;

/// <summary>
/// Takes pictures of what a camera sees into a kept render target and a readable texture, clips them, loads them
/// from files, saves them as PNG and composes a watermark over them a little later. Used through its static members.
/// The render target follows the capture size, and the texture is kept while it has the size and kind the capture
/// needs. A camera draws the 3D scene; the UI canvas is drawn apart from cameras and so is not in a capture.
/// </summary>
public sealed class ZVCaptureHelper : Component
{
    public const string CaptureFirst = "Please use CaptureScreen before call me!";
    public const string NoMainCamera = "KPUtils CaptureScreen: not found the mainCamera.";

    private static RenderTexture? s_lastCSRender;
    private static Texture2D? s_lastCSTexture;
    private static string? s_lastCSFromFileName;
    private static AppendWatermarkInfo s_watermarkInfo = new();
    private static RunScope s_run;

    private static bool s_isCapFullScreen = true;
    private static Vector2 s_capSize;

    /// <summary>Capture at screen size; otherwise at <see cref="capSize"/>.</summary>
    public static bool isCapFullScreen { get { NewRunCheck(); return s_isCapFullScreen; } set { NewRunCheck(); s_isCapFullScreen = value; } }

    /// <summary>The capture size when not full screen, truncated to whole pixels.</summary>
    public static Vector2 capSize { get { NewRunCheck(); return s_capSize; } set { NewRunCheck(); s_capSize = value; } }

    /// <summary>The watermark waiting now (for callers that need to see it).</summary>
    public static AppendWatermarkInfo WatermarkInfo { get { NewRunCheck(); return s_watermarkInfo; } }

    /// <summary>A new run starts with nothing captured: the last run's textures belonged to its own graphics device.</summary>
    private static void NewRunCheck()
    {
        if (!s_run.IsNewRun()) return;
        s_lastCSRender = null;
        s_lastCSTexture = null;
        s_lastCSFromFileName = null;
        s_watermarkInfo = new AppendWatermarkInfo();
        s_isCapFullScreen = true;
        s_capSize = Vector2.Zero;
    }

    public static void SetCaptureScreenParm(bool fullScreen, Vector2 size)
    {
        NewRunCheck();
        isCapFullScreen = fullScreen;
        capSize = size;
    }

    public static Texture2D? CaptureScreen(bool transparent, int cullingMask)
    {
        NewRunCheck();
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Warning(NoMainCamera);
            return null;
        }
        return CaptureScreen(camera, transparent, cullingMask);
    }

    /// <summary>Draws the camera (with another culling mask unless -1) into the render target and copies it into the texture.</summary>
    public static Texture2D? CaptureScreen(Camera camera, bool transparent, int cullingMask)
    {
        NewRunCheck();
        s_lastCSFromFileName = null;
        var width = isCapFullScreen ? Graphics.ScreenWidth : (int)capSize.X;
        var height = isCapFullScreen ? Graphics.ScreenHeight : (int)capSize.Y;
        if (width <= 0 || height <= 0)
        {
            Log.Error($"CaptureScreen: the capture size {width}x{height} is empty.");
            return null;
        }

        if (s_lastCSRender != null && (s_lastCSRender.IsDestroyed || s_lastCSRender.Width != width || s_lastCSRender.Height != height))
            DestroyTarget();
        s_lastCSRender ??= new RenderTexture(width, height, 24, TextureFormat.ARGB32, "CaptureScreen");

        var format = transparent ? TextureFormat.ARGB32 : TextureFormat.RGB24;
        if (s_lastCSTexture != null && (s_lastCSTexture.IsDestroyed || s_lastCSTexture.Width != width || s_lastCSTexture.Height != height
            || s_lastCSTexture.Format != format))
            DestroyTexture();
        s_lastCSTexture ??= new Texture2D(width, height, format, false, "CaptureScreen") { WrapMode = TextureWrapMode.Clamp };

        var mask = camera.CullingMask;
        if (cullingMask != -1) camera.CullingMask = cullingMask;
        try
        {
            RenderInto(camera, s_lastCSRender);
            CopyTarget(s_lastCSTexture, new RectInt(0, 0, width, height));
        }
        finally
        {
            if (cullingMask != -1) camera.CullingMask = mask;
        }
        return s_lastCSTexture;
    }

    /// <summary>Replaces the texture by a rectangle of the render target (pixels, origin bottom-left).</summary>
    public static Texture2D? ClipCaptureScreenTexture(int x, int y, int width, int height, bool transparent)
    {
        NewRunCheck();
        if (!HasCapture())
        {
            Log.Error(CaptureFirst);
            return null;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Error($"ClipCaptureScreenTexture: the clip size {width}x{height} is empty.");
            return null;
        }
        DestroyTexture();
        s_lastCSTexture = new Texture2D(width, height, transparent ? TextureFormat.RGBA32 : TextureFormat.RGB24, false, "CaptureClip");
        CopyTarget(s_lastCSTexture, new RectInt(x, y, width, height));
        return s_lastCSTexture;
    }

    /// <summary>Loads a picture file as the last capture, within the call (at most 3 s); null when it does not load.</summary>
    public static Texture2D? CaptureScreenFromFile(string fullPath)
    {
        NewRunCheck();
        ReleaseLastScreenshot();
        s_lastCSFromFileName = fullPath;
        var url = fullPath.Contains("://", StringComparison.Ordinal) ? fullPath : "file://" + fullPath;
        using var request = WebRequest.GetTexture(url);
        request.Timeout = TimeSpan.FromSeconds(3);
        request.SendBlocking();
        if (request.Error != null || request.Texture is not Texture2D texture)
        {
            Log.Error($"CaptureScreenFromFile: '{fullPath}' did not load ({request.Error ?? "not a picture"}).");
            return null;
        }
        s_lastCSTexture = texture;
        return texture;
    }

    public static void ReleaseLastScreenshot()
    {
        NewRunCheck();
        DestroyTarget();
        DestroyTexture();
    }

    public static Texture2D? GetLastScreenshotTexture2D()
    {
        NewRunCheck();
        return s_lastCSTexture;
    }

    /// <summary>Copies a picture loaded from a file, else writes the texture as PNG; false when there is neither or the write failed.</summary>
    public static bool SaveLastScreenshot(string destination, bool transparent)
    {
        NewRunCheck();
        if (s_lastCSFromFileName != null) return Files.Copy(s_lastCSFromFileName, destination) == null;
        if (s_lastCSTexture == null || s_lastCSTexture.IsDestroyed) return false;
        return Files.WriteBytes(destination, s_lastCSTexture.EncodeToPNG());
    }

    public static string? SaveLastScreenshot(bool transparent)
    {
        NewRunCheck();
        var path = GetTemporaryFolderPath() + "screenshot.png";
        return SaveLastScreenshot(path, transparent) ? path : null;
    }

    /// <summary>The folder for throw-away pictures, ending in "/"; on desktop a cache folder inside the writable folder.</summary>
    public static string GetTemporaryFolderPath() => Path.Combine(Application.WritableFolder, "TemporaryCache") + "/";

    public static string? SaveTextureToTemporaryFolderPath(Texture2D texture) => SaveTextureToDisk(texture, GetTemporaryFolderPath() + "temptexture.png");

    /// <summary>Writes the texture as PNG; the path, or null when it could not be written.</summary>
    public static string? SaveTextureToDisk(Texture2D texture, string fullPath) =>
        Files.WriteBytes(fullPath, texture.EncodeToPNG()) ? fullPath : null;

    /// <summary>
    /// Shows a watermark template over the scene and, after the wait, draws the main camera again into the capture
    /// (see <see cref="LateUpdateAppendWatermark"/>). The main camera draws at the given depth meanwhile.
    /// </summary>
    public static void AppendWatermarkTemplate(SceneObject template, EventAppendWatermarkOver? callback, float waitTime, float cameraDepth)
    {
        NewRunCheck();
        var info = s_watermarkInfo;
        if (info.CurWatermarkTemp.Exists()) info.CurWatermarkTemp!.SetActive(false);
        info.CurWatermarkTemp = null;
        var camera = Camera.Main;
        if (!HasCapture() || camera == null)
        {
            Log.Error(HasCapture() ? NoMainCamera : CaptureFirst);
            info.WaitTime = 0;
            info.NeedAppendWatermark = false;
            info.OnAppendWatermarkOver = null;
            return;
        }
        info.OnAppendWatermarkOver = callback;
        info.CurWatermarkTemp = template;
        info.WaitTime = waitTime;
        info.NeedAppendWatermark = true;
        info.UICameraDepth = camera.Depth;
        info.DepthCamera = camera;
        camera.Depth = cameraDepth;
        template.SetActive(true);
    }

    /// <summary>The template's first child with an image or raw-image component, or null.</summary>
    public static SceneObject? GetWatermarkTemplateTexture(SceneObject template)
    {
        NewRunCheck();
        foreach (var child in template.Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.GetComponent<Image>() != null || obj.GetComponent<RawImage>() != null) return obj;
        }
        return null;
    }

    /// <summary>Call once per frame after the frame's updates: counts the wait down, then composes and hands over the capture.</summary>
    public static void LateUpdateAppendWatermark()
    {
        NewRunCheck();
        var info = s_watermarkInfo;
        if (!info.NeedAppendWatermark) return;
        if (info.WaitTime >= 0)
        {
            info.WaitTime -= Time.DeltaTime;
            return;
        }
        info.NeedAppendWatermark = false;
        var camera = info.DepthCamera.Exists() ? info.DepthCamera : Camera.Main;
        info.DepthCamera = null;
        if (!HasCapture())
        {
            Log.Error(CaptureFirst);
            return;
        }
        if (camera != null)
        {
            RenderInto(camera, s_lastCSRender!);
            camera.Depth = info.UICameraDepth;
        }
        CopyTarget(s_lastCSTexture!, new RectInt(0, 0, s_lastCSTexture!.Width, s_lastCSTexture.Height));
        if (info.CurWatermarkTemp.Exists()) info.CurWatermarkTemp!.SetActive(false);
        var callback = info.OnAppendWatermarkOver;
        callback?.Invoke(s_lastCSTexture);
    }

    private static bool HasCapture() =>
        s_lastCSRender != null && !s_lastCSRender.IsDestroyed && s_lastCSTexture != null && !s_lastCSTexture.IsDestroyed;

    private static void RenderInto(Camera camera, RenderTexture target)
    {
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous; }
    }

    private static void CopyTarget(Texture2D texture, RectInt area)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = s_lastCSRender;
        try
        {
            texture.ReadPixels(area, 0, 0);
            texture.Apply();
        }
        finally { RenderTexture.Active = previous; }
    }

    private static void DestroyTarget()
    {
        if (s_lastCSRender == null) return;
        s_lastCSRender.Release();
        Destroy(s_lastCSRender);
        s_lastCSRender = null;
    }

    private static void DestroyTexture()
    {
        if (s_lastCSTexture != null) Destroy(s_lastCSTexture);
        s_lastCSTexture = null;
    }
}
