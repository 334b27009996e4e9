/*
 * Loads the config tables again from their source folder and tests the paths their rows lead to
 * against the packaged resources. Run prepares the tables and two lookups, then passes the lookups
 * to Problems as delegates, so the rules themselves touch no files. Problems builds paths from row
 * fields and collects messages, which Run turns into build errors. SheetIndex answers the sprite
 * questions, opening a sheet when it is first asked about and keeping its names for later rows.
 */
using System.Text.Json;
using Tintaloo.ContentBuilder.Bundles;
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Validation;

/// <summary>
/// After everything is built: every doll, material, material type and show row of the tables has something packaged
/// behind it (model, textures, list and line pictures, material, sky, effect, sounds and their clips, icons in their
/// sheets). Each error names the table, the row and what is missing, so the build stops before the game would.
/// </summary>
public sealed class TableRowCheckStep : IBuildStep
{
    public string Name => "table row check";
    /// <summary>
    /// ResourceIndex must see the finished output, so this number has to stay above those of the
    /// steps that write resources.
    /// </summary>
    public int Order => 1010;

    public void Run(BuildContext context)
    {
        var folder = Path.Combine(context.ContentFolder, ConfigTablesStep.SourceFolder);
        if (!Directory.Exists(folder)) return;
        var broken = false;
        // The callback drops the load message and only records that there was one; checking
        // half-loaded tables would produce misleading follow-up errors.
        var set = new ConfigTableSet(ConfigTablesStep.Load(folder, _ => broken = true));
        if (broken) return; // the table step has reported it already
        var packaged = new ResourceIndex(context);
        var sheets = new SheetIndex(packaged);
        foreach (var problem in Problems(set, packaged.Exists, sheets.Has)) context.Error(problem);
    }

    /// <summary>The rows with nothing behind them, as messages; <paramref name="packaged"/> answers for a path as the game asks for it.</summary>
    public static IEnumerable<string> Problems(ConfigTableSet set, Func<string, bool> packaged, Func<string, string, bool> sheetHas)
    {
        // Gives one message or none. An empty path counts as missing, so a required field left
        // blank is reported too.
        IEnumerable<string> Need(string where, string what, string path) =>
            string.IsNullOrEmpty(path) || !packaged(path) ? [$"{where}: {what} '{path}' is not packaged"] : [];
        // A sheet value of "Icons/a" asks for "Icons/a_dynamic.asset". When the sheet itself is
        // missing, that is the only message, since no sprite could be found in it.
        IEnumerable<string> Icon(string where, string? sheet, string? sprite)
        {
            var asset = (sheet ?? "") + "_dynamic.asset";
            if (!packaged(asset)) return [$"{where}: the icon sheet '{asset}' is not packaged"];
            return sheetHas(asset, sprite ?? "") ? [] : [$"{where}: the icon sheet '{asset}' has no sprite '{sprite}'"];
        }

        var problems = new List<string>();
        foreach (var doll in ConfigTableSet.Rows<ItemDollByte.ItemDoll>(set.Get<ItemDollByte>()))
        {
            var where = $"ItemDollByte '{doll.key}'";
            // The model name serves as both folder and file prefix: "Bear" needs
            // Entities/Bear/Prefab/Bear_High.prefab and the textures Bear_d.PSD and Bear_n.PSD
            // under Entities/Bear/Texture.
            var m = doll.modelName ?? "";
            problems.AddRange(Need(where, "the model", $"Entities/{m}/Prefab/{m}_High.prefab"));
            problems.AddRange(Need(where, "the albedo texture", $"Entities/{m}/Texture/{m}_d.PSD"));
            problems.AddRange(Need(where, "the normal texture", $"Entities/{m}/Texture/{m}_n.PSD"));
            // The two fields are joined with nothing in between, so iconPath must bring its own
            // trailing slash.
            problems.AddRange(Need(where, "the list picture", (doll.iconPath ?? "") + doll.iconName));
            problems.AddRange(Need(where, "the line picture", doll.linePicSavePath ?? ""));
        }
        foreach (var material in ConfigTableSet.Rows<ItemMaterialByte.ItemMaterial>(set.Get<ItemMaterialByte>()))
        {
            var where = $"ItemMaterialByte '{material.key}'";
            // A null field joins as empty text, so a blank row asks for ".mat" and not for an
            // empty path.
            problems.AddRange(Need(where, "the material", material.ColorMaterialsPath + material.ColorMaterialsName + ".mat"));
            problems.AddRange(Icon(where, material.iconPath, material.iconName));
        }
        foreach (var type in ConfigTableSet.Rows<ItemMaterialTypeByte.ItemMaterialType>(set.Get<ItemMaterialTypeByte>()))
        {
            var where = $"ItemMaterialTypeByte '{type.key}'";
            problems.AddRange(Need(where, "the colouring effect", type.ParticlesName ?? ""));
            problems.AddRange(Icon(where, type.iconPath, type.iconName));
        }
        // Rows without a key are left out because no show row could name them. Keys must be
        // unique, as ToDictionary throws on a repeat.
        var sounds = ConfigTableSet.Rows<SoundTemplateByte.SoundTemplate>(set.Get<SoundTemplateByte>())
            .Where(s => s.key != null).ToDictionary(s => s.key!, StringComparer.Ordinal);
        foreach (var show in ConfigTableSet.Rows<ItemShowByte.ItemShow>(set.Get<ItemShowByte>()))
        {
            var where = $"ItemShowByte '{show.key}'";
            // The kind is the text before the first colon, so "Sound:3" gives "Sound"; a key
            // without a colon is the kind as a whole. The key must not be null.
            var type = show.key!.Split(':')[0];
            var name = show.showMaterialsName ?? "";
            // A background must have its material, whereas a particle or sound row with an empty
            // name needs nothing here. Other kinds get only the icon check below.
            if (type == "Background") problems.AddRange(Need(where, "the sky material", show.showMaterialsPath + name + ".mat"));
            else if (type == "Particle" && name.Length > 0) problems.AddRange(Need(where, "the effect", show.showMaterialsPath + name + ".prefab"));
            else if (type == "Sound")
                foreach (var key in name.Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    // A sound row's name lists keys split by "|", and each SoundTemplate row lists
                    // clips split by ":". So "a|b", with a's clips "x:y", needs Audio/x, Audio/y
                    // and then whatever b names. A key without a row has no clips to test, hence
                    // the continue.
                    if (!sounds.TryGetValue(key, out var sound)) { problems.Add($"{where}: the sound '{key}' has no SoundTemplateByte row"); continue; }
                    foreach (var clip in (sound.Name ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                        problems.AddRange(Need(where, $"the clip of '{key}'", "Audio/" + clip));
                }
            problems.AddRange(Icon(where, show.iconPath, show.iconName));
        }
        return problems;
    }

    /// <summary>The sprite names of the packaged icon sheets, read once each.</summary>
    private sealed class SheetIndex(ResourceIndex packaged)
    {
        /// <summary>
        /// Sheet paths differing only in case share one entry, while sprite names inside a sheet
        /// are matched exactly.
        /// </summary>
        private readonly Dictionary<string, HashSet<string>> _sheets = new(StringComparer.OrdinalIgnoreCase);

        public bool Has(string asset, string sprite)
        {
            if (!_sheets.TryGetValue(asset, out var names))
            {
                // The set stays empty when the sheet is not found, does not parse or has no
                // "sprites" array, and Has then answers false for its sprites.
                names = new HashSet<string>(StringComparer.Ordinal);
                if (packaged.Find(asset) is { } file)
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                        if (doc.RootElement.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
                            foreach (var s in list.EnumerateArray())
                                if (s.TryGetProperty("name", out var n) && n.GetString() is { } text) names.Add(text);
                    }
                    catch (JsonException) { }
                }
                // Stored whatever the outcome, so an unreadable sheet isn't opened again for later
                // rows.
                _sheets[asset] = names;
            }
            return names.Contains(sprite);
        }
    }
}
