namespace Tintaloo.Runtime.I18n;

/// <summary>
/// Reads the word list: one entry a line, "key=English|||Chinese". Lines starting with "#" or holding no "=" are
/// skipped; key and texts are kept as written; a backslash followed by "n" is a line break.
/// </summary>
public static class WordsReader
{
    private const string LanguageSeparator = "|||";

    private static readonly string[] s_lineBreaks = { "\r\n", "\r", "\n" };

    /// <summary>Adds the entries of <paramref name="text"/> to the table; a later line replaces an earlier one of the same key.</summary>
    public static void AddTo(Dictionary<string, WordPair> table, string text) => Read(table, text, out _);

    /// <summary>
    /// The same, returning how many entries were read and, in <paramref name="skipped"/>, how many lines held
    /// text but no "=". Lines may end in a line feed, a carriage return or both.
    /// </summary>
    public static int Read(Dictionary<string, WordPair> table, string text, out int skipped)
    {
        skipped = 0;
        var read = 0;
        foreach (var line in text.Split(s_lineBreaks, StringSplitOptions.None))
        {
            if (line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq < 0)
            {
                if (!string.IsNullOrWhiteSpace(line)) skipped++;
                continue;
            }
            read++;
            var key = line[..eq];
            var parts = line[(eq + 1)..].Replace("\\n", "\n").Split(LanguageSeparator);
            var en = parts[0];
            // An entry without a Chinese part shows its English text in both languages.
            var zh = parts.Length > 1 ? parts[1] : en;
            table[key] = new WordPair { key = key, en = en, zh = zh };
        }
        return read;
    }
}
