using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Guest;

/// <summary>
/// The guest's speech bubble in the order chat, with the guest's head; on a VIP level it wears the picture frame,
/// the title and the frame's sparkle.
/// </summary>
public sealed class NpcDialog : Dialog<NpcDialog>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/NpcDialog.prefab";
    public const string VipFrameParticle = "Particles/Prefabs/P003GuestLevel/VIP/gfx_P003_PictureFrameVIP";

    private Transform? vipHead;
    private Transform? vipTitle;
    private int _currentKey;
    private string? _headKey;

    public NpcDialog()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(CustomersDemands.ParentName)?.SceneObject);
    }

    /// <summary>The level number of the order.</summary>
    public int currentKey
    {
        get => _currentKey;
        set => _currentKey = value;
    }

    /// <summary>The level key whose guest head the bubble shows.</summary>
    public string? headKey
    {
        get => _headKey;
        set => _headKey = value;
    }

    /// <summary>The bubble's label as filled.</summary>
    public Text? label => dialogText;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        vipHead = view.GetChildByNameRecursively("VipPicFrame");
        vipTitle = view.GetChildByNameRecursively("VipTitle");
        dialogText = view.GetChildByNameRecursively("TextPlayerSend")?.SceneObject.GetComponent<Text>();
        if (dialogText != null)
        {
            dialogText.SupportRichText = true;
            dialogText.Content = WordsWrapOrEmpty(GuestLineLength);
        }
        var vip = DataTemporary.instance.GetLevelIsVIP(_currentKey);
        vipHead?.SceneObject.SetActive(vip);
        vipTitle?.SceneObject.SetActive(vip);
        if (vip) Function.PlayParticle(VipFrameParticle, vipHead, null, -1f, CustomersDemands.EffectLayer, CustomersDemands.EffectOrder);
        GuestPictures.LoadGuestHead(_headKey, view.GetChildByNameRecursively("NpcHead")?.SceneObject.GetComponent<Image>());
    }

    // An empty line (a grade with no reaction) shows an empty bubble, without the missing-words error.
    private string WordsWrapOrEmpty(int length) => string.IsNullOrEmpty(_itemKey) ? "" : WordsWrap(length) ?? "";
}
