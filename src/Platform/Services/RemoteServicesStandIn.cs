using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

/// <summary>How a stand-in is set up.</summary>
public sealed class RemoteServicesStandInOptions
{
    /// <summary>Where the stand-in keeps its records file (the writable folder).</summary>
    public required string RecordsFolder { get; init; }

    /// <summary>The packaged folder holding "RemoteServices/" (catalog, code table, icons, pictures, videos).</summary>
    public required string PackagedFolder { get; init; }

    /// <summary>Analytics apps accepted, by app id, with the key their posts are signed with.</summary>
    public IReadOnlyDictionary<string, string> AnalyticsApps { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// The four remote services of the game, each on its own port of 127.0.0.1: partner analytics, promotion,
/// promotion reports and redeem codes. The desktop game runs one in process; a test starts its own, sets how each
/// endpoint answers (<see cref="StandInEndpoint.Reply"/> and the services' knobs) and reads what was received.
/// See docs/remote-services.md.
/// </summary>
public sealed class RemoteServicesStandIn : IDisposable
{
    /// <summary>The folder inside the packaged folder that the content builder fills for the stand-in.</summary>
    public const string PackagedFolderName = "RemoteServices";

    public RemoteServicesStandIn(RemoteServicesStandInOptions options)
    {
        var folder = Path.Combine(options.PackagedFolder, PackagedFolderName);
        Records = new StandInRecords(options.RecordsFolder);
        try
        {
            Analytics = new AnalyticsStandIn(Records, options.AnalyticsApps);
            Promotion = new PromotionStandIn(folder, PromotionCatalog.LoadPackaged(folder));
            Reports = new ReportsStandIn(Records);
            Redeem = new RedeemStandIn(Records, RedeemCatalog.LoadPackaged(folder));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public AnalyticsStandIn Analytics { get; } = null!;
    public PromotionStandIn Promotion { get; } = null!;
    public ReportsStandIn Reports { get; } = null!;
    public RedeemStandIn Redeem { get; } = null!;

    /// <summary>Everything the services recorded, in their SQLite file.</summary>
    public StandInRecords Records { get; }

    public IEnumerable<StandInService> Services => new StandInService[] { Analytics, Promotion, Reports, Redeem }.Where(s => s != null);

    /// <summary>The base addresses a client uses to reach these services.</summary>
    public RemoteServiceAddresses Addresses => new(
        AnalyticsTrackUrl: Analytics.TrackUrl,
        AnalyticsInstallUrl: Analytics.InstallUrl,
        PromotionUrl: Promotion.BaseUrl,
        ReportUrl: Reports.BaseUrl,
        RedeemUrl: Redeem.BaseUrl);

    /// <summary>
    /// Starts a stand-in with the host's folders, points the host's <see cref="RemoteServices"/> at it and leaves
    /// it to the host, which stops it when it ends.
    /// </summary>
    public static RemoteServicesStandIn StartFor(GameHost host, IReadOnlyDictionary<string, string>? analyticsApps = null)
    {
        var standIn = new RemoteServicesStandIn(new RemoteServicesStandInOptions
        {
            RecordsFolder = host.WritableFolder,
            PackagedFolder = host.PackagedFolder,
            AnalyticsApps = analyticsApps ?? new Dictionary<string, string>(),
        });
        host.Service<RemoteServices>().UseStandIn(standIn, owned: true);
        return standIn;
    }

    /// <summary>Every endpoint back to its own answer, every port accepting again, the knobs at their defaults.</summary>
    public void ResetReplies()
    {
        foreach (var s in Services) s.ResetReplies();
        Promotion.IconListAct = 1;
        Promotion.InterstitialAct = 1;
        Promotion.IconSize = StandInIconSize.Catalog;
        Promotion.InterstitialMaterial = null;
        Promotion.OmitInterstitialIcon = false;
        Redeem.ForcedCode = null;
        Redeem.ForcedData = null;
    }

    public void Dispose()
    {
        foreach (var s in Services) s.Dispose();
        Records.Dispose();
    }
}
