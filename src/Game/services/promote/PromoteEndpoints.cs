using Tintaloo.Engine;
using Tintaloo.Platform.Services;

namespace Tintaloo.Services.Promote;

/// <summary>
/// Where the promotion and report services are, read from the host's service addresses at every request, so the
/// settings (or a test) may point them elsewhere before any request is made.
/// </summary>
public static class PromoteEndpoints
{
    public const string IconListPath = "/promote_app/more/icon_info/v1";
    public const string InterstitialPath = "/promote_app/cross/ad_info/v1";

    private static RemoteServiceAddresses Addresses =>
        (GameHost.Current?.Service<RemoteServices>() ?? new RemoteServices()).Addresses;

    public static string PromotionOrigin => Addresses.PromotionUrl;

    public static string ReportOrigin => Addresses.ReportUrl;

    public static string IconList => PromotionOrigin + IconListPath;

    public static string Interstitial => PromotionOrigin + InterstitialPath;
}
