namespace Tintaloo.Platform;

/// <summary>
/// The platform side's own words (its dialogs' titles and buttons), in the player's language: the channel's
/// language when the settings file names one, else the system's, the same rule the game's word table follows.
/// Texts the game hands over (a question's title and message) are shown as they come.
/// </summary>
public sealed record PlatformTexts(string QuitTitle, string QuitMessage, string Yes, string No, string Ok, string Video, string Advertisement)
{
    public static readonly PlatformTexts English = new("Quit", "Do you want to quit the game?", "Yes", "No", "OK", "Video", "Advertisement")
    {
        AccountUnregister = "Delete account|This game keeps no account. To have your data removed, please contact us from the settings page.",
        AccountDoubleList = "Information lists|What the game collects and shares is listed in the privacy policy on the settings page.",
        AccountDisagree = "Withdraw consent|To withdraw your consent, please contact us from the settings page. You can stop playing at any time.",
    };

    public static readonly PlatformTexts Chinese = new("退出游戏", "要退出游戏吗？", "是", "否", "好", "视频", "广告")
    {
        AccountUnregister = "注销账号|本游戏没有账号。如需删除你的数据，请通过设置中的“联系我们”与我们联系。",
        AccountDoubleList = "个人信息清单|游戏收集和共享的信息列在设置中的隐私政策里。",
        AccountDisagree = "撤回同意|如需撤回同意，请通过设置中的“联系我们”与我们联系。你可以随时停止游戏。",
    };

    /// <summary>The answer to the account-cancellation request: a title and a message joined by '|'.</summary>
    public string AccountUnregister { get; init; } = "";

    /// <summary>The answer to the request for the lists of personal information collected and shared.</summary>
    public string AccountDoubleList { get; init; } = "";

    /// <summary>The answer to the request to withdraw consent to the privacy policy.</summary>
    public string AccountDisagree { get; init; } = "";

    /// <summary>Chinese for a "chinese" channel, or, with no channel language, for any Chinese system language.</summary>
    public static PlatformTexts For(string? channelLanguage, string? systemLanguage) => (channelLanguage ?? "") switch
    {
        "chinese" => Chinese,
        "english" => English,
        _ => (systemLanguage ?? "").StartsWith("Chinese", StringComparison.Ordinal) ? Chinese : English,
    };
}
