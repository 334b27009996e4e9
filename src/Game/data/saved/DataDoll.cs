using System.Text.Json;
using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>
/// The colouring of one doll: the material of each of its 13 parts, the show item chosen per show type, and the
/// material brush the player holds. Each holder (page, popup, tool) makes its own and sets <see cref="dollKey"/>.
/// Getters work out a missing value's default and keep it like a chosen one (it is saved with the rest); setters
/// raise their event after the value is held, also when it is unchanged.
/// Stored (free mode) as two JSON objects: "DataDoll_MaterialDict_" + doll key and "DataDoll_ShowDict_" + doll key.
/// </summary>
public sealed class DataDoll : DataBase<DataDoll>
{
    public const int PartCount = 13;

    private string? _dollKey;
    private Dictionary<int, string> _materialDict = new();

    /// <summary>[part index (int), material key (text)].</summary>
    public event DataDelegate? onMaterialChanged;

    private Dictionary<string, string> _showDict = new(StringComparer.Ordinal);

    /// <summary>[show type (text), number (text)].</summary>
    public event DataDelegate? onShowChanged;

    private string? _materialBrushType;

    /// <summary>[material type (text)].</summary>
    public event DataDelegate? onMaterialBrushTypeChanged;

    private readonly Dictionary<string, string> _materialBrushDict = new(StringComparer.Ordinal);

    /// <summary>[material type (text), number (text)].</summary>
    public event DataDelegate? onMaterialBrushChanged;

    /// <summary>Type:Number; null or empty means no doll. Setting it changes nothing else.</summary>
    public string? dollKey
    {
        get => _dollKey;
        set => _dollKey = value;
    }

    /// <summary>The material type of the open colouring tab; null until set.</summary>
    public string? materialBrushType => _materialBrushType;

    /// <summary>The part's material key; a missing one is the doll's default suit's, kept from then on.</summary>
    public string GetMaterial(int index)
    {
        if (_materialDict.TryGetValue(index, out var key)) return key;
        var material = string.IsNullOrEmpty(_dollKey) ? "" : GetSuitMaterial(DefaultSuitKey(_dollKey), index);
        _materialDict[index] = material;
        return material;
    }

    public void SetMaterial(int index, string key)
    {
        _materialDict[index] = key ?? "";
        onMaterialChanged?.Invoke([index, key ?? ""]);
    }

    /// <summary>The chosen number of a show type; by default "000" for "Particle", else the type's first row by sort.</summary>
    public string GetShow(string type)
    {
        if (_showDict.TryGetValue(type ?? "", out var number)) return number;
        var found = type == "Particle" ? "000" : FirstNumber(ItemShowByte.Instance?.Lis(type ?? ""), r => r.key, r => r.sort);
        // A type the table does not list has no default; nothing is kept, so a later read can still find one.
        if (found == null) return "";
        _showDict[type!] = found;
        return found;
    }

    public void SetShow(string type, string number)
    {
        _showDict[type ?? ""] = number ?? "";
        onShowChanged?.Invoke([type ?? "", number ?? ""]);
    }

    public void SetMaterialBrushType(string type)
    {
        _materialBrushType = type;
        onMaterialBrushTypeChanged?.Invoke([type]);
    }

    /// <summary>The number chosen in a material type; by default the type's first row by sort.</summary>
    public string GetMaterialBrush(string type)
    {
        if (_materialBrushDict.TryGetValue(type ?? "", out var number)) return number;
        var found = FirstNumber(ItemMaterialByte.Instance?.Lis(type ?? ""), r => r.key, r => r.sort);
        if (found == null) return "";
        _materialBrushDict[type!] = found;
        return found;
    }

    public void SetMaterialBrush(string type, string number)
    {
        _materialBrushDict[type ?? ""] = number ?? "";
        onMaterialBrushChanged?.Invoke([type ?? "", number ?? ""]);
    }

    /// <summary>Applies a suit of the colour table part by part, 0 to 12; an empty element leaves its part as it is.</summary>
    public void SuitColoring(string suitKey)
    {
        Log.Info("SuitColoring:" + suitKey);
        var row = DollColorByte.Instance?.Tem(suitKey ?? "");
        if (row == null) return;
        for (var i = 0; i < PartCount; i++)
        {
            var element = Element(row, i);
            if (!string.IsNullOrEmpty(element)) SetMaterial(i, element);
        }
    }

    /// <summary>Writes both maps as they stand, cached defaults included. Both land in the same frame's commit.</summary>
    public void SaveDataToDisk()
    {
        if (string.IsNullOrEmpty(_dollKey)) return;
        StoredSettings.SetString(MaterialKey(_dollKey), JsonText.Serialize(_materialDict, pretty: true));
        StoredSettings.SetString(ShowKey(_dollKey), JsonText.Serialize(_showDict, pretty: true));
    }

    /// <summary>
    /// Replaces both maps with the stored ones (nothing stored: empty maps). A stored value that cannot be read
    /// is logged and gives an empty map; its text stays stored until the next save.
    /// </summary>
    public void GetDataFromDisk()
    {
        if (string.IsNullOrEmpty(_dollKey)) return;
        _materialDict = ReadMap<int>(MaterialKey(_dollKey), "ReadMaterialDictFailed:");
        _showDict = new Dictionary<string, string>(ReadMap<string>(ShowKey(_dollKey), "ReadShowDictFailed:"), StringComparer.Ordinal);
    }

    /// <summary>
    /// The suit's material for a part: the part's own element, else (when that one is empty) the suit's first
    /// non-empty element, so a part always gets a material of the suit; "" when the suit has no row or no element.
    /// </summary>
    public static string GetSuitMaterial(string suitKey, int index)
    {
        var row = DollColorByte.Instance?.Tem(suitKey ?? "");
        if (row == null) return "";
        var own = index is >= 0 and < PartCount ? Element(row, index) : null;
        if (!string.IsNullOrEmpty(own)) return own;
        for (var i = 0; i < PartCount; i++)
        {
            var element = Element(row, i);
            if (!string.IsNullOrEmpty(element)) return element;
        }
        return "";
    }

    /// <summary>"Princess:001" gives "Default:Princess001".</summary>
    private static string DefaultSuitKey(string dollKey)
    {
        var colon = dollKey.IndexOf(':');
        var type = colon < 0 ? dollKey : dollKey[..colon];
        var number = colon < 0 ? "" : dollKey[(colon + 1)..];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "Default:{0}{1}", type, number);
    }

    private static string? Element(DollColorByte.DollColor row, int index) => index switch
    {
        0 => row.Element0,
        1 => row.Element1,
        2 => row.Element2,
        3 => row.Element3,
        4 => row.Element4,
        5 => row.Element5,
        6 => row.Element6,
        7 => row.Element7,
        8 => row.Element8,
        9 => row.Element9,
        10 => row.Element10,
        11 => row.Element11,
        12 => row.Element12,
        _ => null,
    };

    /// <summary>The number after ':' of the row with the smallest sort (the earlier row on a tie); null without rows.</summary>
    private static string? FirstNumber<TRow>(List<TRow>? rows, Func<TRow, string?> key, Func<TRow, int> sort)
    {
        if (rows == null) return null;
        TRow? best = default;
        var found = false;
        foreach (var row in rows)
        {
            if (found && sort(row) >= sort(best!)) continue;
            best = row;
            found = true;
        }
        if (!found) return null;
        var k = key(best!) ?? "";
        var colon = k.IndexOf(':');
        return colon < 0 ? "" : k[(colon + 1)..];
    }

    private static Dictionary<TKey, string> ReadMap<TKey>(string storedKey, string errorPrefix) where TKey : notnull
    {
        var text = StoredSettings.GetString(storedKey, "");
        if (string.IsNullOrEmpty(text)) return new Dictionary<TKey, string>();
        Dictionary<TKey, string?>? read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<TKey, string?>>(text, JsonText.Compact);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or FormatException)
        {
            Log.Error(errorPrefix + e.Message);
            return new Dictionary<TKey, string>();
        }
        if (read == null)
        {
            Log.Error(errorPrefix + "the stored text is not a JSON object");
            return new Dictionary<TKey, string>();
        }
        var map = new Dictionary<TKey, string>();
        foreach (var (k, v) in read)
        {
            if (v != null) map[k] = v;
            else Log.Error($"{errorPrefix}'{k}' has no value; it is left out");
        }
        return map;
    }

    private static string MaterialKey(string dollKey) => StoredKey("MaterialDict", dollKey);

    private static string ShowKey(string dollKey) => StoredKey("ShowDict", dollKey);
}
