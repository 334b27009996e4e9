using Tintaloo.Engine;

namespace Tintaloo.Game.Buttons;

/// <summary>The privacy-policy button's settings: the font of the panel it opens.</summary>
public sealed class UIButtonPrivacyPolicyView : Component
{
    public Font? fontAsset;
}
