namespace Tintaloo.Platform;

/// <summary>
/// The platform side's own words (its dialogs' titles and buttons), in the player's language: the channel's
/// language when the settings file names one, else the system's, the same rule the game's word table follows.
/// Texts the game hands over (a question's title and message) are shown as they come.
/// </summary>
public sealed record PlatformTexts(string QuitTitle, string QuitMessage, string Yes, string No, string Ok, string Video, string Advertisement)
{
    public static readonly PlatformTexts English = new("Quit", "Do you want to quit the game?", "Yes", "No", "OK", "Video", "Advertisement");
    public static readonly PlatformTexts Chinese = new("退出游戏", "要退出游戏吗？", "是", "否", "好", "视频", "广告");

    /// <summary>Chinese for a "chinese" channel, or, with no channel language, for any Chinese system language.</summary>
    public static PlatformTexts For(string? channelLanguage, string? systemLanguage) => (channelLanguage ?? "") switch
    {
        "chinese" => Chinese,
        "english" => English,
        _ => (systemLanguage ?? "").StartsWith("Chinese", StringComparison.Ordinal) ? Chinese : English,
    };
}
