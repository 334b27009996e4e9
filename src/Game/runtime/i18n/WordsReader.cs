namespace Tintaloo.Runtime.I18n;

/// <summary>
/// Reads the word list: one entry a line, "key=English|||Chinese". Lines starting with "#" or holding no "=" are
/// skipped; key and texts are kept as written; a backslash followed by "n" is a line break.
/// </summary>
public static class WordsReader
{
    private const string LanguageSeparator = "|||";

    /// <summary>Adds the entries of <paramref name="text"/> to the table; a later line replaces an earlier one of the same key.</summary>
    public static void AddTo(Dictionary<string, WordPair> table, string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq];
            var parts = line[(eq + 1)..].Replace("\\n", "\n").Split(LanguageSeparator);
            var en = parts[0];
            // An entry without a Chinese part shows its English text in both languages.
            var zh = parts.Length > 1 ? parts[1] : en;
            table[key] = new WordPair { key = key, en = en, zh = zh };
        }
    }
}
