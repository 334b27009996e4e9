namespace Tintaloo.Data;

/// <summary>
/// Which language's rows the tables answer from: the settings asset's language name in lower case
/// ("english", "chinese"). Any name no table holds falls back to the English rows.
/// </summary>
public static class ConfigLanguage
{
    public const string English = "english";
    public const string Chinese = "chinese";

    /// <summary>Supplies the current language name; read at every lookup, so a change applies to the next one.</summary>
    public static Func<string?> Source { get; set; } = () => English;

    public static string Current
    {
        get
        {
            var name = Source();
            return string.IsNullOrEmpty(name) ? English : name.ToLowerInvariant();
        }
    }
}
