/*
 * Instantiates the landscape or portrait parental gate on the given canvas, or on the first one
 * found, hands it the callback and starts its opening task.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>Opens parental gates: a new one on every call, each with its own digits.</summary>
public static class ParentControlManager
{
    public const string LandscapeTemplate = "ParentControlL";
    public const string PortraitTemplate = "ParentControlP";

    public static ParentControlScript? Show(bool isLandscape, Action<bool>? onValidated, Canvas? renderCanvas = null, Transform? origin = null)
    {
        renderCanvas ??= PanelPlacement.FirstCanvas();
        var name = isLandscape ? LandscapeTemplate : PortraitTemplate;
        var panel = PanelPlacement.Instantiate<ParentControlScript>(name, renderCanvas);
        // Without a panel nothing opens and onValidated is not called from here, so callers must
        // expect null.
        if (panel == null) return null;
        panel.mOrigin = origin;
        panel.OnValidated = onValidated;
        panel.StartTask(panel.Open(origin));
        return panel;
    }
}
