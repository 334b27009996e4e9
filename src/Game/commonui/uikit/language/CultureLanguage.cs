using Tintaloo.Runtime.Base.Settings;

namespace ZVLibraryEngineUI;

/// <summary>The game language as the language widgets see it: English is the default, others go by lower-case name.</summary>
internal static class CultureLanguage
{
    private static SystemLanguage Current => SettingReader.ScriptableObject?.Language ?? SystemLanguage.English;

    public static bool IsDefault => Current == SystemLanguage.English;

    /// <summary>"english", "chinese", ...</summary>
    public static string Name => Current.ToString().ToLowerInvariant();
}
