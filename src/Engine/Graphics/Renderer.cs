namespace Tintaloo.Engine;

/// <summary>
/// Base of everything a camera draws. Holds one shared material per sub-mesh; reading <see cref="Materials"/> gives
/// this renderer its own copies (made once), leaving the shared ones untouched.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _shared = [];
    private Material?[]? _instances;

    [SerializeField]
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])(value ?? []).Clone(); _instances = null; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            else _shared = (Material?[])_shared.Clone();
            _shared[0] = value;
            _instances = null;
        }
    }

    /// <summary>This renderer's own material copies (made from the shared ones on first use). Setting replaces them.</summary>
    public Material?[] Materials
    {
        get
        {
            EnsureInstances();
            return (Material?[])_instances!.Clone();
        }
        set
        {
            _shared = (Material?[])(value ?? []).Clone();
            _instances = (Material?[])_shared.Clone();
        }
    }

    public Material? Material
    {
        get
        {
            EnsureInstances();
            return _instances!.Length > 0 ? _instances[0] : null;
        }
        set
        {
            EnsureInstances();
            if (_instances!.Length == 0) { _instances = new Material?[1]; _shared = new Material?[1]; }
            _instances[0] = value;
            _shared[0] = value;
        }
    }

    /// <summary>Sets one material slot (shared), keeping the others; an index past the slots is ignored.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        if ((uint)index >= (uint)_shared.Length) return;
        _shared = (Material?[])_shared.Clone();
        _shared[index] = material;
        if (_instances != null) { _instances = (Material?[])_instances.Clone(); _instances[index] = material; }
    }

    private void EnsureInstances()
    {
        if (_instances != null) return;
        _instances = new Material?[_shared.Length];
        for (var i = 0; i < _shared.Length; i++)
            _instances[i] = _shared[i] == null ? null : new Material(_shared[i]!) { Name = _shared[i]!.Name + " (Instance)" };
        _shared = (Material?[])_instances.Clone();
    }

    /// <summary>The material actually drawn in a slot.</summary>
    internal Material? DrawnMaterial(int slot) => (uint)slot < (uint)_shared.Length ? _shared[slot] : null;
    internal int MaterialSlotCount => _shared.Length;

    [SerializeField] public string SortingLayerName { get; set; } = "Default";
    [SerializeField] public int SortingOrder { get; set; }
    public int SortingLayerId => SortingLayer.GetLayerValueFromName(SortingLayerName);

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Adds this renderer's draw calls for a camera.</summary>
    internal abstract void CollectDraws(Camera camera, List<DrawCall> into);

    protected internal override void OnEnable() => GameHost.Current?.Service<GraphicsService>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<GraphicsService>()?.Remove(this);
}
