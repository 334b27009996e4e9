/*
 * Checks key lookups on the generated config tables: exact lookup with Tem, prefix listing with
 * Lis, and the choice between English and Chinese rows. Each test builds a table from rows with
 * Make, puts it in place with Install, and then reads it through the table's static Instance.
 * Tables and language are shared static state, so the constructor selects English before each test
 * case and Dispose tears the host down after it. Install has to come before the first read of
 * Instance.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data;

public class ConfigTableLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ConfigTableLookupTests() => SetLanguage(SystemLanguage.English);

    public void Dispose() => _host.Dispose();

    private static ItemDollByte.ItemDoll Doll(string key, int sort = 0) => new() { key = key, sort = sort };

    private static StringsByte.Strings Text(string key, string text) => new() { key = key, text = text };

    /// <summary>
    /// Each row gets its position in the arguments as its sort value, and the instance is read only
    /// after Install, so callers hold the table just built.
    /// </summary>
    private static ItemDollByte InstallDolls(params string[] keys)
    {
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>(keys.Select((k, i) => Doll(k, i)).ToArray()));
        return ItemDollByte.Instance!;
    }

    /// <summary>
    /// The parts are joined and compared whole and case-sensitively: "Princess", "001" becomes
    /// "Princess:001" and is found, while "Princess" alone, "princess:001" and an empty argument
    /// list give null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Princess:001" }, "Princess:001")]
    [InlineData(new[] { "Princess", "001" }, "Princess:001")]
    [InlineData(new[] { "Doll", "Diamond" }, "Doll:Diamond")]
    [InlineData(new[] { "Princess" }, null)]
    [InlineData(new[] { "princess", "001" }, null)]
    [InlineData(new string[0], null)]
    public void Tem_joins_the_parts_with_colons_and_matches_exactly(string[] parts, string? expected)
    {
        var table = InstallDolls("Princess:001", "Doll:Diamond", "PrincessX:001");
        Assert.Equal(expected, table.Tem(parts)?.key);
    }

    [Fact]
    public void Tem_with_a_level_and_a_line_name_finds_the_chat_line()
    {
        Install(Make<LevelTalkByte, LevelTalkByte.LevelTalk>([new() { key = "Level001:start_01", txt = "LevelTalk:Hello", TimeCD = 0.5f }]));
        Assert.Equal("LevelTalk:Hello", LevelTalkByte.Instance!.Tem("Level001", "start_01")!.txt);
        Assert.Equal("LevelTalk:Hello", LevelTalkByte.Instance!.Tem("Level001:start_01")!.txt);
    }

    /// <summary>
    /// A key matches when it equals the joined parts or continues them with a colon. "Princess"
    /// therefore takes the bare "Princess" row and "Princess:001" but not "PrincessX:001", and
    /// "Prin" takes nothing. With no parts the whole table is listed. The bare "Princess" comes
    /// last in the first case because it is the fourth row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Princess" }, new[] { "Princess:001", "Princess:002", "Princess" })]
    [InlineData(new[] { "Princess", "001" }, new[] { "Princess:001" })]
    [InlineData(new[] { "PrincessX" }, new[] { "PrincessX:001" })]
    [InlineData(new[] { "Prin" }, new string[0])]
    [InlineData(new string[0], new[] { "Princess:001", "PrincessX:001", "Princess:002", "Princess", "Second:002" })]
    public void Lis_matches_whole_key_parts_in_table_order(string[] parts, string[] expected)
    {
        var table = InstallDolls("Princess:001", "PrincessX:001", "Princess:002", "Princess", "Second:002");
        Assert.Equal(expected, table.Lis(parts).Select(r => r.key));
    }

    [Fact]
    public void Lis_returns_a_new_list_over_the_shared_rows()
    {
        var table = InstallDolls("Princess:001", "Princess:002");
        var first = table.Lis();
        var second = table.Lis();
        // The list belongs to the caller, so clearing it leaves the table at two rows, but the
        // rows inside are the table's own objects and a change to one would show in later lookups.
        Assert.NotSame(first, second);
        Assert.Same(first[0], second[0]);
        first.Clear();
        Assert.Equal(2, table.Lis().Count);
    }

    [Fact]
    public void Chinese_rows_win_row_by_row_for_Tem_but_Lis_lists_only_the_Chinese_rows()
    {
        // The first array holds the English rows and the second the Chinese ones; only GiftHint
        // exists in both.
        Install(Make<StringsByte, StringsByte.Strings>(
            [Text("TextHint:GiftHint", "Open gift boxes"), Text("TextHint:OnlineHint", "Keep playing"), Text("Getfree:NoInternet", "No internet")],
            [Text("TextHint:GiftHint", "打开礼物盒")]));
        SetLanguage(SystemLanguage.Chinese);
        var strings = StringsByte.Instance!;

        Assert.Equal("打开礼物盒", strings.Tem("TextHint", "GiftHint")!.text);
        // Tem falls back key by key: OnlineHint has no Chinese row, so the English text is
        // returned, and null comes back only when neither language has the key.
        Assert.Equal("Keep playing", strings.Tem("TextHint", "OnlineHint")!.text);
        Assert.Null(strings.Tem("TextHint", "Missing"));
        // Lis has no such fallback once the table has Chinese rows, so OnlineHint is left out and
        // the Getfree group is empty although English has a row for it.
        Assert.Equal(["TextHint:GiftHint"], strings.Lis("TextHint").Select(r => r.key));
        Assert.Empty(strings.Lis("Getfree"));

        // The language is looked up at each call, so the same instance answers in English again
        // without a new Install.
        SetLanguage(SystemLanguage.English);
        Assert.Equal("Open gift boxes", strings.Tem("TextHint:GiftHint")!.text);
        Assert.Equal(2, strings.Lis("TextHint").Count);
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.Unknown)]
    public void A_language_without_rows_answers_from_the_English_rows(SystemLanguage language)
    {
        var dolls = InstallDolls("Princess:001", "Second:002");
        // This table does have a Chinese row array, but an empty one, while the doll table was
        // made without any; both must fall back to English, for Lis as well as Tem.
        Install(Make<CommonByte, CommonByte.Common>([new() { key = "OPPO", PACKAGE_NAME = "pkg.en" }], []));
        SetLanguage(language);

        Assert.Equal("Princess:001", dolls.Tem("Princess:001")?.key);
        Assert.Equal(2, dolls.Lis().Count);
        Assert.Equal("pkg.en", CommonByte.Instance!.Tem("OPPO")!.PACKAGE_NAME);
    }

    [Fact]
    public void Without_a_settings_asset_the_tables_answer_in_English()
    {
        // The constructor has already chosen a language in the first host, so that host is dropped
        // and a new one is started without calling SetLanguage. The class's Dispose will run on
        // the first host again, which means HeadlessHost.Dispose has to accept a second call.
        _host.Dispose();
        using var host = new HeadlessHost();
        Install(Make<StringsByte, StringsByte.Strings>([Text("A:1", "a")], [Text("A:1", "甲")]));
        Assert.Equal("a", StringsByte.Instance!.Tem("A:1")!.text);
    }

    [Fact]
    public void The_language_map_holds_english_and_for_two_language_tables_chinese()
    {
        var dolls = InstallDolls("Princess:001");
        Install(Make<StringsByte, StringsByte.Strings>([Text("A:1", "a")], [Text("A:1", "甲")]));

        // The "chinese" entry exists only for a table made with a second row array, so code that
        // indexes msData by language must expect it to be missing.
        Assert.Equal(["english"], dolls.msData.Keys);
        Assert.Equal(["english", "chinese"], StringsByte.Instance!.msData.Keys);
        Assert.Equal("甲", StringsByte.Instance!.msData["chinese"]["A:1"].text);
    }

    [Fact]
    public void Null_rows_keyless_rows_and_repeated_keys_stay_out_of_the_lookups()
    {
        // The capture starts before Install so that warnings are caught whether they come from
        // installing the table or from the first read of Instance.
        using var log = new LogCapture();
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([null, Doll("Princess:001", 1), new() { key = null }, Doll("Princess:001", 2), null]));
        var table = ItemDollByte.Instance!;

        // The raw data array keeps all five entries, nulls included, while the lookups hold one
        // row. Of the two rows with the same key the first wins, hence sort 1 and not 2.
        Assert.Equal(5, table.data.Length);
        Assert.Equal(1, table.Tem("Princess:001")!.sort);
        Assert.Single(table.Lis());
        Assert.Contains(log.Warnings, w => w.Contains("'Princess:001' appears twice"));
        Assert.Contains(log.Warnings, w => w.Contains("has no key"));
    }
}
