using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Paint;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.Game.Doll;

/// <summary>
/// Everything visible about one doll: loads its model and two textures by doll key, gives each part its material,
/// shows the background as its camera's skybox, renders on its own layer, takes snapshots in a fixed pose, turns,
/// tilts, moves and zooms the model within limits, plays its show and idle loops, shows the arrow and hand hints
/// and passes squeezes on. Pose in DollView.Pose.cs, hints and loops in DollView.Animation.cs.
/// </summary>
public sealed partial class DollView : Component
{
    public const string AlbedoPathFormat = "Entities/{0}/Texture/{1}_d.PSD";
    public const string NormalPathFormat = "Entities/{0}/Texture/{1}_n.PSD";
    public const string ModelPathFormat = "Entities/{0}/Prefab/{1}_High.prefab";

    /// <summary>Screens whose height over width is below this are tablets.</summary>
    public const float TabletAspect = 1.6777778f;

    /// <summary>Squeeze settings by <see cref="slimeAssetIndex"/>: 0 in the show step, 1 while colouring.</summary>
    public List<SlimeDataAsset> slimeDataAssetList = new();

    /// <summary>The part areas of every model, from the doll template.</summary>
    public SubMeshUVAsset? subMeshUVAsset;

    public float minScaleRatio = 0.5f;
    public float maxScaleRatio = 5f;

    private string? _dollKey;
    private Transform? _modelTrans;
    private Transform? _characterTrans;
    /// <summary>The character's authored place under the model, before any animation moved it.</summary>
    private Vector3 _characterRestPosition;
    private Quaternion _characterRestRotation = Quaternion.Identity;
    private Transform? _viewAreaTrans;
    private Camera? _camera;
    private Animator? _animator;
    private MeshCollider? _dollMeshCollider;
    private bool _isReady;
    private bool _isLoadFailed;
    private Texture2D? _defalutTexture;
    private Texture2D? _normalTexture;
    private bool _albedoArrived;
    private bool _normalArrived;
    private int _slimeAssetIndex;
    private int _currentSlimeAssetIndex;
    private Material? _skyboxClone;

    // Material clones this view made, so a clone replaced by a later colouring is released.
    private readonly HashSet<Material> _clones = new();

    /// <summary>The model bound to the material replacer and to the squeeze simulation, shared by every doll view of the run.</summary>
    private sealed class RunData
    {
        public Transform? CurrentPaintMeshTrans;
        public Transform? CurrentSlimeMeshTrans;
    }

    private static RunData S => RunState.Get<RunData>();

    public string? dollKey
    {
        get => _dollKey;
        set
        {
            _dollKey = value;
            SetDollKey(value);
        }
    }

    public bool isReady => _isReady;

    /// <summary>The doll cannot become ready (no table row, or a model or texture that failed to load).</summary>
    public bool isLoadFailed => _isLoadFailed;

    public Transform? modelTrans => _modelTrans;
    public Camera? camera => _camera;
    public Transform? viewAreaTrans => _viewAreaTrans;
    public MeshCollider? dollMeshCollider => _dollMeshCollider;
    public Texture2D? albedoTexture => _defalutTexture;
    public Texture2D? normalTexture => _normalTexture;

    public int slimeAssetIndex
    {
        get => _slimeAssetIndex;
        set => _slimeAssetIndex = value;
    }

    /// <summary>The loaded model: the first child of "Character".</summary>
    public Transform? model => _characterTrans != null && _characterTrans.ChildCount > 0 ? _characterTrans.GetChild(0) : null;

    protected override void Awake()
    {
        var cameraTrans = Transform.FindDeep("Camera");
        _camera = cameraTrans?.SceneObject.GetComponent<Camera>();
        cameraTrans?.SceneObject.SetActive(false);
        if (IsTablet(Screen.Width, Screen.Height) && cameraTrans?.SceneObject.GetComponent<AdjustCameraSizeToReferenceResolution>() is { } adjuster)
        {
            adjuster.matchWidth = false;
            adjuster.Adjust();
        }
        _modelTrans = Transform.FindDeep("Model");
        _viewAreaTrans = Transform.FindDeep("ViewArea");
        _characterTrans = Transform.FindDeep("Character");
        if (_characterTrans != null)
        {
            _characterRestPosition = _characterTrans.LocalPosition;
            _characterRestRotation = _characterTrans.LocalRotation;
        }
        SaveTransform();
        // The hand's clip names its press either through the relay ("Callback" with "click") or as an event of its own.
        var hand = Transform.FindDeep("Hand")?.SceneObject;
        if (hand?.GetComponentInChildren<Framework.AnimationEvent>(true) is { } relay) relay.onAnimationEvent += OnHandAnimationEvent;
        if (hand?.GetComponentInChildren<Animator>(true) is { } handAnimator)
            handAnimator.EventFired += (_, e) =>
            {
                if (e.FunctionName == "click") OnHandAnimationEvent(e.FunctionName);
            };
    }

    protected override void Start() => StartTask(WaitReady());

    protected override void OnDestroy()
    {
        foreach (var clone in _clones) if (clone.Exists()) Destroy(clone);
        _clones.Clear();
        if (_skyboxClone.Exists()) Destroy(_skyboxClone!);
        var s = S;
        if (s.CurrentPaintMeshTrans != null && model != null && ReferenceEquals(s.CurrentPaintMeshTrans, model))
        {
            PaintModelManager.Instance.Reset();
            s.CurrentPaintMeshTrans = null;
        }
    }

    public static bool IsTablet(int width, int height) => width > 0 && height / (float)width < TabletAspect;

    private IEnumerator WaitReady()
    {
        while (!(_albedoArrived && _normalArrived))
        {
            if (_isLoadFailed) yield break;
            yield return null;
        }
        while (model == null)
        {
            if (_isLoadFailed) yield break;
            yield return null;
        }
        _dollMeshCollider = _characterTrans!.SceneObject.GetComponentInChildren<MeshCollider>(true);
        _animator = _characterTrans.SceneObject.GetComponentInChildren<Animator>(true);
        _isReady = true;
        PlayIdleAnimation();
    }

    public void SetDollKey(string? key)
    {
        Log.Info("DollView_SetDollKey:" + key);
        var row = string.IsNullOrEmpty(key) ? null : ItemDollByte.Instance?.Tem(key);
        if (row == null || string.IsNullOrEmpty(row.modelName))
        {
            Fail("DollView: no doll row for the key '" + key + "'; the doll cannot be shown");
            return;
        }
        var m = row.modelName;
        LoadTexture(Format(AlbedoPathFormat, m), t => { _defalutTexture = t; _albedoArrived = true; });
        LoadTexture(Format(NormalPathFormat, m), t => { _normalTexture = t; _normalArrived = true; });
        var modelPath = Format(ModelPathFormat, m);
        Utilities.LoadByRelativePathPromise<Template>(modelPath).Then(template =>
        {
            if (IsDestroyed || _characterTrans == null) return;
            if (template == null)
            {
                Fail("DollView: no model template " + modelPath);
                return;
            }
            var old = model;
            if (old != null)
            {
                // Detached at once, so "the first child" is the new model from this frame on.
                old.SetParent(null);
                Destroy(old.SceneObject);
            }
            var made = template.Instantiate(_characterTrans);
            if (made != null) SetLayerRecursively(made.Transform, _characterTrans.SceneObject.Layer);
        }, e => Fail("DollView: no model template " + modelPath + ": " + e.Message));
    }

    private void LoadTexture(string path, Action<Texture2D?> arrived)
    {
        Utilities.LoadByRelativePathPromise<Texture2D>(path).Then(t =>
        {
            if (IsDestroyed) return;
            if (t == null) Fail("DollView: no texture " + path);
            else arrived(t);
        }, e => Fail("DollView: no texture " + path + ": " + e.Message));
    }

    private void Fail(string message)
    {
        Log.Error(message);
        _isLoadFailed = true;
    }

    private static string Format(string format, string m) => string.Format(CultureInfo.InvariantCulture, format, m, m);

    /// <summary>The number of material slots of the first active renderer on or below the model; 0 without one.</summary>
    public int GetMaxSubMeshCount()
    {
        var m = model;
        if (m == null) return 0;
        var renderer = m.SceneObject.GetComponentInChildren<Renderer>(false);
        return renderer?.SharedMaterials.Length ?? 0;
    }

    // ---- appearance ----

    /// <summary>
    /// Gives one part a clone of its material, with the doll's textures and the part's atlas area. The callback runs
    /// when the part shows the material, and also when it cannot (no row, no asset, no model): the part then keeps
    /// what it had.
    /// </summary>
    public void Coloring(int index, string? materialKey, Action? callback)
    {
        var key = materialKey ?? "";
        var colon = key.IndexOf(':');
        if (colon >= 0 && key[(colon + 1)..] == "000")
            key = DataDoll.GetSuitMaterial("Default:" + (_dollKey ?? "").Replace(":", "", StringComparison.Ordinal), index);
        var row = string.IsNullOrEmpty(key) ? null : ItemMaterialByte.Instance?.Tem(key);
        if (row == null)
        {
            Log.Warning("DollView_Coloring: no material row '" + key + "' for part " + index.ToString(CultureInfo.InvariantCulture));
            callback?.Invoke();
            return;
        }
        var path = row.ColorMaterialsPath + row.ColorMaterialsName + ".mat";
        Utilities.LoadByRelativePathPromise<Material>(path).Then(asset =>
        {
            try
            {
                if (!IsDestroyed && asset != null) Apply(index, row, asset);
                else if (asset == null) Log.Warning("DollView_Coloring: no material " + path);
            }
            finally
            {
                callback?.Invoke();
            }
        }, e =>
        {
            Log.Warning("DollView_Coloring: no material " + path + ": " + e.Message);
            callback?.Invoke();
        });
    }

    private void Apply(int index, ItemMaterialByte.ItemMaterial row, Material asset)
    {
        var m = model;
        if (m == null) return;
        var clone = new Material(asset) { Name = asset.Name + " (Clone)" };
        clone.EnableKeyword("_NORMALMAP");
        BindPainter(m);
        var replacer = PaintModelManager.Instance.paintModel as PaintModelReplaceMat;
        var old = replacer?.MaterialAt(index);
        if (!PaintModelManager.Instance.PaintModelByIndex(index, clone))
        {
            Destroy(clone);
            return;
        }
        _clones.Add(clone);
        if (old != null && _clones.Remove(old) && old.Exists()) Destroy(old);
        switch (row.albedoPicType)
        {
            case "magic": clone.MainTexture = _defalutTexture; break;
            case "null": clone.MainTexture = null; break;
        }
        clone.SetTexture("_ModelMap", _defalutTexture);
        if (row.normalMapType == "doll")
        {
            clone.SetTexture("_BumpMap", _normalTexture);
            clone.SetTexture("normalMap", _normalTexture);
        }
        clone.SetFloat("_Cull", 0f);
        SubMeshUVTool.ReplaceShaderMeshRect(subMeshUVAsset, m.SceneObject.Name, index, clone);
    }

    private static void BindPainter(Transform m)
    {
        var s = S;
        if (ReferenceEquals(s.CurrentPaintMeshTrans, m) && ReferenceEquals(PaintModelManager.Instance.boundObject, m.SceneObject)) return;
        PaintModelManager.Instance.SetUp(m.SceneObject, PaintModelType.replaceMaterial);
        s.CurrentPaintMeshTrans = m;
    }

    /// <summary>Shows the background row "Background:" + number as the camera's skybox; an unknown number changes nothing.</summary>
    public void SetSkybox(string? number)
    {
        var row = ItemShowByte.Instance?.Tem("Background:" + number);
        if (row == null)
        {
            Log.Warning("DollView_SetSkybox: no background row '" + number + "'");
            return;
        }
        var path = row.showMaterialsPath + row.showMaterialsName + ".mat";
        Utilities.LoadByRelativePathPromise<Material>(path).Then(asset =>
        {
            if (IsDestroyed || asset == null || _camera == null) return;
            var clone = new Material(asset) { Name = asset.Name + " (Clone)" };
            var previous = _skyboxClone;
            _camera.Skybox = clone;
            _skyboxClone = clone;
            if (previous.Exists()) Destroy(previous!);
        }, e => Log.Warning("DollView_SetSkybox: no material " + path + ": " + e.Message));
    }

    /// <summary>The camera draws only that layer, and the doll object with everything below it moves to it.</summary>
    public void SetLayer(string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error("DollView_SetLayer: no layer '" + layerName + "'");
            return;
        }
        if (_camera != null) _camera.CullingMask = 1 << layer;
        SetLayerRecursively(Transform, layer);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerRecursively(child, layer);
    }

    public void SetColliderEnabled(bool enabled)
    {
        var collider = SceneObject.GetComponentInChildren<Collider>(false);
        if (collider != null) collider.Enabled = enabled;
    }

    // ---- parts and squeezes ----

    public int GetSubMeshIndex(RaycastHit hit)
    {
        var m = model;
        if (m == null) return -1;
        BindPainter(m);
        return PaintModelManager.Instance.GetSubMeshIndex(hit);
    }

    /// <summary>
    /// Passes a press on the doll to the squeeze simulation, set up again when the model or the settings entry changed.
    /// The managed solver runs it, unless the model carries a squeeze runner choosing the parallel one.
    /// </summary>
    public void Slime(RaycastHit hit)
    {
        var m = model;
        if (m == null || _slimeAssetIndex < 0 || _slimeAssetIndex >= slimeDataAssetList.Count) return;
        var s = S;
        if (!ReferenceEquals(m, s.CurrentSlimeMeshTrans) || _slimeAssetIndex != _currentSlimeAssetIndex)
        {
            var parallel = m.SceneObject.GetComponent<SlimeRunner>() is { isUseBurst: true };
            SlimeSimulationManager.Instance.SetUp(m.SceneObject, slimeDataAssetList[_slimeAssetIndex], parallel);
            s.CurrentSlimeMeshTrans = m;
            _currentSlimeAssetIndex = _slimeAssetIndex;
        }
        SlimeSimulationManager.Instance.HandleInput(hit);
    }
}
