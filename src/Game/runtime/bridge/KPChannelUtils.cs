using Tintaloo.Platform;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Bridge;

/// <summary>Asks the platform side for the channel's language, which decides the game's language.</summary>
public static class KPChannelUtils
{
    public static string CallAction_RetStr(int action, string param) =>
        ChannelUtils.android_call_action_return_string(action, param ?? "") ?? "";

    /// <summary>"chinese" or "english" from the channel; any other answer follows the system language (any Chinese gives Chinese).</summary>
    public static SystemLanguage GetLanguageByChannel()
    {
        var answer = CallAction_RetStr(PlatformActions.ChannelLanguage, "");
        if (answer == "chinese") return SystemLanguage.Chinese;
        if (answer == "english") return SystemLanguage.English;
        return SystemLanguages.Current switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => SystemLanguage.Chinese,
            _ => SystemLanguage.English,
        };
    }
}
