/*
 * Routes painting calls to the one model currently bound. SetUp picks an adapter for the model's
 * renderer, and InitMeshPaint wraps it in the paint model that lookups and paint calls go to.
 * Before a binding and after Reset, lookups give -1 and paint calls return false.
 */
using Tintaloo.Engine;

namespace Tintaloo.Game.Paint;

/// <summary>
/// Finds which part of a model a ray hit touched and swaps one part's material. Bound to one model at a time;
/// binding the same object again keeps its working slot array, and a failed binding keeps the previous one.
/// </summary>
public sealed class PaintModelManager : Singleton<PaintModelManager>
{
    private PaintModelBase? _paintModel;
    private PaintModelType _paintModelType = PaintModelType.none;
    private SceneObject? _boundObject;

    public PaintModelBase? paintModel => _paintModel;
    public PaintModelType paintModelType => _paintModelType;
    public SceneObject? boundObject => _boundObject;

    public void SetUp(SceneObject? model, PaintModelType type)
    {
        if (!model.Exists()) return;
        if (ReferenceEquals(model, _boundObject) && _paintModel != null) return;
        IPaintRenderer_Base adapter;
        var skinned = model!.GetComponentsInChildren<SkinnedMeshRenderer>(false);
        if (skinned.Count > 1)
        {
            Log.Error("SkinnedMeshRenderer只能有一个");
            return;
        }
        if (skinned.Count == 1) adapter = new PaintRenderer_SkinnedMesh(skinned[0]);
        else
        {
            // Reached only when no skinned renderer was found; the filter is looked up on the
            // model object itself, not its children.
            var filter = model.GetComponent<MeshFilter>();
            if (filter == null)
            {
                Log.Error("没有符合规则的renderer");
                return;
            }
            adapter = new PaintRenderer_FilterMesh(filter, model.GetComponent<MeshRenderer>());
        }
        // Stored before InitMeshPaint runs, because that method reads the type from the field.
        _paintModelType = type;
        _boundObject = model;
        InitMeshPaint(adapter);
    }

    public void InitMeshPaint(IPaintRenderer_Base adapter)
    {
        if (_paintModelType == PaintModelType.replaceMaterial) _paintModel = new PaintModelReplaceMat(adapter);
        else Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "没有对应的Paint类型: {0}", _paintModelType));
    }

    /// <summary>
    /// Triangle 4 starts at index position 12, so with sub-meshes covering 0-11 and 12-29 the
    /// result is 1.
    /// </summary>
    public int GetSubMeshIndex(RaycastHit hit) => _paintModel?.GetSubMeshIndex(hit) ?? -1;

    public bool PaintModelByIndex(int index, Material? material)
    {
        // An index past the last slot passes here and is turned down by the paint model, which
        // also returns false.
        if (index < 0 || material == null || _paintModel is not PaintModelReplaceMat replace) return false;
        return replace.PaintModelByIndex(index, material);
    }

    public bool PaintModelByRaycast(RaycastHit hit, Material? material) =>
        _paintModel != null && _paintModel.PaintModelByRaycast(hit, material);

    public void Reset()
    {
        // Only the references are dropped; materials already swapped stay on the renderer.
        _paintModel = null;
        _boundObject = null;
        _paintModelType = PaintModelType.none;
    }
}
