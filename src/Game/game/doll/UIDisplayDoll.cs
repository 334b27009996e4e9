using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Doll;

/// <summary>
/// A doll shown inside the UI: the doll camera draws into a render texture that the view's raw image shows, and the
/// player's touches on that image drive the doll. One finger squeezes where it touches and turns the doll, two fingers
/// move and zoom it, the wheel zooms about the pointer and a tap colours the tapped part with the current brush. The
/// begin and end of each kind of gesture are raised as events; long turns and moves are tracked.
/// Touches are mapped through the raw image into the doll camera's view, so a ray always meets the doll where the
/// player sees it, whatever the page's own camera frames.
/// </summary>
public partial class UIDisplayDoll : Controller<UIDisplayDoll>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIDisplayDoll.prefab";
    public const string ParentName = "GameUI";
    public const string GestureEvent = "gesture";

    private Doll? _doll;
    private RenderTexture? _renderTexture;
    private RawImage? _rawImage;
    private Camera? _boundCamera;
    private TouchEventTrigger? _trigger;
    private SlimeSound? _slimeSound;
    private bool _touchEnabled;
    private bool _coloringEnabled = true;
    private bool _slimeEnabled = true;

    public UIDisplayDoll()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The doll shown; set before presenting. Not owned.</summary>
    public Doll? doll
    {
        get => _doll;
        set => _doll = value;
    }

    /// <summary>The view takes touches (its image is a ray-cast target); off, no gesture, tap or wheel reaches the display.</summary>
    public bool touchEnabled
    {
        get => _touchEnabled;
        set
        {
            _touchEnabled = value;
            if (_rawImage.Exists()) _rawImage!.RaycastTarget = value;
        }
    }

    /// <summary>Taps colour parts.</summary>
    public bool coloringEnabled
    {
        get => _coloringEnabled;
        set => _coloringEnabled = value;
    }

    /// <summary>A finger on the doll squeezes it.</summary>
    public bool slimeEnabled
    {
        get => _slimeEnabled;
        set => _slimeEnabled = value;
    }

    /// <summary>The second squeeze sound may start.</summary>
    public bool canPlaySound => _slimeSound?.canPlaySound ?? true;

    /// <summary>The doll camera's target while the view exists.</summary>
    public RenderTexture? renderTexture => _renderTexture;

    /// <summary>Where analytics events go; null sends them to the analytics client.</summary>
    public Action<string, object?[]>? tracker { get; set; }

    public event Action<int, string, RaycastHit>? onColoring;
    public event Action? onBeginRotate;
    public event Action? onEndRotate;
    public event Action? onBeginMove;
    public event Action? onEndMove;
    public event Action? onBeginSlime;
    public event Action? onEndSlime;
    public event Action? onBeginIdle;
    public event Action? onBeginTouch;
    public event Action? onEndTouch;

    private string AutoRotateId => (_target?.InstanceId ?? 0).ToString(CultureInfo.InvariantCulture) + "AutoRotate";

    protected override void Initialize()
    {
        base.Initialize();
        Lifecycle.instance.lateUpdate.Add(LateUpdate);
        if (!_target.Exists()) return;
        _slimeSound = new SlimeSound(_target!.InstanceId);
        _rawImage = _target.GetComponent<RawImage>() ?? _target.AddComponent<RawImage>();
        _renderTexture = MakeRenderTexture(_target.Transform as RectTransform);
        _rawImage.Texture = _renderTexture;
        BindCamera();
        touchEnabled = _touchEnabled;

        _trigger = TouchEventTrigger.Get(_target);
        _trigger.multiTouchEnabled = true;
        _trigger.onMultiTouchEvent += OnMultiTouch;
        _trigger.onClick += OnClick;
        var scroll = _target.GetComponent<DisplayScrollTrigger>() ?? _target.AddComponent<DisplayScrollTrigger>();
        scroll.onScroll += OnScroll;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        Lifecycle.Live?.lateUpdate.Remove(LateUpdate);
        if (_trigger.Exists())
        {
            _trigger!.onMultiTouchEvent -= OnMultiTouch;
            _trigger.onClick -= OnClick;
        }
        _trigger = null;
        StopAutoRotate();
        _slimeSound?.Dispose();
        _slimeSound = null;
        ReleaseRenderTexture();
        ResetGesture();
    }

    /// <summary>Turns the doll endlessly, one degree a frame, until <see cref="StopAutoRotate"/>; a second call changes nothing.</summary>
    public void AutoRotate()
    {
        var id = AutoRotateId;
        if (Tween.IsTweening(id)) return;
        Tween.Sequence().AppendInterval(1f).SetLoops(-1).SetId(id).OnUpdate(() => _doll?.dollView?.RotateLocalY(-1f));
    }

    public void StopAutoRotate() => Tween.Kill(AutoRotateId);

    /// <summary>The doll's picture is never smaller or larger than this on a side, whatever the view's size.</summary>
    public const int MinTextureSide = 16;
    public const int MaxTextureSide = 4096;

    /// <summary>
    /// The pixels the view covers on the screen: its rectangle times the screen pixels per canvas unit of its root
    /// canvas (1 without one), each side rounded up and kept within <see cref="MinTextureSide"/> and
    /// <see cref="MaxTextureSide"/>; the screen's size while the view has no size. The scale of the objects between
    /// the canvas and the view is left out, so a popup growing in does not remake the picture every frame.
    /// </summary>
    public static (int Width, int Height) PixelSize(RectTransform? rect)
    {
        var size = rect?.Rect.Size ?? Vector2.Zero;
        if (!(size.X > 0 && size.Y > 0)) return (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        var canvas = rect!.SceneObject.GetComponentInParent<Canvas>();
        var k = canvas != null ? canvas.RootCanvas.ScaleFactor : 1f;
        return (Side(size.X * k), Side(size.Y * k));
    }

    // A hair under a whole pixel is that pixel: 540.00006 is 540, not 541.
    private static int Side(float pixels) => Math.Clamp((int)MathF.Ceiling(pixels - 0.01f), MinTextureSide, MaxTextureSide);

    private static RenderTexture MakeRenderTexture(RectTransform? rect)
    {
        if (!(rect?.Rect.Size is { X: > 0, Y: > 0 }))
            Log.Warning("UIDisplayDoll: the view has no size yet; its picture is made as large as the screen");
        var (width, height) = PixelSize(rect);
        return new RenderTexture(width, height, 24, TextureFormat.ARGB32, "UIDisplayDoll");
    }

    /// <summary>
    /// A new picture once the view covers another number of screen pixels (the window was resized, the view moved
    /// to another canvas): the raw image shows it and the bound camera draws into it; the old one is freed.
    /// </summary>
    private void FitRenderTextureToView()
    {
        if (_renderTexture == null || !_target.Exists() || _target!.Transform is not RectTransform rect) return;
        if (!(rect.Rect.Size is { X: > 0, Y: > 0 })) return;
        var (width, height) = PixelSize(rect);
        if (width == _renderTexture.Width && height == _renderTexture.Height) return;
        var old = _renderTexture;
        _renderTexture = new RenderTexture(width, height, 24, TextureFormat.ARGB32, "UIDisplayDoll");
        if (_rawImage.Exists() && ReferenceEquals(_rawImage!.Texture, old)) _rawImage.Texture = _renderTexture;
        if (_boundCamera.Exists() && ReferenceEquals(_boundCamera!.TargetTexture, old)) _boundCamera.TargetTexture = _renderTexture;
        if (old.Exists())
        {
            old.Release();
            EngineObject.Destroy(old);
        }
    }

    /// <summary>The doll camera draws into the display's texture; a doll presented after the display is bound at its first late step.</summary>
    private void BindCamera()
    {
        var camera = _doll?.dollView?.camera;
        if (!camera.Exists() || _renderTexture == null || ReferenceEquals(camera, _boundCamera)) return;
        camera!.SceneObject.SetActive(true);
        camera.TargetTexture = _renderTexture;
        _boundCamera = camera;
    }

    /// <summary>The texture goes with the display; the camera stops drawing when it drew into it.</summary>
    private void ReleaseRenderTexture()
    {
        if (_boundCamera.Exists() && ReferenceEquals(_boundCamera!.TargetTexture, _renderTexture))
        {
            _boundCamera.TargetTexture = null;
            _boundCamera.SceneObject.SetActive(false);
        }
        _boundCamera = null;
        if (_rawImage.Exists() && ReferenceEquals(_rawImage!.Texture, _renderTexture)) _rawImage.Texture = null;
        _rawImage = null;
        if (_renderTexture.Exists())
        {
            _renderTexture!.Release();
            EngineObject.Destroy(_renderTexture);
        }
        _renderTexture = null;
    }

    private void Track(int kind)
    {
        var progress = Tintaloo.Data.DataTemporary.instance;
        object?[] values = [(int)progress.gameMode, progress.selectedDollKey, kind];
        if (tracker != null) tracker(GestureEvent, values);
        else ZORVA.Brightquill.BrightquillHelper.Live?.Track(GestureEvent, values);
    }
}
