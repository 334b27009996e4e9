using System.Text.Json;
using System.Text.RegularExpressions;
using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

/// <summary>A text in both languages of the game.</summary>
public sealed class CatalogText
{
    public string en { get; set; } = "";
    public string zh { get; set; } = "";

    public string For(bool chinese) => chinese && zh.Length > 0 ? zh : en;
}

/// <summary>One promoted game: its names, store address, icon look and interstitial.</summary>
public sealed class PromotedGame
{
    public string appId { get; set; } = "";
    public CatalogText name { get; set; } = new();
    public CatalogText desc { get; set; } = new();
    public string launchUrl { get; set; } = "";
    public string linkType { get; set; } = "store";
    public string markType { get; set; } = "";
    public int roundAngle { get; set; } = 30;
    /// <summary>Icon and picture colours, "#RRGGBB".</summary>
    public string color { get; set; } = "#7CC8FF";
    public string ink { get; set; } = "#FFFFFF";
    /// <summary>The icon's glyph, one the content builder draws (heart, star, music, gift, play, ...).</summary>
    public string glyph { get; set; } = "heart";
    /// <summary>The interstitial's material: "pic" or "vid".</summary>
    public string interstitial { get; set; } = "pic";
    public float videoJumpDelay { get; set; } = 3;
    public bool isVideoSkip { get; set; } = true;
}

/// <summary>
/// The promotion service's games, read from "RemoteServices/promotion.json" in the packaged folder (built from
/// content/services/promotion.json), with the names of the files the content builder makes for each game.
/// </summary>
public sealed class PromotionCatalog
{
    public const string FileName = "promotion.json";
    public const int HighIconSize = 192;
    public const int LowIconSize = 96;
    public const int PictureLong = 960;
    public const int PictureShort = 540;

    /// <summary>Icons just at and just above the width a client keeps (wider than 64 pixels).</summary>
    public const string Narrow64Icon = "edge-64.png";
    public const string Wide65Icon = "edge-65.png";

    private static readonly Regex s_appId = new("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$", RegexOptions.CultureInvariant);

    public List<PromotedGame> games { get; set; } = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    public static string HighIcon(PromotedGame g) => g.appId + "-high.png";
    public static string LowIcon(PromotedGame g) => g.appId + "-low.png";
    public static string LandscapePicture(PromotedGame g) => g.appId + "-land.png";
    public static string PortraitPicture(PromotedGame g) => g.appId + "-port.png";
    public static string Video(PromotedGame g) => g.appId + ".avi";

    /// <summary>Reads and checks a catalog; throws <see cref="FormatException"/> naming the fault.</summary>
    public static PromotionCatalog Parse(string json)
    {
        PromotionCatalog? catalog;
        try { catalog = JsonSerializer.Deserialize<PromotionCatalog>(json, JsonOptions); }
        catch (JsonException e) { throw new FormatException(e.Message); }
        if (catalog == null) throw new FormatException("the catalog is empty");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in catalog.games)
        {
            if (!s_appId.IsMatch(g.appId)) throw new FormatException($"app id '{g.appId}' is not a plain id (letters, digits, '.', '_', '-')");
            if (!seen.Add(g.appId)) throw new FormatException($"app id '{g.appId}' is listed twice");
            if (g.interstitial is not ("pic" or "vid")) throw new FormatException($"'{g.appId}': interstitial must be \"pic\" or \"vid\"");
            if (!Uri.TryCreate(g.launchUrl, UriKind.Absolute, out var u) || u.Scheme is not ("https" or "http"))
                throw new FormatException($"'{g.appId}': launchUrl must be an http or https address");
            if (g.name.en.Length == 0) throw new FormatException($"'{g.appId}': the English name is missing");
        }
        return catalog;
    }

    /// <summary>The packaged catalog; an empty one (logged) when it is missing or broken.</summary>
    public static PromotionCatalog LoadPackaged(string servicesFolder)
    {
        var path = Path.Combine(servicesFolder, FileName);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Promotion stand-in: catalog '{path}' cannot be read ({e.Message}); no games are offered.");
            return new PromotionCatalog();
        }
    }
}
