using Tintaloo.Engine;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>One banner of the more-games page: the promoted game's picture; a tap opens its launch address.</summary>
public class BannerItemScript : Component
{
    private RawImage? _rawImage;

    public RawImage? rawImage => _rawImage ??= GetComponent<RawImage>();

    public void Setup(DisplayModel dm, int index)
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => PromoteUIScript.OpenLaunchUrl(dm.launchUrl));
        }
        if (rawImage != null) rawImage.Texture = dm.banner;
    }
}
