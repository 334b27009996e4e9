/*
 * Tests the config tables against each other and reports each finding through the error callback,
 * changing nothing and returning nothing. Check runs CheckKeys over the tables, gathers their keys
 * into ordinal sets, then looks up references in those sets; levels, suits, reward ladders and
 * reward orders have methods of their own that are handed the sets they need. Checking goes on
 * after a finding, so one run can report many. Most keys are two parts joined by ':', which First
 * and Second take apart, while Parts splits cells that hold a list.
 */
using System.Text.RegularExpressions;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>
/// Checks that the authored tables hold together: keys well formed and unique, and every key one table names in
/// another (a level's doll, a reward's item, a show item's sounds, a chat line's text) present there.
/// </summary>
public static partial class ConfigCrossReferences
{
    /// <summary>
    /// Compared with the part before ':' in a show item's key and with the part after ':' in a show
    /// tab's key.
    /// </summary>
    public static readonly string[] ShowTypes = ["Background", "Particle", "Sound"];

    /// <summary>
    /// Each level needs one row for each of these names, and other names are refused. Adding a name
    /// here therefore demands a new LevelTalkByte row for each level, such as 'Level001:start_01'.
    /// </summary>
    public static readonly string[] ChatLines =
        ["start_01", "start_02", "start_03", "start_04", "start_05", "start_06", "start_07", "end_01", "end_02", "skip_01", "skip_02"];

    /// <summary>
    /// These must be present as keys in CommonByte; rows for further channels are not reported.
    /// </summary>
    public static readonly string[] RequiredChannels = ["GOOGLE_PLAY", "OPPO"];

    /// <summary>The material type of the dolls' default suits: its materials have no colouring-bar tab.</summary>
    public const string DefaultMaterialType = "Default";

    /// <summary>
    /// ConfigTablesStep calls this only when loading gave no errors, and a single call to error
    /// from here keeps it from writing the tables.
    /// </summary>
    public static void Check(ConfigTableSet set, Action<string> error)
    {
        foreach (var table in set.All) CheckKeys(table, error);

        var dolls = set.Keys<ItemDollByte>();
        var areas = set.Keys<ItemDollTypeByte>();
        var materials = set.Keys<ItemMaterialByte>();
        var materialTypes = set.Keys<ItemMaterialTypeByte>();
        var shows = set.Keys<ItemShowByte>();
        var showTypes = set.Keys<ItemShowTypeByte>();
        var levels = set.Keys<LevelByte>();
        var suits = set.Keys<DollColorByte>();
        var sounds = set.Keys<SoundTemplateByte>();
        var strings = set.Keys<StringsByte>();
        // A ladder step may grant any of these three kinds, so CheckLadder looks its rewards up in
        // the union.
        var items = dolls.Concat(materials).Concat(shows).ToHashSet(StringComparer.Ordinal);

        foreach (var channel in RequiredChannels)
            if (!set.Keys<CommonByte>().Contains(channel)) error($"CommonByte: no row for the channel '{channel}'");

        // A doll 'Cat:001' needs the area row 'Doll:Cat'. A malformed key gets only the first
        // message, as its area could not be judged.
        foreach (var doll in dolls)
        {
            if (!ItemKey().IsMatch(doll)) error($"ItemDollByte: '{doll}' is not an area, ':' and a three-digit number");
            else if (!areas.Contains("Doll:" + First(doll))) error($"ItemDollByte: '{doll}' has no area row 'Doll:{First(doll)}'");
        }
        // The opposite direction: 'Doll:Cat' needs at least one doll whose key begins with 'Cat:'.
        foreach (var area in areas)
        {
            if (!area.StartsWith("Doll:", StringComparison.Ordinal)) error($"ItemDollTypeByte: '{area}' does not begin with 'Doll:'");
            else if (!dolls.Any(d => First(d) == Second(area))) error($"ItemDollTypeByte: the area '{area}' has no doll");
        }
        // 'Glitter:012' needs the type row 'Material:Glitter', while 'Default:012' needs none. A
        // type without materials is not reported, unlike an area without dolls.
        foreach (var material in materials)
        {
            if (!ItemKey().IsMatch(material)) error($"ItemMaterialByte: '{material}' is not a type, ':' and a three-digit number");
            else if (First(material) != DefaultMaterialType && !materialTypes.Contains("Material:" + First(material)))
                error($"ItemMaterialByte: '{material}' has no type row 'Material:{First(material)}'");
        }
        foreach (var type in materialTypes)
            if (!type.StartsWith("Material:", StringComparison.Ordinal)) error($"ItemMaterialTypeByte: '{type}' does not begin with 'Material:'");

        foreach (var tab in showTypes)
            if (!ShowTypes.Contains(Second(tab))) error($"ItemShowTypeByte: '{tab}' does not end in a show type");
        foreach (var show in ConfigTableSet.Rows<ItemShowByte.ItemShow>(set.Get<ItemShowByte>()))
        {
            // First gives back the whole key when it has no ':', so a bare 'Sound' passes the type
            // test and is caught only by the IndexOf test.
            var type = First(show.key!);
            if (!ShowTypes.Contains(type) || show.key!.IndexOf(':') < 0) error($"ItemShowByte: '{show.key}' is not a show type, ':' and a number");
            else if (!showTypes.Any(t => Second(t) == type)) error($"ItemShowByte: no show tab for the type of '{show.key}'");
            if (!string.IsNullOrEmpty(show.NameString) && !strings.Contains(show.NameString))
                error($"ItemShowByte: '{show.key}' names the text '{show.NameString}', which StringsByte lacks");
            // showMaterialsName is looked up as a '|' list of sound keys for this type only; for
            // the other types it is left unchecked.
            if (type == "Sound")
                foreach (var sound in Parts(show.showMaterialsName, '|'))
                    if (!sounds.Contains(sound)) error($"ItemShowByte: '{show.key}' plays '{sound}', which SoundTemplateByte lacks");
        }

        CheckLevels(set, levels, dolls, suits, materials, shows, strings, error);
        CheckSuits(set, dolls, materials, error);
        CheckLadder<OnlineRewardsByte.OnlineRewards>(set.Get<OnlineRewardsByte>(), r => r.reward, items, error);
        CheckLadder<SettlementByte.Settlement>(set.Get<SettlementByte>(), r => r.reward, items, error);
        CheckRewardOrders(set, materials, shows, error);

        foreach (var sound in ConfigTableSet.Rows<SoundTemplateByte.SoundTemplate>(set.Get<SoundTemplateByte>()))
        {
            // Catches both a missing ':' (index -1) and an empty group (index 0, as in ':click').
            if (sound.key!.IndexOf(':') <= 0) error($"SoundTemplateByte: '{sound.key}' is not a group, ':' and a name");
            if (string.IsNullOrEmpty(sound.Name)) error($"SoundTemplateByte: '{sound.key}' names no clip");
            // These two lists are joined by ',' and not by '|', and their entries are full sound
            // keys.
            foreach (var other in Parts(sound.Mutex, ',').Concat(Parts(sound.MutexAndStopSoundID, ',')))
                if (!sounds.Contains(other)) error($"SoundTemplateByte: '{sound.key}' excludes '{other}', which has no row");
        }
    }

    /// <summary>
    /// Array 0 holds the English rows and is the reference: a key in a later array must exist
    /// there, but an English key without a translation is not reported. Each row gets at most one
    /// message, from the first test it fails.
    /// </summary>
    private static void CheckKeys(IConfigTable table, Action<string> error)
    {
        var english = ConfigTableSet.Rows<IConfigRow>(table).Select(r => r.RowKey).ToList();
        for (var m = 0; m < table.ArrayMembers.Count; m++)
        {
            // A fresh set for each array, because the same key is expected once in each language.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in ConfigTableSet.Rows<IConfigRow>(table, m))
            {
                var where = $"{table.TableName} ({table.ArrayMembers[m]})";
                if (string.IsNullOrEmpty(row.RowKey)) error($"{where}: a row has no key");
                else if (!seen.Add(row.RowKey)) error($"{where}: the key '{row.RowKey}' appears twice");
                else if (m > 0 && !english.Contains(row.RowKey)) error($"{where}: '{row.RowKey}' has no English row");
            }
        }
    }

    private static void CheckLevels(ConfigTableSet set, HashSet<string> levels, HashSet<string> dolls, HashSet<string> suits,
        HashSet<string> materials, HashSet<string> shows, HashSet<string> strings, Action<string> error)
    {
        var number = 0;
        foreach (var level in ConfigTableSet.Rows<LevelByte.Level>(set.Get<LevelByte>()))
        {
            var where = $"LevelByte: '{level.key}'";
            // The increment happens in the comparison, so the message shows the number already
            // raised. Rows are counted by position: with Level001 followed by Level003, the second
            // row is told it should be Level002, and the rows after it are reported as well.
            if (level.key != $"Level{++number:D3}") error($"{where} should be 'Level{number:D3}' (levels are numbered in order from 1)");
            // The doll and the suit are required, so null goes through the lookup as empty text;
            // the wanted material and the background may be left empty.
            if (!dolls.Contains(level.Task ?? "")) error($"{where} orders the doll '{level.Task}', which ItemDollByte lacks");
            if (!suits.Contains(level.TargetDoll ?? "")) error($"{where} wants the suit '{level.TargetDoll}', which DollColorByte lacks");
            if (!string.IsNullOrEmpty(level.TargetItem) && !materials.Contains(level.TargetItem))
                error($"{where} wants the material '{level.TargetItem}', which ItemMaterialByte lacks");
            // Parts drops empty pieces, so a cell holding just '|' also counts as offering
            // nothing.
            if (!Parts(level.ColorList, '|').Any()) error($"{where} offers no material");
            // The VIP star is won by colouring with the wanted item, so the order must offer it.
            if (level.IsVIP && (string.IsNullOrEmpty(level.TargetItem) || !Parts(level.ColorList, '|').Contains(level.TargetItem)))
                error($"{where} is a VIP order whose wanted material '{level.TargetItem}' is not among the materials it offers");
            foreach (var m in Parts(level.ColorList, '|'))
                if (!materials.Contains(m)) error($"{where} offers the material '{m}', which ItemMaterialByte lacks");
            // Being in the show table is not enough, since that also holds particles and sounds;
            // the prefix test keeps 'Sound:001' from being a background.
            if (!string.IsNullOrEmpty(level.BackgroundID) &&
                (!level.BackgroundID.StartsWith("Background:", StringComparison.Ordinal) || !shows.Contains(level.BackgroundID)))
                error($"{where} has the background '{level.BackgroundID}', which is no Background row of ItemShowByte");
        }

        // Beyond the authored levels orders are drawn from the table, never the level just played: that takes two
        // normal levels and one VIP level.
        var all = ConfigTableSet.Rows<LevelByte.Level>(set.Get<LevelByte>()).ToList();
        if (all.Count(l => !l.IsVIP) < 2 || all.Count(l => l.IsVIP) < 1)
            error("LevelByte: needs at least two normal levels and one VIP level for the orders after the authored ones");

        var lines = ConfigTableSet.Rows<LevelTalkByte.LevelTalk>(set.Get<LevelTalkByte>()).ToList();
        foreach (var line in lines)
        {
            // 'Level001:end_01' splits into 'Level001' and 'end_01'. Without a ':' the name is
            // empty, which is no chat line, so the row is reported.
            var cut = line.key!.LastIndexOf(':');
            var level = cut < 0 ? line.key : line.key[..cut];
            var name = cut < 0 ? "" : line.key[(cut + 1)..];
            if (!levels.Contains(level) || !ChatLines.Contains(name))
                error($"LevelTalkByte: '{line.key}' is not a level key, ':' and a chat line name");
            var texts = Parts(line.txt, '|').ToList();
            // Only this line has a fixed count. Empty pieces are not counted, so 'a||b' has two
            // texts.
            if (name == "end_01" && texts.Count != 3) error($"LevelTalkByte: '{line.key}' needs three texts joined by '|'");
            foreach (var text in texts)
                if (!strings.Contains(text)) error($"LevelTalkByte: '{line.key}' shows '{text}', which StringsByte lacks");
        }
        // The loop above refuses rows that belong to no level or line; this one finds the rows
        // that are lacking.
        var keys = lines.Select(l => l.key).ToHashSet(StringComparer.Ordinal);
        foreach (var level in levels)
            foreach (var name in ChatLines)
                if (!keys.Contains(level + ":" + name)) error($"LevelTalkByte: the line '{level}:{name}' is missing");
    }

    private static void CheckSuits(ConfigTableSet set, HashSet<string> dolls, HashSet<string> materials, Action<string> error)
    {
        var suits = ConfigTableSet.Rows<DollColorByte.DollColor>(set.Get<DollColorByte>()).ToList();
        var schema = ConfigRowSchema.For(typeof(DollColorByte.DollColor));
        // A suit key uses its ':' to part kind from doll, so the doll's own ':' is left out:
        // 'Cat:001' appears as 'Default:Cat001'. Well-formed doll keys stay distinct without it,
        // as the last three characters are the number.
        var suitDolls = dolls.ToDictionary(d => d.Replace(":", ""), d => d, StringComparer.Ordinal);
        foreach (var suit in suits)
        {
            var kind = First(suit.key!);
            if (kind is not ("Default" or "ListColor") || !suitDolls.ContainsKey(Second(suit.key!)))
                error($"DollColorByte: '{suit.key}' is not 'Default:' or 'ListColor:' and a doll key without its ':'");
            // Starts at 1, so the first column is not looked up as a material. In the others each
            // non-empty text must be a material key; numbers and flags fail the string test and
            // are passed over.
            for (var c = 1; c < schema.Columns.Count; c++)
                if (schema.Get(suit, c) is string m && m.Length > 0 && !materials.Contains(m))
                    error($"DollColorByte: '{suit.key}'.{schema.Columns[c].Name} is '{m}', which ItemMaterialByte lacks");
        }
        // Each doll needs both kinds: 'Cat:001' requires 'Default:Cat001' and 'ListColor:Cat001'.
        var keys = suits.Select(s => s.key).ToHashSet(StringComparer.Ordinal);
        foreach (var (plain, doll) in suitDolls)
            foreach (var kind in new[] { "Default:", "ListColor:" })
                if (!keys.Contains(kind + plain)) error($"DollColorByte: the doll '{doll}' has no suit '{kind}{plain}'");
    }

    /// <summary>
    /// Shared by the online rewards and the settlement table; the delegate picks the reward column,
    /// as IConfigRow is used here only for the key.
    /// </summary>
    private static void CheckLadder<TRow>(IConfigTable table, Func<TRow, string?> reward, HashSet<string> items, Action<string> error)
        where TRow : class, IConfigRow
    {
        var step = 0;
        foreach (var row in ConfigTableSet.Rows<TRow>(table))
        {
            step++;
            // The key must equal the row's position as plain digits: for rows 1, 2, 4 the third
            // should be '3', and '01' is refused as well.
            if (row.RowKey != step.ToString(System.Globalization.CultureInfo.InvariantCulture))
                error($"{table.TableName}: the row '{row.RowKey}' should be '{step}' (steps are numbered in order from 1)");
            if (!items.Contains(reward(row) ?? ""))
                error($"{table.TableName}: step '{row.RowKey}' grants '{reward(row)}', which is no doll, material or show item");
        }
    }

    private static void CheckRewardOrders(ConfigTableSet set, HashSet<string> materials, HashSet<string> shows, Action<string> error)
    {
        var rows = ConfigTableSet.Rows<RewardsOderByte.RewardsOder>(set.Get<RewardsOderByte>()).ToDictionary(r => r.key!, StringComparer.Ordinal);
        // Each row may hand out items of its own kind only. An empty list passes, since Parts then
        // yields nothing to look up.
        foreach (var (name, known) in new[] { ("Material", materials), ("Show", shows) })
        {
            if (!rows.TryGetValue(name, out var row)) error($"RewardsOderByte: no row '{name}'");
            else
                foreach (var item in Parts(row.reward, '|'))
                    if (!known.Contains(item)) error($"RewardsOderByte: '{name}' hands out '{item}', which is no {name.ToLowerInvariant()} item");
        }
        foreach (var key in rows.Keys.Except(["Material", "Show"]))
            error($"RewardsOderByte: unexpected row '{key}' (only 'Material' and 'Show')");
    }

    /// <summary>
    /// Null or empty gives no parts, and 'a||b|' gives 'a' and 'b'. Pieces are not trimmed, so a
    /// space beside a separator stays in the key and makes the lookup fail.
    /// </summary>
    private static IEnumerable<string> Parts(string? joined, char separator) =>
        string.IsNullOrEmpty(joined) ? [] : joined.Split(separator).Where(p => p.Length > 0);

    /// <summary>
    /// Without a ':' the whole key is the first part and Second gives empty text. Both cut at the
    /// first ':', so for 'a:b:c' they give 'a' and 'b:c'.
    /// </summary>
    private static string First(string key) => key.IndexOf(':') is var i and >= 0 ? key[..i] : key;

    private static string Second(string key) => key.IndexOf(':') is var i and >= 0 ? key[(i + 1)..] : "";

    /// <summary>
    /// Accepts 'Cat:001' but not 'Cat:1', '1Cat:001' or 'Cat_A:001'.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*:[0-9]{3}$")]
    private static partial Regex ItemKey();
}
