/*
 * Checks that config tables survive being written to a binary stream and loaded back, and that
 * damaged or missing ones fail in a known way. Make builds a table from rows, Install or
 * InstallBytes puts it where the engine will look, and the first use of Instance loads it. Rows
 * are compared column by column through ConfigRowSchema, so a new column is covered without
 * changing the tests. The host made for each test owns the loaded tables, and a LogCapture must be
 * opened before the access whose messages it should hear.
 */
using System.Formats.Nrbf;
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;
using Tintaloo.Engine;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data;

public class ConfigTableLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ConfigTableLoadingTests() => SetLanguage(Tintaloo.Runtime.Base.Settings.SystemLanguage.English);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Values chosen from the edges of each type: the smallest and largest int, the tiniest float,
    /// negative zero and NaN, null beside empty text, and text with quotes, Chinese and an emoji.
    /// "Princess001" stands in three places on purpose, as the test of shared texts counts on it.
    /// </summary>
    private static ItemDollByte.ItemDoll[] SomeDolls() =>
    [
        new() { key = "Princess:001", sort = 3, sort2 = -7, isSpecial = 1, strength = 0.85f, whiteBalance = float.Epsilon, iconPath = "Contents/P001Piclist/Textures/Dolls/", iconName = "Princess001", linePicSavePath = null, modelName = "Princess001", finishShowSort = int.MaxValue, RandomSort = int.MinValue, RandomSort2 = 0, versionPicShow = 1, lockType = 7, lockType2 = 7, lockType3 = 7, remark = "公主 \"quoted\", 🎀" },
        new() { key = "Second:002", strength = -0f, whiteBalance = float.NaN, iconPath = "", iconName = "", remark = "Princess001" },
    ];

    [Fact]
    public void Every_column_type_survives_the_round_trip_through_the_written_stream()
    {
        var dolls = SomeDolls();
        // Nulls at the end and between rows must keep their places, so the second doll is still
        // found at index 3.
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([dolls[0], null, null, dolls[1], null]));
        Install(Make<ItemMaterialByte, ItemMaterialByte.ItemMaterial>([new() { key = "Glitter:001", isDisplay = true, sort = 2 }, new() { key = "Glitter:002", isDisplay = false }]));
        // The texts hold a backslash followed by the letter n, not a line break, and must come
        // back just so. The second array is the Chinese one, whose null row must stay apart from
        // the first array's null text.
        Install(Make<StringsByte, StringsByte.Strings>([new() { key = "A:1", text = null }, new() { key = "A:2", text = "line\\nbreak" }], [null, new() { key = "A:2", text = "换行\\n了" }]));

        var loaded = ItemDollByte.Instance!;
        Assert.Equal(5, loaded.data.Length);
        Assert.Equal([false, true, true, false, true], loaded.data.Select(r => r == null));
        AssertSameRow(dolls[0], loaded.data[0]!);
        AssertSameRow(dolls[1], loaded.data[3]!);

        var materials = ItemMaterialByte.Instance!;
        Assert.True(materials.Tem("Glitter:001")!.isDisplay);
        Assert.False(materials.Tem("Glitter:002")!.isDisplay);

        var strings = StringsByte.Instance!;
        Assert.Null(strings.data[0]!.text);
        Assert.Equal("line\\nbreak", strings.data[1]!.text);
        Assert.Null(strings.data_chinese[0]);
        Assert.Equal("换行\\n了", strings.data_chinese[1]!.text);
    }

    /// <summary>A table of its own, so no other test has loaded its row type before.</summary>
    public sealed class ProbeByte : ConfigTable<ProbeByte, ProbeByte.Probe>
    {
        public sealed class Probe : IConfigRow
        {
            public string? key;
            public int count;
            public float weight;
            public bool on;
            public string? note;

            string? IConfigRow.RowKey => key;
        }
    }

    [Fact]
    public void A_row_type_loads_alike_through_reflection_the_first_time_and_compiled_setters_later()
    {
        // The loader must share this very schema object, since its UsesCompiledSetters is read
        // again after each load to tell which way the rows were filled.
        var schema = ConfigRowSchema.For(typeof(ProbeByte.Probe));
        Assert.False(schema.UsesCompiledSetters);
        ProbeByte.Probe[] rows =
        [
            new() { key = "A:001", count = int.MinValue, weight = float.NaN, on = true, note = "é \"q\"" },
            new() { key = "A:002", count = 7, weight = -0f, on = false, note = null },
        ];
        Install(Make<ProbeByte, ProbeByte.Probe>(rows));

        // The first load fills the rows by reflection, the second through the setters compiled at its start.
        foreach (var compiledAfter in new[] { false, true })
        {
            // Forces a new load each time round; Instance alone would keep returning the table
            // already loaded.
            ProbeByte.Reload(ProbeByte.ResourcePath);
            var loaded = ProbeByte.Instance!;
            Assert.Equal(2, loaded.data.Length);
            AssertSameRow(rows[0], loaded.data[0]!);
            AssertSameRow(rows[1], loaded.data[1]!);
            Assert.Equal(compiledAfter, schema.UsesCompiledSetters);
        }
    }

    /// <summary>
    /// Walks the columns of the schema and names the first one that differs, together with both
    /// values.
    /// </summary>
    private static void AssertSameRow(object expected, object actual)
    {
        var schema = ConfigRowSchema.For(expected.GetType());
        for (var c = 0; c < schema.Columns.Count; c++)
            Assert.True(Equals(schema.Get(expected, c), schema.Get(actual, c)) || BitEqual(schema.Get(expected, c), schema.Get(actual, c)),
                $"{schema.Columns[c].Name}: {schema.Get(expected, c)} != {schema.Get(actual, c)}");
    }

    /// <summary>
    /// True only for two boxed floats with the same bits, so a NaN matches itself, which == would
    /// deny. A null or another type fails the pattern and gives false.
    /// </summary>
    private static bool BitEqual(object? a, object? b) =>
        a is float x && b is float y && BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    [Fact]
    public void The_writer_shares_repeated_texts_and_reuses_the_first_row_layout()
    {
        var bytes = ConfigTableStreamWriter.Write(Make<ItemDollByte, ItemDollByte.ItemDoll>(SomeDolls()));
        // Decoded with the library's own reader, because the records themselves are checked here
        // and the loaded rows would not show how they were stored.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        var rows = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("data")!).GetArray();

        Assert.Equal("ItemDollByte", root.TypeName.FullName);
        Assert.Equal(["ItemDollByte+ItemDoll", "ItemDollByte+ItemDoll"], rows.Select(r => r!.TypeName.FullName));
        // The first row carries the column layout in full; the second only points back to it by
        // id.
        Assert.Equal([SerializationRecordType.ClassWithMembersAndTypes, SerializationRecordType.ClassWithId], rows.Select(r => r!.RecordType));
        // "Princess001" appears three times but is stored once.
        Assert.Single(records.Values, r => r is PrimitiveTypeRecord<string> s && s.Value == "Princess001");
    }

    [Fact]
    public void Long_runs_of_null_rows_are_read_as_nulls()
    {
        // Leaves two runs of 299 nulls, at 1 to 299 and 301 to 599. Each is longer than the 255
        // that a one-byte count can hold, so this covers more than the short runs in the
        // round-trip test.
        var rows = new ItemDollByte.ItemDoll?[600];
        rows[0] = new() { key = "Princess:001" };
        rows[300] = new() { key = "Princess:002" };
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>(rows));

        var table = ItemDollByte.Instance!;
        Assert.Equal(600, table.data.Length);
        // Lis leaves out the null rows, while data keeps all 600 places.
        Assert.Equal(["Princess:001", "Princess:002"], table.Lis().Select(r => r.key));
    }

    [Fact]
    public void A_missing_table_is_logged_at_every_access_and_loads_once_it_exists()
    {
        using var log = new LogCapture();
        // A failed load is not remembered: each access tries again and logs again, which is why
        // the table can be found as soon as it is installed.
        Assert.Null(SoundTemplateByte.Instance);
        Assert.Null(SoundTemplateByte.Instance);
        Assert.Equal(["Config/SoundTemplateByte not be FOUND!", "Config/SoundTemplateByte not be FOUND!"], log.Errors);

        Install(Make<SoundTemplateByte, SoundTemplateByte.SoundTemplate>([new() { key = "Common:popup", Name = "SFX_popup", Volume = 1 }]));
        Assert.Equal("SFX_popup", SoundTemplateByte.Instance!.Tem("Common:popup")!.Name);
        // Once loaded, the same object is returned and no further error is logged, so the count
        // stays at 2.
        Assert.Same(SoundTemplateByte.Instance, SoundTemplateByte.Instance);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void An_empty_path_is_refused()
    {
        using var log = new LogCapture();
        SettlementByte.Reload("");
        Assert.Equal(["Error Empty Path"], log.Errors);
    }

    [Fact]
    public void A_loaded_table_belongs_to_the_host_that_loaded_it()
    {
        Install(Make<SettlementByte, SettlementByte.Settlement>([new() { key = "1", reward = "Solid:009" }]));
        Assert.NotNull(SettlementByte.Instance);
        // Disposed here in mid-test and once more by Dispose at the end, so a second disposal has
        // to be harmless.
        _host.Dispose();

        using var next = new HeadlessHost();
        SetLanguage(Tintaloo.Runtime.Base.Settings.SystemLanguage.English);
        using var log = new LogCapture();
        // The table was installed and loaded under the first host; under the next one it counts as
        // missing, and its error is logged afresh.
        Assert.Null(SettlementByte.Instance);
        Assert.Equal(["Config/SettlementByte not be FOUND!"], log.Errors);
    }

    /// <summary>
    /// Static, as MemberData needs it, and so unable to lean on _host. Each entry pairs a label
    /// with bytes that are wrong in one respect, from plain text to a well-formed stream with a
    /// wrong class, column or reference.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenStreams()
    {
        // A valid stream from which the cut ones are taken: one loses its second half, the other
        // only its last byte.
        var good = ConfigTableStreamWriter.Write(Make<ItemDollByte, ItemDollByte.ItemDoll>(SomeDolls()));
        return new()
        {
            { "not a stream", "key,sort\nPrincess:001,1\n"u8.ToArray() },
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "no message end", good[..^1] },
            { "another table", ConfigTableStreamWriter.Write(Make<SettlementByte, SettlementByte.Settlement>([new() { key = "1" }])) },
            { "wrong root class", StreamWriters.DollTable(rootName: "ItemDollsByte") },
            { "wrong row class", StreamWriters.DollTable(rowName: "ItemDollByte+Doll") },
            { "missing column", StreamWriters.DollTable(dropColumn: "remark") },
            { "wrong column type", StreamWriters.DollTable(sortAsText: true) },
            { "missing array", StreamWriters.DollTable(rootMember: "rows") },
            { "reference to nothing", StreamWriters.DanglingReference() },
        };
    }

    /// <summary>
    /// Whatever the damage, the outcome is the same: a null Instance, one general error, and one
    /// warning that begins with the table's name. The label says which case failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_broken_stream_leaves_the_table_unloaded_with_a_logged_error(string why, byte[] bytes)
    {
        InstallBytes("ItemDollByte", bytes);
        using var log = new LogCapture();

        Assert.Null(ItemDollByte.Instance);
        Assert.Equal(["Config/ItemDollByte format not RIGHT!"], log.Errors);
        Assert.Single(log.Warnings, w => w.StartsWith("ItemDollByte: ", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_null_row_array_reads_as_an_empty_table()
    {
        // The stream is valid but its row array is null. The loader must turn that into an empty
        // array, so callers can go through data without a null check.
        InstallBytes("ItemDollByte", StreamWriters.DollTable(nullArray: true));
        var table = ItemDollByte.Instance!;
        Assert.Empty(table.data);
        Assert.Empty(table.Lis());
    }
}
