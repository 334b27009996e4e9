/*
 * Fills the doll picture's view once its prefab has loaded and keeps two strips of light moving
 * over it until Deinitialize. Initialize reads currentKey and headKey only at that moment, so both
 * must be set before the view loads; it takes textures from P001Test and hands the head key to
 * GuestPictures. LiuGuangInit gives each strip its own material and registers Update, which drives
 * both lights from one shared timer.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;

namespace Tintaloo.Game.Guest;

/// <summary>
/// The picture of the doll the guest wants, in the level's background, with two strips of light sweeping across
/// it. On a VIP level the guest shows the doll's list picture over the background instead, in the VIP frame with
/// its titles.
/// </summary>
public sealed class NpcShowModel : Controller<NpcShowModel>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/NpcShowModel.prefab";
    public const string ShowSound = "Common:bloom";
    public const string LightRangeName = "_LightRange";

    private static readonly int LightRange = Shader.PropertyToID(LightRangeName);

    private int _currentKey;
    private string? _headKey;
    private Transform? vipHead;
    private Transform? vipTitle;
    private RawImage? roleModel;
    private RawImage? vipRole;
    private RawImage? skyImage;
    private float liuGuangTimer = 8f;
    private readonly float liuGuangTime = 8f;
    /// <summary>
    /// Light position units per second. The 3 holds only while the first strip has no material to
    /// read _LightSpeed from; at 3, the 13 units from 8 to -5 take about 4.3 seconds.
    /// </summary>
    private float smooth = 3f;
    private float spacing;
    private Shader? flowLightShader;
    private Image? liuGuang;
    private Image? liuGuang2;
    private Transform? superTitle;
    private Transform? titleText;
    private Material? _flowLightMat2;
    private Material? _flowLightMat;
    private Action? _update;

    public NpcShowModel()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(CustomersDemands.ParentName)?.SceneObject);
    }

    public int currentKey
    {
        get => _currentKey;
        set => _currentKey = value;
    }

    public string? headKey
    {
        get => _headKey;
        set => _headKey = value;
    }

    /// <summary>Where the first strip's light is now (8 down to -5, then again).</summary>
    public float lightPosition => liuGuangTimer;

    public float lightSpeed => smooth;

    public float lightSpacing => spacing;

    public Image? firstStrip => liuGuang;

    public Image? secondStrip => liuGuang2;

    /// <summary>
    /// Built on the first read, so the first strip and flowLightShader must be found before it. A
    /// null result is not remembered: the next read tries again.
    /// </summary>
    private Material? flowLightMat => _flowLightMat ??= MakeStripMaterial();

    private Material? flowLightMat2 => _flowLightMat2 ??= MakeStripMaterial();

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        LiuGuangInit(view);
        superTitle = view.GetChildByNameRecursively("SuperTitle");
        titleText = view.GetChildByNameRecursively("TitleText");
        skyImage = view.GetChildByNameRecursively("SkyBox")?.SceneObject.GetComponent<RawImage>();
        vipRole = view.GetChildByNameRecursively("Doll")?.SceneObject.GetComponent<RawImage>();
        vipHead = view.GetChildByNameRecursively("VipPicFrame");
        vipTitle = view.GetChildByNameRecursively("VipTitle");
        roleModel = view.GetChildByNameRecursively("ModelView")?.SceneObject.GetComponent<RawImage>();
        if (roleModel != null) roleModel.Texture = P001Test.showDialogModel;
        if (skyImage != null) skyImage.Texture = P001Test.showSky;

        // Only the VIP case switches objects on or off; on other levels they stay as the prefab
        // has them.
        if (DataTemporary.instance.GetLevelIsVIP(_currentKey))
        {
            roleModel?.SceneObject.SetActive(false);
            vipHead?.SceneObject.SetActive(true);
            Function.PlayParticle(NpcDialog.VipFrameParticle, vipHead, null, -1f, CustomersDemands.EffectLayer, CustomersDemands.EffectOrder);
            vipTitle?.SceneObject.SetActive(true);
            skyImage?.SceneObject.SetActive(true);
            vipRole?.SceneObject.SetActive(true);
            superTitle?.SceneObject.SetActive(true);
            titleText?.SceneObject.SetActive(true);
        }

        // Runs on VIP and ordinary levels alike. Without a head key neither picture is requested
        // and both images keep what the view holds.
        if (!string.IsNullOrEmpty(_headKey))
        {
            GuestPictures.LoadWantedDollIcon(_headKey, vipRole);
            GuestPictures.LoadGuestHead(_headKey, view.GetChildByNameRecursively("NpcHead")?.SceneObject.GetComponent<Image>());
        }
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        SoundUtils.PlaySound(ShowSound, false, 0f);
    }

    protected override void Deinitialize()
    {
        // _update is null when Initialize stopped for want of a view. Left registered, Update
        // would still be called after the picture has gone.
        if (_update != null) Lifecycle.Live?.update.Remove(_update);
        _update = null;
        base.Deinitialize();
    }

    /// <summary>Takes the light off both strips (a replayed order shows the picture still).</summary>
    public void RemoveLight()
    {
        // Only the images lose their materials; Update keeps counting and writing to the kept
        // ones. Called before the view has loaded, this does nothing, and LiuGuangInit then puts
        // the light on.
        if (liuGuang.Exists()) liuGuang!.Material = null;
        if (liuGuang2.Exists()) liuGuang2!.Material = null;
    }

    private void LiuGuangInit(Transform view)
    {
        _update = Update;
        Lifecycle.instance.update.Add(_update);
        flowLightShader = Shader.Find(Shader.FlowLight);
        liuGuang = view.GetChildByNameRecursively("liuguang")?.SceneObject.GetComponent<Image>();
        liuGuang2 = view.GetChildByNameRecursively("liuguang2")?.SceneObject.GetComponent<Image>();
        var source = liuGuang?.Material;
        if (source != null)
        {
            // Must be read before the strip's material is replaced below: MakeStripMaterial copies
            // neither _LightSpacing nor _LightSpeed.
            spacing = source.GetFloat("_LightSpacing");
            smooth = source.GetFloat("_LightSpeed");
        }
        if (liuGuang != null) liuGuang.Material = flowLightMat;
        // By now the first strip wears its new material, so the second is copied from that copy
        // and gets the same colour, width, angle and stencil values.
        if (liuGuang2 != null) liuGuang2.Material = flowLightMat2;
    }

    // A strip's own material: the first strip's light settings, so both strips look alike and move apart only by their offset.
    private Material? MakeStripMaterial()
    {
        var source = liuGuang?.Material;
        if (source == null || flowLightShader == null) return null;
        var made = new Material(flowLightShader, "FlowLight");
        made.SetColor("_LightColor", source.GetColor("_LightColor"));
        // The copied _LightRange is only a starting value, since Update overwrites it. The stencil
        // values keep the strip under the same stencil test as its source.
        foreach (var name in new[] { "_LightWidth", "_LightAngle", "_LightRange", "_StencilComp", "_Stencil", "_StencilOp", "_StencilWriteMask", "_StencilReadMask" })
            made.SetFloat(name, source.GetFloat(name));
        return made;
    }

    private void Update()
    {
        liuGuangTimer -= Time.DeltaTime * smooth;
        // Restarts at exactly 8, dropping any overshoot: -5.2 becomes 8, not 7.8.
        if (liuGuangTimer <= -5f) liuGuangTimer = liuGuangTime;
        _flowLightMat?.SetFloat(LightRange, liuGuangTimer);
        // With a spacing of 2, this light runs from 10 to about -3 while the first runs from 8 to
        // -5.
        _flowLightMat2?.SetFloat(LightRange, spacing + liuGuangTimer);
    }
}
