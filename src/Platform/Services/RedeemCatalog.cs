/*
 * Turns the redeem code table into a lookup from code to kind, which RedeemStandIn.Decide
 * consults. LoadPackaged reads the file and hands its text to Parse, which deserializes and checks
 * it and reports bad content as FormatException. LoadPackaged catches that along with file errors,
 * logs it and returns an empty table.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

/// <summary>What a code in the table is.</summary>
public enum RedeemCodeKind
{
    /// <summary>Accepted once, for whoever comes first; already used afterwards.</summary>
    Once,
    /// <summary>Accepted once per device.</summary>
    PerDevice,
    /// <summary>Always answered as already used.</summary>
    Used,
    /// <summary>Always answered as a service failure.</summary>
    Failure,
}

/// <summary>The redeem service's codes, read from "RemoteServices/redeem.json" (built from content/services/redeem.json).</summary>
public sealed class RedeemCatalog
{
    public const string FileName = "redeem.json";

    private static readonly Regex s_code = new("^[0-9]{6}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Deserialization matches the JSON property by this exact lower-case name, so renaming it
    /// changes the file format.
    /// </summary>
    public Dictionary<string, RedeemCodeKind> codes { get; set; } = new();

    /// <summary>
    /// An unknown property is an error instead of being ignored, and a kind is given by name:
    /// "perDevice" reads as PerDevice, while a number is refused.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public static RedeemCatalog Parse(string json)
    {
        RedeemCatalog? catalog;
        try { catalog = JsonSerializer.Deserialize<RedeemCatalog>(json, JsonOptions); }
        catch (JsonException e) { throw new FormatException(e.Message); }
        // The JSON literal null deserializes to null without an exception.
        if (catalog == null) throw new FormatException("the table is empty");
        foreach (var code in catalog.codes.Keys)
            if (!s_code.IsMatch(code)) throw new FormatException($"code '{code}' is not six digits");
        return catalog;
    }

    public static RedeemCatalog LoadPackaged(string servicesFolder)
    {
        var path = Path.Combine(servicesFolder, FileName);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Redeem stand-in: code table '{path}' cannot be read ({e.Message}); every code is invalid.");
            // With no entries, Decide answers Invalid (1) for whatever code arrives, and the
            // service still starts.
            return new RedeemCatalog();
        }
    }
}
