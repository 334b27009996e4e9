using System.Collections;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Widgets;

/// <summary>
/// A full-screen launch picture above everything, from the packaged files, until told to fade out. It draws the
/// picture on a quad in front of its own camera, so it works before any UI exists. At most one is shown at a time;
/// a new one may be shown while an old one still fades.
/// A picture at an address is fetched in the background (for at most 3 s) so the first frames are never held up;
/// the quad shows the material's colour until it arrives.
/// </summary>
public sealed class StaticSplash : Component
{
    /// <summary>The splash shown in this run and the picture it was asked for.</summary>
    private sealed class RunData
    {
        public StaticSplash? LastStaticSplash;
        public string LastSplashPath = "";
    }

    private static RunData S => RunState.Get<RunData>();

    public sealed record LaunchImage(string Name, float Width, float Height);

    public const string ObjectName = "__StaticSplash__";
    public const string QuadName = "__splashQuad";
    public const float FadeDelay = 0.15f;
    public const float FadeSeconds = 0.3f;
    public const float FetchSeconds = 3f;

    private SceneObject? mSplashQuad;
    private Camera? _camera;
    private Material? _material;
    private Texture2D? _picture;
    private Vector2 _visible;
    private string? _pictureAddress;

    /// <summary>The splash shown now, or null (one that is fading no longer counts).</summary>
    public static StaticSplash? Current
    {
        get => S.LastStaticSplash.Exists() ? S.LastStaticSplash : null;
    }

    public SceneObject? Quad => mSplashQuad;
    public Camera? SplashCamera => _camera;
    public Material? QuadMaterial => _material;
    public Texture2D? Picture => _picture;

    public static void Show(string splashPath)
    {
        if (Current != null)
        {
            Log.Error("仅能存在一个静态Splash!");
            return;
        }
        S.LastSplashPath = splashPath ?? "";
        var obj = new SceneObject(ObjectName);
        S.LastStaticSplash = obj.AddComponent<StaticSplash>();
    }

    public static void Hide()
    {
        var shown = Current;
        if (shown == null)
        {
            Log.Error("需要先调用StaticSplash.Show");
            return;
        }
        S.LastStaticSplash = null;
        shown.FadeOut();
    }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Transform.Position = new Vector3(1000, 1000, 1000);
        _camera = SceneObject.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.Depth;
        _camera.Depth = 99;

        mSplashQuad = new SceneObject(QuadName);
        mSplashQuad.Transform.SetParent(Transform, false);
        mSplashQuad.Transform.LocalPosition = new Vector3(0, 0, 1);
        mSplashQuad.Transform.LocalRotation = Quaternion.Identity;
        // Corners (-0.5,-0.5) to (0.5,0.5) with texture coordinates 0 to 1, facing the camera.
        mSplashQuad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        // Drawn blended, so the fade-out shows what lies behind.
        _material = new Material(Shader.Find(Shader.PlainColor)!, "StaticSplash") { RenderQueue = 3000 };
        mSplashQuad.AddComponent<MeshRenderer>().SharedMaterial = _material;

        var corner = Vector3.Transform(_camera.ViewportToWorldPoint(new Vector3(1, 1, 1)), _camera.WorldToCameraMatrix);
        _visible = new Vector2(corner.X, corner.Y) * 2f;

        var file = Graphics.ScreenWidth > Graphics.ScreenHeight ? "Default-Landscape.png" : "Default-Portrait.png";
        var location = Path.Combine(Application.PackagedFolder, S.LastSplashPath, file);
        FitQuad();
        if (location.Contains("://", StringComparison.Ordinal)) _pictureAddress = location;
        else if (File.Exists(location)) UsePicture(Files.ReadBytes(location));
    }

    protected override void Start()
    {
        if (_pictureAddress != null) StartTask(Fetch(_pictureAddress));
    }

    private IEnumerator Fetch(string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = TimeSpan.FromSeconds(FetchSeconds);
        yield return request.Send();
        if (request.Error != null)
        {
            Log.Warning($"Splash picture '{url}' did not arrive: {request.Error}");
            yield break;
        }
        UsePicture(request.Data);
    }

    private void UsePicture(byte[]? bytes)
    {
        if (bytes == null || _material == null) return;
        var picture = new Texture2D(1, 1, TextureFormat.RGB24, false, "StaticSplash");
        if (!picture.LoadImage(bytes))
        {
            Destroy(picture);
            return;
        }
        _picture = picture;
        _material.MainTexture = picture;
        FitQuad();
    }

    /// <summary>The picture covers the whole view, cut at the sides or at the top and bottom; without one the quad fills the view.</summary>
    private void FitQuad()
    {
        if (mSplashQuad == null) return;
        if (_picture == null)
        {
            mSplashQuad.Transform.LocalScale = new Vector3(_visible.X, _visible.Y, 0);
            return;
        }
        float w = _picture.Width, h = _picture.Height;
        var k = MathF.Max(_visible.Y / h, _visible.X / w);
        mSplashQuad.Transform.LocalScale = new Vector3(w, h, 0) * k;
    }

    private void FadeOut()
    {
        if (_material == null) return;
        Tween.Fade(_material, 0f, FadeSeconds).SetDelay(FadeDelay).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (SceneObject.Exists()) Destroy(SceneObject);
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.LastStaticSplash, this)) S.LastStaticSplash = null;
        if (_picture != null) Destroy(_picture);
        _picture = null;
    }
}
