using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Squeeze;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>
/// Puts the first doll of the doll table into a test scene as a bare model (no doll view): the object carrying its
/// mesh gets a collider when it has none, and the doll template's part areas and squeeze settings come with it.
/// </summary>
public sealed class BenchModel : Component
{
    /// <summary>The squeeze settings of the colouring step in the doll template's list.</summary>
    public const int ColoringSqueezeIndex = 1;

    public SceneObject? meshObject;
    public SubMeshUVAsset? subMeshUVAsset;
    public SlimeDataAsset? slimeDataAsset;
    public string? modelName;
    public bool isReady;
    public bool isFailed;
    public event Action<BenchModel>? Ready;

    protected override void Start()
    {
        ReadDollTemplate();
        modelName = ItemDollByte.Instance?.Lis().FirstOrDefault(r => !string.IsNullOrEmpty(r.modelName))?.modelName;
        if (modelName == null)
        {
            Fail("BenchModel: the doll table has no doll with a model");
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, DollView.ModelPathFormat, modelName, modelName);
        Utilities.LoadByRelativePathPromise<Template>(path).Then(template =>
        {
            if (IsDestroyed) return;
            var made = template?.Instantiate(Transform);
            if (made == null)
            {
                Fail("BenchModel: no model template " + path);
                return;
            }
            meshObject = MeshCarrier(made);
            if (meshObject == null)
            {
                Fail("BenchModel: the model " + path + " has no mesh");
                return;
            }
            if (meshObject.GetComponent<MeshCollider>() == null) meshObject.AddComponent<MeshCollider>();
            isReady = true;
            Ready?.Invoke(this);
        }, e => Fail("BenchModel: no model template " + path + ": " + e.Message));
    }

    private void Fail(string message)
    {
        Log.Error(message);
        isFailed = true;
    }

    private static SceneObject? MeshCarrier(SceneObject root)
    {
        if (root.GetComponent<MeshFilter>() != null || root.GetComponent<SkinnedMeshRenderer>() != null) return root;
        foreach (var child in root.Transform.Children)
            if (MeshCarrier(child.SceneObject) is { } found) return found;
        return null;
    }

    // The doll template is read under an inactive holder, so none of its components wakes.
    private void ReadDollTemplate()
    {
        var template = Resources.Load<Template>(DollController.TemplatePath);
        if (template == null)
        {
            Log.Warning("BenchModel: no doll template; the model is painted without part areas");
            return;
        }
        var holder = new SceneObject("[BenchModelTemplate]");
        holder.SetActive(false);
        var view = template.Instantiate(holder.Transform)?.GetComponent<DollView>();
        subMeshUVAsset = view?.subMeshUVAsset;
        var squeeze = view?.slimeDataAssetList;
        slimeDataAsset = squeeze is { Count: > ColoringSqueezeIndex } ? squeeze[ColoringSqueezeIndex] : squeeze?.FirstOrDefault();
        DestroyImmediate(holder);
    }
}
