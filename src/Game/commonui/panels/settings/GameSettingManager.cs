/*
 * Creates the settings panel from the config's template and binds it to that config, first storing
 * the first canvas in the config if none is set; a missing template is logged and gives null.
 */
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>Opens the settings panel; one panel per call.</summary>
public static class GameSettingManager
{
    public static GameSettingScript? Show(GameSettingConfig config)
    {
        config.RenderCanvas ??= PanelPlacement.FirstCanvas();
        var template = config.Prefab;
        if (template == null)
        {
            Log.Error($"Settings panel template '{config.prefab}' not found.");
            return null;
        }
        var panel = PanelPlacement.Instantiate<GameSettingScript>(template, config.RenderCanvas, config.prefab);
        panel?.Show(config, null);
        return panel;
    }
}
