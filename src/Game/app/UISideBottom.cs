using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.App;

/// <summary>
/// A bar along the bottom of a UI layer (each page has one over the game UI and one over the anchored UI). Its
/// creator binds the scene's "UISideBottom" object with a reference loader. While it is set up it follows the ad
/// glue's banner-height event and lifts itself by the height kept for a banner; this game shows no banner, so the
/// bar stays where the view places it.
/// </summary>
public sealed class UISideBottom : Controller<UISideBottom>
{
    public const string ObjectName = "UISideBottom";

    /// <summary>A banner height from this on is not followed.</summary>
    public const float MaxBannerHeight = 400f;

    private RectTransform? _rectTransform;
    private Action? _listener;

    protected override void Initialize()
    {
        base.Initialize();
        _rectTransform = _target?.Transform as RectTransform;
        _listener = RefreshHeight;
        AdsManager.onRefreshNativeBannerHeight += _listener;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        AdsManager.onRefreshNativeBannerHeight -= _listener;
        _listener = null;
    }

    /// <summary>Lifts the bar to the banner height kept by the ad glue, unless that height is 400 or more.</summary>
    public void RefreshHeight()
    {
        var height = AdsManager.bannerUIHeight;
        if (height >= MaxBannerHeight || _rectTransform == null || !_rectTransform.SceneObject.Exists()) return;
        _rectTransform.AnchoredPosition = new Vector2(0, height);
    }
}
