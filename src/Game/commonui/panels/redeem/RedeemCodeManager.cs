using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>Opens the redeem-code panel; at most one is open at a time.</summary>
public static class RedeemCodeManager
{
    public const string LandscapeTemplate = "RedeemCodeL";
    public const string PortraitTemplate = "RedeemCodeP";

    private sealed class RunData
    {
        public SceneObject? s_RedeemObj;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The panel now shown, if any.</summary>
    public static SceneObject? s_RedeemObj => S.s_RedeemObj.Exists() ? S.s_RedeemObj : null;

    /// <summary>The open panel when there is one (its callback unchanged), else a new one opening.</summary>
    public static SceneObject? Show(bool isLandscape, Action<int>? onRedeemUsed, Canvas? renderCanvas = null, Transform? origin = null)
    {
        var open = s_RedeemObj;
        if (open != null && !open.IsDestroying) return open;
        renderCanvas ??= PanelPlacement.FirstCanvas();
        var panel = PanelPlacement.Instantiate<RedeemCodeScript>(isLandscape ? LandscapeTemplate : PortraitTemplate, renderCanvas);
        if (panel == null) return null;
        S.s_RedeemObj = panel.SceneObject;
        panel.onRedeemUsed = onRedeemUsed;
        panel.mOrigin = origin;
        panel.StartTask(panel.Open(origin));
        return panel.SceneObject;
    }
}
