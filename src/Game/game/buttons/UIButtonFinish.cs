using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>The colouring page's Finish button: its tap posts "OnClickFinish"; it glows while it is shown.</summary>
public sealed class UIButtonFinish : UIButtonBase<UIButtonFinish>
{
    public const string GlowParticle = "Particles/Prefabs/P002Coloring/Coloring/UI/gfx_P002_NextBtn.prefab";

    private Particle? _glow;

    public UIButtonFinish() => _loader = SceneButton.Loader(nameof(UIButtonFinish));

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () => NotificationCenter.Post(NotificationName.OnClickFinish, this, NotificationName.OnClickFinish));
        if (!_target.Exists()) return;
        _glow = Function.PlayParticle(GlowParticle, _target!.Transform.GetChildByNameRecursively("PointParticle"), null, -1f, "AnchorUI", 10000);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        // The button's object stays in the scene; its glow goes with the controller, so showing it again adds no second one.
        _glow?.Dismiss(null, false);
        _glow = null;
    }
}
