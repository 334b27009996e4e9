using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Guest;

/// <summary>
/// The end of an order coloured for the guest: the whole request at once, the finished doll, the guest's reaction
/// to the grade and the shopkeeper's farewell, then the next order.
/// </summary>
public sealed partial class CustomersDemands
{
    public const float ReplayViewportHeight = 1141f;
    public const string SadParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_Sad";
    public const string NormalParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_Normal";
    public const string HappyParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_Happy";

    /// <summary>The guest's reaction particle for a grade (1 sad, 2 normal, 3 happy); null for any other grade.</summary>
    public static string? ReactionParticle(int grade) => grade switch
    {
        1 => SadParticle,
        2 => NormalParticle,
        3 => HappyParticle,
        _ => null,
    };

    /// <summary>The whole request at once, without the moving light on the wanted doll, the content placed at its end.</summary>
    public void ReloadDialog()
    {
        PlayStartLines(true);
        if (contentTrans is RectTransform content)
        {
            verticalGr?.ForceRebuild();
            content.LocalPosition = content.LocalPosition with { Y = content.Rect.Height - ReplayViewportHeight };
        }
    }

    /// <summary>Schedules the closing exchange and calls <paramref name="onFinsh"/> 2.2 s later.</summary>
    public void SenFinishMessage(Action? onFinsh)
    {
        _timers.After(0.3f, ShopKeeperShowModel);
        _timers.After(1.3f, () => ShowNpcEnd(false));
        _timers.After(2.1f, () => ShopKeeperDialogEnd(false));
        if (onFinsh != null) _timers.After(2.2f, onFinsh);
    }

    /// <summary>The doll the player coloured, shown by the shopkeeper.</summary>
    public void ShopKeeperShowModel() => PresentItem(ShoKeeperShow.Create(), 0.7f);

    /// <summary>The guest's reaction to the grade, with its particle.</summary>
    public void ShowNpcEnd(bool reLoading)
    {
        var text = GuestLines.ReactionKey(GuestLines.Row(currentLevelIdx, GuestLines.End01)?.txt, startCount);
        var particle = ReactionParticle(startCount);
        if (particle != null) Function.PlayParticle(particle, effectPos, null, 2f, EffectLayer, EffectOrder);
        PresentGuestBubble(text, EndScroll, skipEmpty: false);
    }

    /// <summary>The shopkeeper's farewell, the end_02 line of the level before the order (level 1 for the first two orders).</summary>
    public void ShopKeeperDialogEnd(bool reLoading) =>
        PresentShopKeeperBubble(GuestLines.Row(GuestLines.FarewellLevel(currentLevelIdx), GuestLines.End02)?.txt, EndScroll);

    private float EndScroll => Tintaloo.Data.DataTemporary.instance.GetLevelIsVIP(currentLevelIdx) ? 0.7f : 0.6f;
}
