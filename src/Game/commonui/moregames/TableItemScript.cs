/*
 * Fills a row from a DisplayModel when PromoteUIScript.CreateTable calls Setup on a new cell. Old
 * listeners are cleared before the install tap is wired, so repeating Setup leaves one handler,
 * for the latest model. Parts left unassigned are skipped.
 */
using Tintaloo.Engine;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>One row of the more-games page: icon, name, description and the install button.</summary>
public class TableItemScript : Component
{
    public RawImage? icon;
    public Text? appName;
    public Text? desc;
    public Text? buttonText;
    public Button? installButton;

    public void Setup(DisplayModel dm, int index)
    {
        if (installButton != null)
        {
            installButton.OnClick.RemoveAllListeners();
            installButton.OnClick.AddListener(() => PromoteUIScript.OpenLaunchUrl(dm.launchUrl));
        }
        if (icon != null) icon.Texture = dm.icon;
        if (appName != null) appName.Content = dm.appName;
        if (desc != null) desc.Content = dm.desc;
        if (buttonText != null) buttonText.Content = dm.buttonText;
    }
}
