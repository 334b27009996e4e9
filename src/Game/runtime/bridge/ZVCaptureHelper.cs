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
    /// <summary>The last capture and the waiting watermark of this run; a run starts with nothing captured, as the last run's textures belonged to its own graphics device.</summary>
    private sealed class RunData
    {
        public RenderTexture? LastCSRender;
        public Texture2D? LastCSTexture;
        public string? LastCSFromFileName;
        public AppendWatermarkInfo WatermarkInfo = new();
        public bool IsCapFullScreen = true;
        public Vector2 CapSize;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string CaptureFirst = "Please use CaptureScreen before call me!";
    public const string NoMainCamera = "KPUtils CaptureScreen: not found the mainCamera.";

    /// <summary>Capture at screen size; otherwise at <see cref="capSize"/>.</summary>
    public static bool isCapFullScreen { get => S.IsCapFullScreen; set => S.IsCapFullScreen = value; }

    /// <summary>The capture size when not full screen, truncated to whole pixels.</summary>
    public static Vector2 capSize { get => S.CapSize; set => S.CapSize = value; }

    /// <summary>The watermark waiting now (for callers that need to see it).</summary>
    public static AppendWatermarkInfo WatermarkInfo => S.WatermarkInfo;

    public static void SetCaptureScreenParm(bool fullScreen, Vector2 size)
    {
        isCapFullScreen = fullScreen;
        capSize = size;
    }

    public static Texture2D? CaptureScreen(bool transparent, int cullingMask)
    {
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
        S.LastCSFromFileName = null;
        var width = isCapFullScreen ? Graphics.ScreenWidth : (int)capSize.X;
        var height = isCapFullScreen ? Graphics.ScreenHeight : (int)capSize.Y;
        if (width <= 0 || height <= 0)
        {
            Log.Error($"CaptureScreen: the capture size {width}x{height} is empty.");
            return null;
        }

        if (S.LastCSRender != null && (S.LastCSRender.IsDestroyed || S.LastCSRender.Width != width || S.LastCSRender.Height != height))
            DestroyTarget();
        S.LastCSRender ??= new RenderTexture(width, height, 24, TextureFormat.ARGB32, "CaptureScreen");

        var format = transparent ? TextureFormat.ARGB32 : TextureFormat.RGB24;
        if (S.LastCSTexture != null && (S.LastCSTexture.IsDestroyed || S.LastCSTexture.Width != width || S.LastCSTexture.Height != height
            || S.LastCSTexture.Format != format))
            DestroyTexture();
        S.LastCSTexture ??= new Texture2D(width, height, format, false, "CaptureScreen") { WrapMode = TextureWrapMode.Clamp };

        var mask = camera.CullingMask;
        if (cullingMask != -1) camera.CullingMask = cullingMask;
        try
        {
            RenderInto(camera, S.LastCSRender);
            CopyTarget(S.LastCSTexture, new RectInt(0, 0, width, height));
        }
        finally
        {
            if (cullingMask != -1) camera.CullingMask = mask;
        }
        return S.LastCSTexture;
    }

    /// <summary>Replaces the texture by a rectangle of the render target (pixels, origin bottom-left).</summary>
    public static Texture2D? ClipCaptureScreenTexture(int x, int y, int width, int height, bool transparent)
    {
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
        S.LastCSTexture = new Texture2D(width, height, transparent ? TextureFormat.RGBA32 : TextureFormat.RGB24, false, "CaptureClip");
        CopyTarget(S.LastCSTexture, new RectInt(x, y, width, height));
        return S.LastCSTexture;
    }

    /// <summary>Loads a picture file as the last capture, within the call (at most 3 s); null when it does not load.</summary>
    public static Texture2D? CaptureScreenFromFile(string fullPath)
    {
        ReleaseLastScreenshot();
        S.LastCSFromFileName = fullPath;
        var url = fullPath.Contains("://", StringComparison.Ordinal) ? fullPath : "file://" + fullPath;
        using var request = WebRequest.GetTexture(url);
        request.Timeout = TimeSpan.FromSeconds(3);
        request.SendBlocking();
        if (request.Error != null || request.Texture is not Texture2D texture)
        {
            Log.Error($"CaptureScreenFromFile: '{fullPath}' did not load ({request.Error ?? "not a picture"}).");
            return null;
        }
        S.LastCSTexture = texture;
        return texture;
    }

    public static void ReleaseLastScreenshot()
    {
        DestroyTarget();
        DestroyTexture();
    }

    public static Texture2D? GetLastScreenshotTexture2D()
    {
        return S.LastCSTexture;
    }

    /// <summary>Copies a picture loaded from a file, else writes the texture as PNG; false when there is neither or the write failed.</summary>
    public static bool SaveLastScreenshot(string destination, bool transparent)
    {
        if (S.LastCSFromFileName != null) return Files.Copy(S.LastCSFromFileName, destination) == null;
        if (S.LastCSTexture == null || S.LastCSTexture.IsDestroyed) return false;
        return Files.WriteBytes(destination, S.LastCSTexture.EncodeToPNG());
    }

    public static string? SaveLastScreenshot(bool transparent)
    {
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
        var info = S.WatermarkInfo;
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
        var info = S.WatermarkInfo;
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
            RenderInto(camera, S.LastCSRender!);
            camera.Depth = info.UICameraDepth;
        }
        CopyTarget(S.LastCSTexture!, new RectInt(0, 0, S.LastCSTexture!.Width, S.LastCSTexture.Height));
        if (info.CurWatermarkTemp.Exists()) info.CurWatermarkTemp!.SetActive(false);
        var callback = info.OnAppendWatermarkOver;
        callback?.Invoke(S.LastCSTexture);
    }

    private static bool HasCapture() =>
        S.LastCSRender != null && !S.LastCSRender.IsDestroyed && S.LastCSTexture != null && !S.LastCSTexture.IsDestroyed;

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
        RenderTexture.Active = S.LastCSRender;
        try
        {
            texture.ReadPixels(area, 0, 0);
            texture.Apply();
        }
        finally { RenderTexture.Active = previous; }
    }

    private static void DestroyTarget()
    {
        if (S.LastCSRender == null) return;
        S.LastCSRender.Release();
        Destroy(S.LastCSRender);
        S.LastCSRender = null;
    }

    private static void DestroyTexture()
    {
        if (S.LastCSTexture != null) Destroy(S.LastCSTexture);
        S.LastCSTexture = null;
    }
}
