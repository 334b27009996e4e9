using Tintaloo.Engine;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>One banner of the more-games page: the promoted game's picture; a tap opens its launch address.</summary>
public class BannerItemScript : Component
{
    private RawImage? _rawImage;

    public RawImage? rawImage => _rawImage ??= GetComponent<RawImage>();

    /// <summary>
    /// The band of a picture that fills the strip without stretching it: the middle of a wider one, the lower part
    /// of a taller one (where promotion pictures carry the game's name).
    /// </summary>
    public static Rect FillStrip(Texture? picture)
    {
        if (picture == null || picture.Width <= 0 || picture.Height <= 0) return Rect.Unit;
        var aspect = (float)picture.Width / picture.Height;
        if (aspect >= PromoteUIScript.BannerAspect)
        {
            var width = PromoteUIScript.BannerAspect / aspect;
            return new Rect((1 - width) / 2, 0, width, 1);
        }
        var height = aspect / PromoteUIScript.BannerAspect;
        return new Rect(0, (1 - height) * 0.2f, 1, height);
    }

    public void Setup(DisplayModel dm, int index)
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => PromoteUIScript.OpenLaunchUrl(dm.launchUrl));
        }
        if (rawImage == null) return;
        rawImage.Texture = dm.banner;
        rawImage.UvRect = FillStrip(dm.banner);
    }
}
