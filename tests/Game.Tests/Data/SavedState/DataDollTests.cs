/*
 * Checks how a DataDoll works out defaults, raises its events and moves its two maps, part to
 * material and show type to number, through stored settings as JSON. The expected values rest on
 * the small item tables that SavedStateFixture installs. Listened builds a doll whose four events
 * write to one list of text lines. The getters keep the defaults they work out, so reading a value
 * can change what SaveDataToDisk writes later; several tests therefore look at the stored text
 * instead of calling a getter.
 */
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.Data.SavedState;

public class DataDollTests : IDisposable
{
    private const string MaterialKey = "DataDoll_MaterialDict_Princess:001";
    private const string ShowKey = "DataDoll_ShowDict_Princess:001";

    private readonly SavedStateFixture _f = new();
    private readonly EventLog _events = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Taken down in the reverse order of creation: the log capture ends before the run does.
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Subscribes before the test acts, so a raise caused by a mere read would show up too. The
    /// name given to each listener starts its line: SetShow("Sound", "004") gives "show Sound,004".
    /// </summary>
    private DataDoll Listened(string? key = "Princess:001")
    {
        var doll = new DataDoll { dollKey = key };
        doll.onMaterialChanged += _events.Listener("material");
        doll.onShowChanged += _events.Listener("show");
        doll.onMaterialBrushTypeChanged += _events.Listener("brushType");
        doll.onMaterialBrushChanged += _events.Listener("brush");
        return doll;
    }

    [Fact]
    public void Defaults_are_worked_out_and_kept_without_events_and_then_saved_as_they_stand()
    {
        var doll = Listened();

        // Not taken from the table: its only Particle row is Particle:001, yet the default is 000.
        Assert.Equal("000", doll.GetShow("Particle"));
        Assert.Equal("002", doll.GetShow("Background")); // lowest sort 3; the earlier of the two rows
        Assert.Equal("Metal:005", doll.GetMaterial(5)); // from the suit Default:Princess001
        Assert.Equal("Metal:000", doll.GetMaterial(3)); // its own element is empty: the suit's first material
        // Metal:002 and Metal:003 share the lowest sort, 1, and the earlier row wins; Metal:001
        // stands first in the table but has sort 2.
        Assert.Equal("002", doll.GetMaterialBrush("Metal"));
        Assert.Empty(_events.Lines);

        doll.SaveDataToDisk();

        // Entries keep the order in which they were first read, part 5 before part 3, so
        // reordering the reads above changes this text.
        Assert.Equal("{\n    \"5\": \"Metal:005\",\n    \"3\": \"Metal:000\"\n}", StoredSettings.GetString(MaterialKey));
        Assert.Equal("{\n    \"Particle\": \"000\",\n    \"Background\": \"002\"\n}", StoredSettings.GetString(ShowKey));
        // Asking for the Metal brush number does not select Metal as the brush type.
        Assert.Null(doll.materialBrushType);
    }

    [Fact]
    public void Setters_raise_after_the_value_is_held_also_when_it_is_unchanged()
    {
        var doll = Listened();
        // Runs inside the raise, so it fails if the event comes before the map holds the new
        // material. The part arrives as a boxed int, the material as its key.
        doll.onMaterialChanged += values => Assert.Equal(values[1], doll.GetMaterial((int)values[0]));
        doll.SetMaterial(2, "Metal:001");
        doll.SetMaterial(2, "Metal:001");
        doll.SetShow("Sound", "004");
        doll.SetMaterialBrushType("Glitter");
        doll.SetMaterialBrush("Glitter", "005");

        Assert.Equal(["material 2,Metal:001", "material 2,Metal:001", "show Sound,004", "brushType Glitter", "brush Glitter,005"], _events.Lines);
        Assert.Equal("Glitter", doll.materialBrushType);
        // The brush is never stored: a new doll starts from the default numbers.
        doll.SaveDataToDisk();
        var next = new DataDoll { dollKey = "Princess:001" };
        next.GetDataFromDisk();
        Assert.Null(next.materialBrushType);
        // 005 is the number of the only Glitter row, so a doll that never had a brush set gives it
        // as well.
        Assert.Equal("005", next.GetMaterialBrush("Glitter"));
        Assert.Equal("002", next.GetMaterialBrush("Metal"));
    }

    [Fact]
    public void A_suit_with_empty_elements_colours_the_other_parts_in_order_and_leaves_those_parts_as_they_were()
    {
        var doll = Listened();
        // Part 3 has a material before the suit is applied and part 7 has none, so both empty
        // elements of the suit are tested, with and without an earlier entry.
        doll.SetMaterial(3, "Glitter:005");
        _events.Lines.Clear();

        doll.SuitColoring("Default:Princess001");

        // Thirteen parts less the two empty ones give eleven lines, from "material 0,Metal:000" to
        // "material 12,Metal:012".
        var expected = Enumerable.Range(0, 13).Where(i => i is not (3 or 7)).Select(i => $"material {i},Metal:{i:D3}");
        Assert.Equal(expected, _events.Lines);
        Assert.Equal("Glitter:005", doll.GetMaterial(3));
        // Part 7 is looked for in the saved text because GetMaterial(7) would work out a default
        // and add the very entry that must be absent.
        doll.SaveDataToDisk();
        Assert.DoesNotContain("\"7\"", StoredSettings.GetString(MaterialKey)); // part 7 still has no entry
        Assert.Contains("SuitColoring:Default:Princess001", _log.Of(LogType.Log));
    }

    /// <summary>
    /// NoSuchSuit:001 and the empty key have no row, while Blank:001 has a row whose elements are
    /// all empty. In each case the material set beforehand must stay as the only entry.
    /// </summary>
    [Theory]
    [InlineData("NoSuchSuit:001")]
    [InlineData("Blank:001")]
    [InlineData("")]
    public void A_suit_key_without_a_colour_row_or_without_elements_changes_nothing(string suit)
    {
        var doll = Listened();
        doll.SetMaterial(1, "Metal:001");
        _events.Lines.Clear();

        doll.SuitColoring(suit);

        Assert.Empty(_events.Lines);
        doll.SaveDataToDisk();
        Assert.Equal("{\n    \"1\": \"Metal:001\"\n}", StoredSettings.GetString(MaterialKey));
    }

    /// <summary>
    /// Sparse:001 fills element 9 only, so that is also its first material and part 0 falls back to
    /// it. Part 40 lies past the last element and is treated as an empty one, which gives Metal:000
    /// from element 0. With no row or no material the answer is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("Sparse:001", 0, "Glitter:005")] // a part with an empty element takes the suit's material
    [InlineData("Sparse:001", 9, "Glitter:005")]
    [InlineData("Default:Princess001", 12, "Metal:012")]
    [InlineData("Default:Princess001", 40, "Metal:000")]
    [InlineData("Blank:001", 0, "")]
    [InlineData("NoSuchSuit:001", 0, "")]
    public void The_suit_material_of_a_part_is_its_element_else_the_suits_first(string suit, int part, string expected) =>
        Assert.Equal(expected, DataDoll.GetSuitMaterial(suit, part));

    /// <summary>
    /// The texts are either no JSON or JSON of the wrong shape. The literal null is valid JSON but
    /// no map, and must end in the same logged failure as text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[\"Metal:001\"]")]
    [InlineData("{\"0\": 5}")]
    [InlineData("\"text\"")]
    public void A_show_map_that_cannot_be_read_is_logged_and_empty_and_the_material_map_read_before_it_stands(string corrupt)
    {
        StoredSettings.SetString(MaterialKey, "{\n    \"2\": \"Glitter:005\"\n}");
        StoredSettings.SetString(ShowKey, corrupt);
        var doll = Listened();

        doll.GetDataFromDisk();

        Assert.Equal("Glitter:005", doll.GetMaterial(2));
        Assert.Equal("002", doll.GetShow("Background"));
        Assert.Single(_log.Errors, e => e.StartsWith("ReadShowDictFailed:"));
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("ReadMaterialDictFailed:"));
        Assert.Equal(corrupt, StoredSettings.GetString(ShowKey)); // kept until the next save
        Assert.Empty(_events.Lines);

        // Background is written because the GetShow call above put its default into the emptied
        // map; only this save replaces the corrupt text.
        doll.SaveDataToDisk();
        Assert.Equal("{\n    \"Background\": \"002\"\n}", StoredSettings.GetString(ShowKey));
    }

    /// <summary>
    /// Part keys must be numbers, so "abc" fails the read. The second text breaks off after a good
    /// entry, and that entry is not kept either.
    /// </summary>
    [Theory]
    [InlineData("{\"abc\": \"Metal:001\"}")]
    [InlineData("{\"0\": \"Metal:001\",")]
    [InlineData("{\"0\": {\"nested\": 1}}")]
    public void A_material_map_that_cannot_be_read_is_logged_and_the_show_map_still_loads(string corrupt)
    {
        StoredSettings.SetString(MaterialKey, corrupt);
        StoredSettings.SetString(ShowKey, "{\"Background\": \"001\"}");
        var doll = new DataDoll { dollKey = "Princess:001" };
        // Metal:003 is neither the default of part 0 nor the material in the corrupt texts, so
        // Metal:000 below shows that the failed load emptied the map.
        doll.SetMaterial(0, "Metal:003");

        doll.GetDataFromDisk();

        Assert.Single(_log.Errors, e => e.StartsWith("ReadMaterialDictFailed:"));
        Assert.Equal("Metal:000", doll.GetMaterial(0)); // the earlier entry is gone: the part is back to its default
        Assert.Equal("001", doll.GetShow("Background"));
    }

    [Fact]
    public void A_stored_entry_without_a_value_is_left_out_and_the_rest_is_kept()
    {
        StoredSettings.SetString(MaterialKey, "{\"0\": null, \"1\": \"Metal:001\"}");
        var doll = new DataDoll { dollKey = "Princess:001" };
        doll.GetDataFromDisk();
        Assert.Equal("Metal:001", doll.GetMaterial(1));
        Assert.Equal("Metal:000", doll.GetMaterial(0));
        // A single null entry is logged under the same prefix as an unreadable map, although part
        // 1 survives here.
        Assert.Single(_log.Errors, e => e.StartsWith("ReadMaterialDictFailed:"));
    }

    [Fact]
    public void Loading_with_nothing_stored_drops_what_the_maps_held()
    {
        var doll = Listened();
        doll.SetMaterial(0, "Glitter:005");
        doll.SetShow("Background", "001");
        _events.Lines.Clear();

        doll.GetDataFromDisk();

        Assert.Empty(_events.Lines);
        // Saved rather than read back, since a getter would fill in a default and hide that the
        // maps are empty. An empty map is stored as "{}".
        doll.SaveDataToDisk();
        Assert.Equal("{}", StoredSettings.GetString(MaterialKey));
        Assert.Equal("{}", StoredSettings.GetString(ShowKey));
    }

    [Fact]
    public void Without_a_doll_key_materials_are_empty_and_nothing_is_saved_or_loaded()
    {
        var doll = Listened(key: null);
        doll.SetShow("Background", "001");
        // The default material comes from a suit found through the doll key, so without a key
        // there is none; show values do not depend on it.
        Assert.Equal("", doll.GetMaterial(0));
        doll.SaveDataToDisk();
        doll.GetDataFromDisk();
        // Had the load cleared the map, this would be the default 002.
        Assert.Equal("001", doll.GetShow("Background"));
        Assert.False(StoredSettings.HasKey("DataDoll_MaterialDict_"));
        Assert.False(StoredSettings.HasKey("DataDoll_ShowDict_"));
    }

    [Fact]
    public void A_show_type_the_table_does_not_list_has_no_default_and_keeps_none()
    {
        var doll = new DataDoll { dollKey = "Princess:001" };
        Assert.Equal("", doll.GetShow("Weather"));
        Assert.Equal("", doll.GetMaterialBrush("Wood"));
        // The empty answers above are not kept as entries, so the saved map has none.
        doll.SaveDataToDisk();
        Assert.Equal("{}", StoredSettings.GetString(ShowKey));
    }

    [Fact]
    public void A_saved_colouring_survives_a_restart_whole()
    {
        var doll = new DataDoll { dollKey = "Princess:001" };
        doll.SuitColoring("Default:Princess001");
        doll.SetShow("Sound", "004");
        doll.SaveDataToDisk();

        _f.Restart();

        var back = new DataDoll { dollKey = "Princess:001" };
        back.GetDataFromDisk();
        // Parts 3 and 7 are skipped because the suit gives them no material of their own; they
        // would read as the fallback Metal:000.
        for (var i = 0; i < 13; i++)
            if (i is not (3 or 7)) Assert.Equal($"Metal:{i:D3}", back.GetMaterial(i));
        Assert.Equal("004", back.GetShow("Sound"));
    }
}
