/*
 * Checks the word list text format, where a line holds key=English|||Chinese, from both sides. The
 * first class tests the builder: what WordList.Write produces must come back unchanged from
 * WordList.Read, entries that could not survive the trip must be refused, and WordListStep must
 * report faults in the JSON sources. The second class feeds the same text to the game's
 * WordsReader and compares the results, so a format change has to be made in both readers
 * together.
 */
using Tintaloo.ContentBuilder.Words;

namespace Tintaloo.ContentBuilder.Tests;

public class WordListTests
{
    /// <summary>
    /// The values probe the format's own marks: spaces at the edges, "=" and "#" inside the text,
    /// and single or double pipes, which must not count as the "|||" separator. The empty Chinese
    /// text must stay empty, although a line without a separator reads back with the English in
    /// both languages.
    /// </summary>
    [Theory]
    [InlineData("plain", "Hello", "你好")]
    [InlineData("line breaks", "Enter your code\nto claim a reward", "输入兑换码\n领取奖励")]
    [InlineData("spaced key ", " spaced text ", " 空格 ")]
    [InlineData("equals in text", "a=b", "甲=乙")]
    [InlineData("empty chinese", "Only English", "")]
    [InlineData("hash inside", "Not #a comment", "#号")]
    [InlineData("pipes", "a|b||c", "单|双||")]
    public void What_the_writer_writes_the_reader_reads_back(string key, string en, string zh)
    {
        var text = WordList.Write(new[] { new WordEntry(key, en, zh) }, "header\nsecond header line");
        var read = WordList.Read(text);
        Assert.Equal(new WordEntry(key, en, zh), Assert.Single(read.Values));
    }

    [Theory]
    [InlineData("", "a", "b")]          // empty key
    [InlineData("a=b", "a", "b")]       // key would end at the first "="
    [InlineData("#key", "a", "b")]      // line would be a comment
    [InlineData("k", "a|||b", "c")]     // English would be cut at "|||"
    [InlineData("k", "a", "b|||c")]     // Chinese would be cut
    [InlineData("k", "back\\nslash", "c")] // would read back as a line break
    [InlineData("k", "a\r\nb", "c")]    // carriage return
    public void The_writer_refuses_what_would_not_read_back(string key, string en, string zh)
    {
        // Check returns a message for a bad entry, while Write throws for the same one, so both
        // ways of refusing are covered.
        Assert.NotNull(WordList.Check(new WordEntry(key, en, zh)));
        Assert.Throws<FormatException>(() => WordList.Write(new[] { new WordEntry(key, en, zh) }));
    }

    [Fact]
    public void The_reader_skips_comments_and_lines_without_equals_and_keeps_the_last_duplicate()
    {
        // Mixes both line endings. K appears twice and the later line wins, E has no separator and
        // so gets its English as Chinese, and N turns the two characters \n into a line break and
        // drops everything after a second "|||".
        var text = "# A=comment|||注释\r\nno equals here\r\n\r\nK=first|||一\r\nK=second|||二\r\nE=English only\nN=a\\nb|||甲\\n乙|||ignored";
        var read = WordList.Read(text);
        Assert.Equal(new[] { "E", "K", "N" }, read.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new WordEntry("K", "second", "二"), read["K"]);
        Assert.Equal(new WordEntry("E", "English only", "English only"), read["E"]);
        Assert.Equal(new WordEntry("N", "a\nb", "甲\n乙"), read["N"]);
    }

    [Fact]
    public void The_step_reports_duplicates_and_missing_languages_by_file()
    {
        using var dir = new TempFolder();
        // B lacks zh, and A comes again in b.json. The duplicate is reported against the later
        // file and names the earlier one, and both faults must come out of a single run.
        dir.Write("content/words/a.json", """{ "A": { "en": "a", "zh": "甲" }, "B": { "en": "only english" } }""");
        dir.Write("content/words/b.json", """{ "A": { "en": "again", "zh": "又" } }""");
        var ctx = new BuildContext(System.IO.Path.Combine(dir.Path, "content"), System.IO.Path.Combine(dir.Path, "out"));
        new WordListStep().Run(ctx);
        Assert.Contains(ctx.Errors, e => e.StartsWith("content/words/a.json:") && e.Contains("'B'") && e.Contains("\"zh\""));
        Assert.Contains(ctx.Errors, e => e.StartsWith("content/words/b.json:") && e.Contains("'A'") && e.Contains("a.json"));
    }
}

/// <summary>The game's own reader reads what the writer writes the same way as the builder's reader.</summary>
public class WordListGameReaderTests
{
    private static Dictionary<string, (string En, string Zh)> ReadWithGame(string text)
    {
        // The reader is looked up by name, so renaming it or AddTo still compiles and only fails
        // when the test runs. GetMethod without flags finds public methods only.
        var reader = typeof(Tintaloo.Runtime.I18n.WordPair).Assembly.GetType("Tintaloo.Runtime.I18n.WordsReader", throwOnError: true)!;
        var table = new Dictionary<string, Tintaloo.Runtime.I18n.WordPair>();
        reader.GetMethod("AddTo")!.Invoke(null, new object[] { table, text });
        return table.ToDictionary(kv => kv.Key, kv => (kv.Value.en, kv.Value.zh));
    }

    [Theory]
    [InlineData("Enter your code\nto claim a reward", "输入兑换码\n领取奖励")]
    [InlineData(" spaced ", "a|b")]
    [InlineData("", "")]
    public void Written_entries_read_back_the_same_in_the_game(string en, string zh)
    {
        var text = WordList.Write(new[] { new WordEntry("K", en, zh), new WordEntry("L", "x", "y") }, "comment line");
        // The extra lines must be ignored by the game. This relies on the written text ending in a
        // line break; otherwise the first extra line would be glued to the Chinese text of L.
        var game = ReadWithGame(text + "no equals line\r\n# X=y|||z\r\n");
        Assert.Equal((en, zh), game["K"]);
        Assert.Equal(new[] { "K", "L" }, game.Keys.Order());
        Assert.Equal(WordList.Read(text).ToDictionary(kv => kv.Key, kv => (kv.Value.English, kv.Value.Chinese)), game);
    }
}
