namespace Tintaloo.Engine;

/// <summary>Holds the mesh a mesh renderer draws. <see cref="Mesh"/> gives the object its own copy on first use.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsCopy;

    [SerializeField]
    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsCopy = false; }
    }

    public Mesh? Mesh
    {
        get
        {
            if (_shared != null && !_ownsCopy)
            {
                _shared = new Mesh(_shared, _shared.Name + " (Instance)");
                _ownsCopy = true;
            }
            return _shared;
        }
        set { _shared = value; _ownsCopy = value != null; }
    }

    protected internal override void OnDestroy()
    {
        if (_ownsCopy && _shared != null) EngineObject.Destroy(_shared);
    }
}
