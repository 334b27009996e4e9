using Tintaloo.Engine;

namespace ZORVA.MODULE;

/// <summary>Gives every renderer under its object one sorting layer and order.</summary>
public class SortLayerHelperScript : Component
{
    public Renderer[] renderers = [];
    /// <summary>Collect and set the renderers when the object wakes and starts.</summary>
    public bool autoSet;
    [SerializeField] private string layerName = "Default";
    [SerializeField] private int layerValue;

    /// <summary>Setting it collects the renderers again and sets them.</summary>
    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            AutoGetContent();
            ResetValue();
        }
    }

    /// <summary>Setting it sets the renderers collected before.</summary>
    public int LayerValue
    {
        get => layerValue;
        set
        {
            layerValue = value;
            ResetValue();
        }
    }

    protected override void Awake() => AutoSet();

    protected override void Start() => AutoSet();

    private void AutoSet()
    {
        if (!autoSet) return;
        AutoGetContent();
        ResetValue();
    }

    public void AutoGetContent() => renderers = GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();

    public void ResetValue()
    {
        foreach (var r in renderers)
        {
            if (!r.Exists()) continue;
            r.SortingLayerName = layerName;
            r.SortingOrder = layerValue;
        }
    }
}
