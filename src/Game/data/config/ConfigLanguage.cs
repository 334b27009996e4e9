using Tintaloo.Runtime.Base;

namespace Tintaloo.Data;

/// <summary>
/// Which language's rows the tables answer from: the settings asset's language name in lower case
/// ("english", "chinese"). Any name no table holds falls back to the English rows. Read at every lookup,
/// so a change of the settings asset's language applies to the next one.
/// </summary>
public static class ConfigLanguage
{
    public const string English = "english";
    public const string Chinese = "chinese";

    public static string Current => SettingReader.ScriptableObject?.Language.ToString().ToLowerInvariant() ?? English;
}
