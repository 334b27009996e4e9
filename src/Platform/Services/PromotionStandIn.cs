/*
 * Answers promotion requests from the catalog and serves the pictures and videos those answers
 * name. The constructor registers one handler per endpoint with the base class. The two JSON
 * handlers check the content type, then the body, then pick games through Offered and build
 * addresses from BaseUrl that lead back to ServeFile, which reads from the services folder. The
 * knobs are volatile fields and the turn counter is advanced atomically, so tests can change
 * answers while requests are being handled.
 */
using System.Text.Json;

namespace Tintaloo.Platform.Services;

/// <summary>Which icons the icon list points at.</summary>
public enum StandInIconSize
{
    /// <summary>Each game's own icons (192 and 96 pixels wide).</summary>
    Catalog,
    /// <summary>Every icon 64 pixels wide (too narrow for a client to keep).</summary>
    Narrow64,
    /// <summary>Every icon 65 pixels wide (just wide enough).</summary>
    Wide65,
}

/// <summary>
/// The maker's promotion service: the promoted games of the more-games button ("/promote_app/more/icon_info/v1"),
/// one interstitial per request ("/promote_app/cross/ad_info/v1", games in turn, pictures and videos), and the
/// files they name under "/files/icons/", "/files/pictures/" and "/files/videos/". Requests are not signed.
/// The requesting game itself is never offered. Knobs change the answers for tests.
/// </summary>
public sealed class PromotionStandIn : StandInService
{
    public const string IconListPath = "/promote_app/more/icon_info/v1";
    public const string InterstitialPath = "/promote_app/cross/ad_info/v1";
    /// <summary>
    /// Compared as exact text, so a variant such as one with a space after the semicolon is
    /// answered 415.
    /// </summary>
    public const string RequestContentType = "application/json;charset=utf-8";

    private static readonly JsonSerializerOptions s_write = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly PromotionCatalog _catalog;
    private readonly string _folder;
    /// <summary>
    /// One counter for all requesters and materials, so requests from different games advance the
    /// same turn.
    /// </summary>
    private int _nextInterstitial;
    private volatile int _iconListAct = 1;
    private volatile int _interstitialAct = 1;
    private volatile StandInIconSize _iconSize = StandInIconSize.Catalog;
    private volatile string? _material;
    private volatile bool _omitIcon;

    internal PromotionStandIn(string servicesFolder, PromotionCatalog catalog) : base("promotion")
    {
        _folder = servicesFolder;
        _catalog = catalog;
        IconList = AddEndpoint("POST", IconListPath, AnswerIconList);
        Interstitial = AddEndpoint("POST", InterstitialPath, AnswerInterstitial);
        // The file endpoints match by prefix, so the handler itself must decide whether the rest
        // of the path is an acceptable file name.
        IconFiles = AddEndpoint("GET", "/files/icons/", r => ServeFile(r, "icons", "image/png"), pathIsPrefix: true);
        PictureFiles = AddEndpoint("GET", "/files/pictures/", r => ServeFile(r, "pictures", "image/png"), pathIsPrefix: true);
        VideoFiles = AddEndpoint("GET", "/files/videos/", r => ServeFile(r, "videos", "video/x-msvideo"), pathIsPrefix: true);
    }

    public StandInEndpoint IconList { get; }
    public StandInEndpoint Interstitial { get; }
    public StandInEndpoint IconFiles { get; }
    public StandInEndpoint PictureFiles { get; }
    public StandInEndpoint VideoFiles { get; }

    public IReadOnlyList<PromotedGame> Games => _catalog.games;

    /// <summary>The icon list's "act": 1 (the list, the default), 0 (switched off) or any other value.</summary>
    public int IconListAct { get => _iconListAct; set => _iconListAct = value; }

    /// <summary>The interstitial answer's "act": 0 is "none to show" (with "msg"); any other value carries "data".</summary>
    public int InterstitialAct { get => _interstitialAct; set => _interstitialAct = value; }

    public StandInIconSize IconSize { get => _iconSize; set => _iconSize = value; }

    /// <summary>null: each game's own material, in turn; "pic" or "vid": only games with that material.</summary>
    public string? InterstitialMaterial { get => _material; set => _material = value; }

    /// <summary>Leaves "icon" out of the interstitial's data (the one member a client must do without).</summary>
    public bool OmitInterstitialIcon { get => _omitIcon; set => _omitIcon = value; }

    /// <summary>
    /// The file name is inserted without escaping, which relies on names built from the plain app
    /// ids that PromotionCatalog.Parse accepts.
    /// </summary>
    public string IconUrl(string file) => $"{BaseUrl}/files/icons/{file}";
    public string PictureUrl(string file) => $"{BaseUrl}/files/pictures/{file}";
    public string VideoUrl(string file) => $"{BaseUrl}/files/videos/{file}";

    private StandInAnswer AnswerIconList(StandInRequest request)
    {
        if (request.ContentType != RequestContentType) return StandInAnswer.Text(415, $"expected Content-Type {RequestContentType}");
        if (!TryReadObject(request.Body, out var body)) return StandInAnswer.Text(400, "body is not a JSON object");
        var appId = Member(body, "appId");
        var chinese = Member(body, "language") == "CN";
        // Read once, so the test for 0 and the value sent agree even if the knob changes
        // meanwhile. Any value other than 0 still carries the full list.
        var act = IconListAct;
        if (act == 0) return Json(new { act, data = (object?)null });
        var appInfo = Offered(appId, null).Select(g => new
        {
            g.markType,
            g.roundAngle,
            highIconUrl = IconUrl(IconFile(g, high: true)),
            lowIconUrl = IconUrl(IconFile(g, high: false)),
            appLaunchUrl = g.launchUrl,
            appName = g.name.For(chinese),
        }).ToList();
        return Json(new { act, data = new { appInfo } });
    }

    /// <summary>
    /// The two edge settings ignore the high flag, so both addresses of every game then name the
    /// same file.
    /// </summary>
    private string IconFile(PromotedGame g, bool high) => IconSize switch
    {
        StandInIconSize.Narrow64 => PromotionCatalog.Narrow64Icon,
        StandInIconSize.Wide65 => PromotionCatalog.Wide65Icon,
        _ => high ? PromotionCatalog.HighIcon(g) : PromotionCatalog.LowIcon(g),
    };

    private StandInAnswer AnswerInterstitial(StandInRequest request)
    {
        if (request.ContentType != RequestContentType) return StandInAnswer.Text(415, $"expected Content-Type {RequestContentType}");
        if (!TryReadObject(request.Body, out var body)) return StandInAnswer.Text(400, "body is not a JSON object");
        // Both knobs are copied first, so that the filter, the material type and the act sent all
        // rest on the same values.
        var act = InterstitialAct;
        var material = InterstitialMaterial;
        var offered = Offered(Member(body, "appId"), material);
        // Having no game left, for instance when the requester is the only one in the catalog, is
        // answered like act 0 whatever the knob says. This also keeps the remainder below from
        // dividing by zero.
        if (act == 0 || offered.Count == 0)
            return Json(new { act = 0, msg = "no promotion to show", data = (object?)null });
        // The increment returns the new value, so with three games offered the first requests get
        // indexes 1, 2, 0, 1. The unsigned cast keeps the index from going negative once the
        // counter wraps past the largest int.
        var g = offered[(int)((uint)Interlocked.Increment(ref _nextInterstitial) % (uint)offered.Count)];
        var chinese = Member(body, "language") == "CN";
        // Anything but "LAND", a missing member included, gets the portrait picture.
        var landscape = Member(body, "landOrPort") == "LAND";
        var picture = PictureUrl(landscape ? PromotionCatalog.LandscapePicture(g) : PromotionCatalog.PortraitPicture(g));
        var type = material ?? g.interstitial;
        // A video answer carries the still picture as well. The variable is typed object because
        // the two shapes are different anonymous types; the serializer writes the runtime type's
        // members.
        object materials = type == "vid"
            ? new { vid = VideoUrl(PromotionCatalog.Video(g)), name = g.name.For(chinese), pic = picture, desc = g.desc.For(chinese) }
            : new { pic = picture };
        // A dictionary rather than an anonymous type, so that "icon" can be left out entirely
        // instead of being sent as null. The icon here is the game's own high one, whatever
        // IconSize says.
        var data = new Dictionary<string, object?>
        {
            ["appLink"] = g.launchUrl,
            ["appName"] = g.name.For(chinese),
            ["appId"] = g.appId,
            ["materialType"] = type,
            ["icon"] = IconUrl(PromotionCatalog.HighIcon(g)),
            ["linkType"] = g.linkType,
            ["appLaunchUrl"] = g.launchUrl,
            ["videoJumpDelay"] = g.videoJumpDelay,
            ["isVideoSkip"] = g.isVideoSkip,
            ["materials"] = materials,
        };
        if (OmitInterstitialIcon) data.Remove("icon");
        return Json(new { act, msg = "ok", data });
    }

    /// <summary>
    /// Keeps catalog order, which the turn-taking depends on. An empty requester, from a request
    /// without "appId", excludes no game with a valid id.
    /// </summary>
    private List<PromotedGame> Offered(string requester, string? material) =>
        _catalog.games.Where(g => g.appId != requester && (material == null || g.interstitial == material)).ToList();

    private StandInAnswer ServeFile(StandInRequest request, string kind, string contentType)
    {
        // Decoded before the checks, so a separator written as %2F is seen by the test on the name
        // even when the raw path shows no further slash.
        var name = Uri.UnescapeDataString(request.Path[request.Path.LastIndexOf('/')..].TrimStart('/'));
        var prefix = $"/files/{kind}/";
        // Only plain file names directly in the kind's folder are served.
        if (request.Path.Length <= prefix.Length || request.Path.IndexOf('/', prefix.Length) >= 0 ||
            name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            return StandInAnswer.Text(404, "no such file");
        var folder = Path.GetFullPath(Path.Combine(_folder, kind));
        var full = Path.GetFullPath(Path.Combine(folder, name));
        // The separator is part of the comparison so that a sibling folder whose name merely
        // begins with the kind, such as "icons2" beside "icons", does not match.
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return StandInAnswer.Text(404, "no such file");
        return new StandInAnswer(200, contentType, File.ReadAllBytes(full));
    }

    private static StandInAnswer Json(object value) => StandInAnswer.Json(JsonSerializer.Serialize(value, s_write));

    /// <summary>
    /// Returns false for malformed or empty JSON and for valid JSON that is not an object, such as
    /// "[]". The root is cloned because the document that owns its memory is disposed on return.
    /// </summary>
    internal static bool TryReadObject(byte[] body, out JsonElement root)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    /// <summary>
    /// A missing member and one that is not a string both give "", so callers fall through to their
    /// defaults: a numeric "language" yields English names. The element must be an object, as
    /// TryReadObject ensures, or the lookup throws.
    /// </summary>
    internal static string Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
