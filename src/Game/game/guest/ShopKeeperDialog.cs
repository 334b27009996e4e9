/*
 * Fills the shopkeeper's label once, when the view loads, with the wrapped text for the item key,
 * so the key must be set before then.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Guest;

/// <summary>The shopkeeper's speech bubble in the order chat.</summary>
public sealed class ShopKeeperDialog : Dialog<ShopKeeperDialog>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/ShopKeeperDialog.prefab";

    public ShopKeeperDialog()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(CustomersDemands.ParentName)?.SceneObject);
    }

    /// <summary>The bubble's label as filled.</summary>
    public Text? label => dialogText;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        dialogText = _target!.Transform.GetChildByNameRecursively("TextShopKeeper")?.SceneObject.GetComponent<Text>();
        if (dialogText == null) return;
        dialogText.SupportRichText = true;
        // An empty key skips WordsWrap, and a null result from it also becomes the empty text, so
        // the label never keeps the prefab's own words.
        dialogText.Content = (string.IsNullOrEmpty(_itemKey) ? null : WordsWrap(ShopKeeperLineLength)) ?? "";
    }
}
