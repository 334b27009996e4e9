using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Doll;

/// <summary>
/// Dresses the scene's "MainCamera" with the doll's background: the "Background" show of the colouring state as its
/// skybox, following every show change, and a full-screen snapshot of it for the saved background picture.
/// </summary>
public sealed class MainCameraSkybox : Controller<MainCameraSkybox>
{
    public const string CameraName = "MainCamera";

    private DataDoll? _dataDoll;
    private Material? _skyboxClone;

    public MainCameraSkybox()
    {
        loader = new ReferenceLoader(static () => TransformUtility.Find(CameraName)?.SceneObject);
    }

    public DataDoll? dataDoll
    {
        set => _dataDoll = value;
    }

    private Camera? Camera => _target.Exists() ? _target!.GetComponent<Camera>() : null;

    protected override void Initialize()
    {
        base.Initialize();
        if (_dataDoll == null) return;
        _dataDoll.onShowChanged += UpdateSkybox;
        UpdateSkybox([]);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_dataDoll != null) _dataDoll.onShowChanged -= UpdateSkybox;
    }

    private void UpdateSkybox(object[] values)
    {
        if (_dataDoll != null) SetSkybox(_dataDoll.GetShow("Background"));
    }

    /// <summary>A clone of the background row's material becomes the camera's skybox; an unknown number changes nothing.</summary>
    public void SetSkybox(string? number)
    {
        var row = ItemShowByte.Instance?.Tem("Background:" + number);
        if (row == null)
        {
            Log.Warning("MainCameraSkybox: no background row '" + number + "'");
            return;
        }
        var path = row.showMaterialsPath + row.showMaterialsName + ".mat";
        Utilities.LoadByRelativePathPromise<Material>(path).Then(asset =>
        {
            var camera = Camera;
            if (asset == null || camera == null) return;
            var clone = new Material(asset) { Name = asset.Name + " (Clone)" };
            var previous = _skyboxClone;
            camera.Skybox = clone;
            _skyboxClone = clone;
            if (previous.Exists()) EngineObject.Destroy(previous);
        }, e => Log.Warning("MainCameraSkybox: no material " + path + ": " + e.Message));
    }

    /// <summary>
    /// The camera's whole view, drawn full-screen whatever its viewport, read into a new 24-bit texture without alpha;
    /// the viewport is put back. The caller owns the texture.
    /// </summary>
    public Texture2D? Snapshot()
    {
        var camera = Camera;
        var snapshot = _target.Exists() ? _target!.GetComponent<CameraSnapshot>() : null;
        if (camera == null || snapshot == null)
        {
            Log.Error("MainCameraSkybox: no camera or no snapshot on '" + CameraName + "'");
            return null;
        }
        var rect = camera.Rect;
        try
        {
            camera.Rect = Rect.Unit;
            snapshot.Snap();
        }
        finally
        {
            camera.Rect = rect;
        }
        return DollView.ReadBack(snapshot.renderTexture, TextureFormat.RGB24);
    }
}
