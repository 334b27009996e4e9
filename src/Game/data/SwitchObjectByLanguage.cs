using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Data;

/// <summary>
/// Shows the Chinese or the English variant among its object's direct children: those named "...@cn" for Chinese,
/// "...@en" for any other language; children with neither ending are hidden.
/// </summary>
public sealed class SwitchObjectByLanguage : Component
{
    public const string ChineseSuffix = "@cn";
    public const string EnglishSuffix = "@en";

    /// <summary>
    /// "chinese" or "english": the channel's language, which also becomes the settings asset's language
    /// (as on the phone, where the channel decides).
    /// </summary>
    public static string GetLanguage()
    {
        var language = KPChannelUtils.GetLanguageByChannel();
        if (SettingReader.ScriptableObject is { } settings) settings.Language = language;
        return language.ToString().ToLowerInvariant();
    }

    /// <summary>The direct child named name + "@cn" in Chinese, else name + "@en"; null when there is none.</summary>
    public SceneObject? GetTargetLanguageObject(string name)
    {
        var wanted = name + Suffix(GetLanguage());
        foreach (var child in Transform.Children)
            if (child.Name == wanted) return child.SceneObject;
        return null;
    }

    protected override void Awake()
    {
        var suffix = Suffix(GetLanguage());
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.SetActive(child.Name.EndsWith(suffix, StringComparison.Ordinal));
    }

    private static string Suffix(string language) => language == ConfigLanguage.Chinese ? ChineseSuffix : EnglishSuffix;
}
