using System.Text;

namespace Tintaloo.ContentBuilder.Words;

/// <summary>One entry of the word list: a key with its English and Chinese text (real line breaks allowed).</summary>
public sealed record WordEntry(string Key, string English, string Chinese);

/// <summary>
/// The "words" text the game reads: one "key=English|||Chinese" line per entry, "#" lines are comments,
/// a backslash and "n" stand for a line break.
/// </summary>
public static class WordList
{
    public const string Separator = "|||";

    /// <summary>Writes entries in the game's format; throws on an entry the format cannot carry.</summary>
    public static string Write(IEnumerable<WordEntry> entries, string? headerComment = null)
    {
        var sb = new StringBuilder();
        if (headerComment != null)
            foreach (var line in headerComment.Split('\n')) sb.Append("# ").Append(line).Append('\n');
        foreach (var e in entries)
        {
            var problem = Check(e);
            if (problem != null) throw new FormatException($"word '{e.Key}': {problem}");
            sb.Append(e.Key).Append('=').Append(Escape(e.English)).Append(Separator).Append(Escape(e.Chinese)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Why an entry cannot be written so that it reads back the same, or null when it can.</summary>
    public static string? Check(WordEntry e)
    {
        if (e.Key.Length == 0) return "the key is empty";
        if (e.Key.Contains('=')) return "the key holds \"=\" (the text starts at the first \"=\")";
        if (e.Key.StartsWith('#')) return "the key starts with \"#\" (the line would be a comment)";
        if (e.Key.AsSpan().IndexOfAny('\r', '\n') >= 0) return "the key holds a line break";
        foreach (var (lang, text) in new[] { ("English", e.English), ("Chinese", e.Chinese) })
        {
            if (text.Contains(Separator)) return $"the {lang} text holds \"{Separator}\"";
            if (text.Contains("\\n")) return $"the {lang} text holds a backslash and \"n\", which reads back as a line break";
            if (text.Contains('\r')) return $"the {lang} text holds a carriage return";
        }
        return null;
    }

    /// <summary>Reads the list back with the game's own reader, so the two can never disagree.</summary>
    public static Dictionary<string, WordEntry> Read(string text)
    {
        var table = new Dictionary<string, Tintaloo.Runtime.I18n.WordPair>(StringComparer.Ordinal);
        Tintaloo.Runtime.I18n.WordsReader.AddTo(table, text);
        return table.ToDictionary(kv => kv.Key, kv => new WordEntry(kv.Value.key, kv.Value.en, kv.Value.zh), StringComparer.Ordinal);
    }

    private static string Escape(string text) => text.Replace("\n", "\\n");
}
