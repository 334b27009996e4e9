using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Game.Paint;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>
/// Paints the scene's model with the materials of the downloaded test bundle: a button per material type of the
/// table and, for the chosen type, a button per material; a tap on the model paints the tapped part with the chosen
/// material. Each download first swaps the model's own materials for the bundle's materials of the same names.
/// </summary>
public sealed class Assets_Material : Component
{
    public const string InstanceSuffix = " (Instance)";

    public SceneObject? typeItemPref;
    public SceneObject? matItemPref;
    public Transform? typeParentRoot;
    public Transform? matParentRoot;
    public SceneObject? go;

    public List<ItemBase> typeItemList = new();
    public ItemBase? mCurTypeItem;
    public ItemBase? mCurMatItem;
    public Material?[] mOrigMaterials = [];
    public Material? mCurMaterial;
    public string[] mMaterialNames = [];
    private Action<AssetBundle>? _onDownload;

    private Renderer? ModelRenderer =>
        go == null ? null : go.GetComponent<MeshRenderer>() ?? (Renderer?)go.GetComponent<SkinnedMeshRenderer>();

    protected override void Awake()
    {
        typeItemList = new List<ItemBase>();
        var renderer = ModelRenderer;
        mOrigMaterials = renderer?.Materials ?? [];
        mMaterialNames = NamesOf(mOrigMaterials);
        _onDownload = OnDownload;
        HotAssets.OnAbDownLoadSuccessCallBack += _onDownload;
    }

    protected override void OnDestroy()
    {
        if (_onDownload != null) HotAssets.OnAbDownLoadSuccessCallBack -= _onDownload;
    }

    private static string[] NamesOf(Material?[] materials) => materials.Select(m => m?.Name ?? "").ToArray();

    private void OnDownload(AssetBundle bundle)
    {
        BuildTypeList();
        SwapInBundleMaterials();
        PaintModelManager.Instance.SetUp(go, PaintModelType.replaceMaterial);
    }

    private void BuildTypeList()
    {
        ClearChildren(typeParentRoot);
        ClearChildren(matParentRoot);
        typeItemList.Clear();
        if (typeItemPref == null || typeParentRoot == null) return;
        foreach (var row in ItemMaterialTypeByte.Instance?.Lis() ?? [])
        {
            var item = Make(typeItemPref, typeParentRoot);
            var key = row.key ?? "";
            item.Init(key[(key.IndexOf(':') + 1)..], OnClickType);
            typeItemList.Add(item);
        }
        if (typeItemList.Count > 0) typeItemList[0].OnBtnClick();
    }

    private static ItemBase Make(SceneObject template, Transform parent)
    {
        var made = Template.Clone(template, parent);
        made.SetActive(true);
        return made.GetComponent<ItemBase>() ?? made.AddComponent<ItemBase>();
    }

    /// <summary>A type button: its materials' buttons replace the previous type's.</summary>
    public void OnClickType(ItemBase item, string type)
    {
        ClearChildren(matParentRoot);
        mCurTypeItem?.SetGrey(false);
        mCurTypeItem = item;
        item.SetGrey(true);
        if (matItemPref == null || matParentRoot == null) return;
        foreach (var row in ItemMaterialByte.Instance?.Lis(type) ?? [])
            Make(matItemPref, matParentRoot).Init((row.key ?? "").Replace(":", ""), OnClickMaterial);
    }

    /// <summary>A material button: the bundle's material of that name is what the next tap paints with.</summary>
    public void OnClickMaterial(ItemBase item, string name)
    {
        mCurMatItem?.SetGrey(false);
        mCurMatItem = item;
        item.SetGrey(true);
        var material = HotAssets.TryGetAssetByAb<Material>(name);
        if (material == null)
        {
            Log.Error("ab中不存在材质: " + name);
            return;
        }
        mCurMaterial = material;
        Log.Info("选择了材质: " + name);
    }

    /// <summary>Every slot takes the bundle's material named like the slot's current material (none when the bundle lacks it).</summary>
    private void SwapInBundleMaterials()
    {
        var renderer = ModelRenderer;
        if (renderer == null) return;
        var slots = new Material?[mMaterialNames.Length];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = HotAssets.TryGetAssetByAb<Material>(mMaterialNames[i].Replace(InstanceSuffix, ""));
        renderer.SharedMaterials = slots;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || mCurMaterial == null) return;
        var camera = Camera.Main;
        if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        PaintModelManager.Instance.PaintModelByRaycast(hit, mCurMaterial);
        var renderer = ModelRenderer;
        if (renderer != null) mMaterialNames = NamesOf(renderer.SharedMaterials);
    }

    /// <summary>The model gets its own materials back and both lists are emptied.</summary>
    public void ClearAll()
    {
        var renderer = ModelRenderer;
        if (renderer != null) renderer.SharedMaterials = mOrigMaterials;
        mMaterialNames = NamesOf(mOrigMaterials);
        typeItemList.Clear();
        mCurMaterial = null;
        mCurTypeItem = null;
        mCurMatItem = null;
        ClearChildren(typeParentRoot);
        ClearChildren(matParentRoot);
        PaintModelManager.Instance.Reset();
    }

    private static void ClearChildren(Transform? root)
    {
        if (root == null) return;
        for (var i = root.ChildCount - 1; i >= 0; i--) DestroyImmediate(root.GetChild(i).SceneObject);
    }
}
