using System.Text.Json;
using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

/// <summary>
/// Where the game's clients reach the remote services. The analytics bases are those its settings name: the
/// client appends the app id to <paramref name="AnalyticsTrackUrl"/> and the install query to
/// <paramref name="AnalyticsInstallUrl"/>. The others are origins without a slash at the end, to which the
/// clients append their paths ("/promote_app/more/icon_info/v1", "/v2/promo", "/exchange/client/validate").
/// </summary>
public sealed record RemoteServiceAddresses(
    string AnalyticsTrackUrl,
    string AnalyticsInstallUrl,
    string PromotionUrl,
    string ReportUrl,
    string RedeemUrl);

/// <summary>
/// The host's table of remote-service addresses. It starts from the platform settings file; the desktop game then
/// runs the stand-in in process unless the settings switch it off (<see cref="StartConfigured"/>), and a test points
/// it at a stand-in of its own (<see cref="UseStandIn"/>).
/// </summary>
public sealed class RemoteServices : IHostService
{
    /// <summary>The analytics settings asset; the stand-in accepts the app it names, checked with its key.</summary>
    public const string AnalyticsSettingsAsset = "BrightquillSetting";

    private GameHost _host = null!;
    private RemoteServicesStandIn? _owned;
    private RemoteServicesStandIn? _standIn;
    private RemoteServiceAddresses _addresses = new RemoteServiceSettings().ToAddresses();
    private Task<RemoteServicesStandIn>? _starting;

    public RemoteServiceSettings Settings { get; private set; } = new();

    /// <summary>The addresses the clients use; once the stand-in is starting, its own (waiting for it when needed).</summary>
    public RemoteServiceAddresses Addresses
    {
        get
        {
            FinishStart();
            return _addresses;
        }
        private set => _addresses = value;
    }

    /// <summary>The stand-in the addresses point at, when one runs (waiting for one that is starting).</summary>
    public RemoteServicesStandIn? StandIn
    {
        get
        {
            FinishStart();
            return _standIn;
        }
        private set => _standIn = value;
    }

    public void Attach(GameHost host)
    {
        _host = host;
        Settings = PlatformSettings.Load(host.WritableFolder).RemoteServices;
        Addresses = Settings.ToAddresses();
    }

    /// <summary>Points every client at <paramref name="standIn"/>; when owned, the host stops it at its end.</summary>
    public void UseStandIn(RemoteServicesStandIn standIn, bool owned)
    {
        FinishStart();
        if (_owned != null && !ReferenceEquals(_owned, standIn)) _owned.Dispose();
        _owned = owned ? standIn : null;
        StandIn = standIn;
        Addresses = standIn.Addresses;
    }

    /// <summary>
    /// The desktop start: runs the stand-in when the settings ask for it (the default), accepting the analytics app
    /// of the packaged analytics settings; otherwise the clients keep the settings' own addresses. The stand-in's
    /// database and four listeners are opened on a worker while the start goes on; the first look at
    /// <see cref="Addresses"/> or <see cref="StandIn"/> waits for them.
    /// </summary>
    public void StartConfigured()
    {
        if (!Settings.RunStandIn || _standIn != null || _starting != null) return;
        var options = new RemoteServicesStandInOptions
        {
            RecordsFolder = _host.WritableFolder,
            PackagedFolder = _host.PackagedFolder,
            AnalyticsApps = PackagedAnalyticsApp(),
        };
        _starting = Task.Run(() => new RemoteServicesStandIn(options));
    }

    /// <summary>Takes the stand-in a start made on its worker (once), or logs why there is none.</summary>
    private void FinishStart()
    {
        var starting = _starting;
        if (starting == null) return;
        _starting = null;
        try
        {
            var standIn = starting.GetAwaiter().GetResult();
            UseStandIn(standIn, owned: true);
            Log.Info($"Remote services stand-in on 127.0.0.1: analytics {standIn.Analytics.Port}, promotion {standIn.Promotion.Port}, " +
                     $"reports {standIn.Reports.Port}, redeem {standIn.Redeem.Port}");
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or IOException or UnauthorizedAccessException
                                       or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error($"Remote services stand-in could not start ({e.Message}); the clients use the addresses of the settings.");
        }
    }

    private Dictionary<string, string> PackagedAnalyticsApp()
    {
        var apps = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = _host.Service<ResourceStore>().LoadText(AnalyticsSettingsAsset);
        if (text == null) return apps;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("appID", out var id) && id.ValueKind == JsonValueKind.String &&
                doc.RootElement.TryGetProperty("appKey", out var key) && key.ValueKind == JsonValueKind.String &&
                id.GetString()!.Length > 0)
                apps[id.GetString()!] = key.GetString()!;
        }
        catch (JsonException e)
        {
            Log.Error($"Remote services stand-in: '{AnalyticsSettingsAsset}' is not readable JSON ({e.Message}); no analytics app is accepted.");
        }
        return apps;
    }

    public void Dispose()
    {
        FinishStart();
        _owned?.Dispose();
        _owned = null;
        StandIn = null;
    }
}

/// <summary>The "remoteServices" section of the platform settings file.</summary>
public sealed class RemoteServiceSettings
{
    /// <summary>True: the desktop game runs the stand-in in process and every client talks to it.</summary>
    public bool RunStandIn { get; set; } = true;

    public string AnalyticsTrackUrl { get; set; } = "https://track.brightquill.example/v1/track/";
    public string AnalyticsInstallUrl { get; set; } = "https://track.brightquill.example/installs.do/brightquill/";
    public string PromotionUrl { get; set; } = "https://promote.tintaloo.example";
    public string ReportUrl { get; set; } = "http://report.tintaloo.example";
    public string RedeemUrl { get; set; } = "https://redeem.tintaloo.example";

    public RemoteServiceAddresses ToAddresses() => new(
        AnalyticsTrackUrl ?? "", AnalyticsInstallUrl ?? "", PromotionUrl ?? "", ReportUrl ?? "", RedeemUrl ?? "");
}
