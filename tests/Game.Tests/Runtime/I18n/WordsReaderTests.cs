/*
 * Feeds text straight to WordsReader.AddTo, with no host or resources, and looks at the dictionary
 * it fills. The caller owns the table, so one table can take several lists in turn.
 */
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.Runtime.I18n;

public class WordsReaderTests
{
    private static Dictionary<string, WordPair> Read(string text)
    {
        var table = new Dictionary<string, WordPair>();
        WordsReader.AddTo(table, text);
        return table;
    }

    /// <summary>
    /// The first equals sign ends the key, so "eq=a=b" gives "a=b". The first bars end the English
    /// text, a third part is dropped, and without bars both languages get the same text. A typed
    /// backslash and n become a line feed, and an empty key is still an entry.
    /// </summary>
    [Theory]
    [InlineData("ok=OK|||好", "ok", "OK", "好")]
    [InlineData("ok=OK|||好\r\n", "ok", "OK", "好")]
    [InlineData("key with spaces = Hello |||你好", "key with spaces ", " Hello ", "你好")]
    [InlineData("empty.en=|||中文", "empty.en", "", "中文")]
    [InlineData("empty.zh=English|||", "empty.zh", "English", "")]
    [InlineData("three=one|||二|||three", "three", "one", "二")]
    [InlineData("two.lines=Line 1\\nLine 2|||第一行\\n第二行", "two.lines", "Line 1\nLine 2", "第一行\n第二行")]
    [InlineData("eq=a=b|||甲=乙", "eq", "a=b", "甲=乙")]
    [InlineData("english.only=Only English", "english.only", "Only English", "Only English")]
    [InlineData("=no key|||无键", "", "no key", "无键")]
    public void An_entry_line_gives_its_key_and_two_texts(string line, string key, string en, string zh)
    {
        var table = Read(line);
        var pair = Assert.Single(table).Value;
        Assert.Equal(key, pair.key);
        Assert.Equal(en, pair.en);
        Assert.Equal(zh, pair.zh);
    }

    /// <summary>
    /// The first row does hold an equals sign and bars, so it is the leading # alone that rules it
    /// out.
    /// </summary>
    [Theory]
    [InlineData("# comment=with|||everything")]
    [InlineData("no equals sign here")]
    [InlineData("")]
    [InlineData("\r")]
    public void Comments_and_lines_without_an_equals_sign_are_skipped(string line)
    {
        Assert.Empty(Read(line));
    }

    [Fact]
    public void Mixed_line_ends_all_split_and_a_later_duplicate_wins()
    {
        var table = Read("a=A1|||甲1\r\nb=B|||乙\n#a=ignored|||忽略\r\na=A2|||甲2\n");
        Assert.Equal(new[] { "a", "b" }, table.Keys.Order());
        Assert.Equal("A2", table["a"].en);
        Assert.Equal("甲2", table["a"].zh);
        Assert.Equal("乙", table["b"].zh);
    }

    [Fact]
    public void Reading_again_adds_and_replaces_but_never_removes()
    {
        var table = Read("a=A|||甲\nb=B|||乙");
        // "a" is absent from the second list and stays, "b" is replaced and "c" is added.
        WordsReader.AddTo(table, "b=B2|||乙2\nc=C|||丙");
        Assert.Equal(new[] { "a", "b", "c" }, table.Keys.Order());
        Assert.Equal("B2", table["b"].en);
    }
}
