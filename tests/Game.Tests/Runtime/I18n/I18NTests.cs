/*
 * Checks how I18N picks the shown language, looks up words, loads fonts and picks promoted games,
 * against a headless host. Start opens a host with a system language, a channel language and a
 * word list, and Restart swaps it for another. Both languages must be in place before a test first
 * asks I18N for anything, because the choice then holds for the whole run. Expected errors are
 * read from one log capture that outlives a restart.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.Runtime.I18n;

public class I18NTests : IDisposable
{
    private HeadlessHost _host;
    /// <summary>
    /// Made by a field initializer, so it is listening before the constructor body starts the first
    /// host, and messages from start-up count in the tests that expect no errors.
    /// </summary>
    private readonly LogCapture _log = new();

    public I18NTests() => _host = Start("English", "");

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Mixes both line ends, spaces around an equals sign, a comment that would replace "greet" if
    /// it were read, and a line without a key.
    /// </summary>
    private const string Words = "greet=Hello|||你好\r\nbye = Bye |||再见\n# greet=Commented|||注释\nplain line\n";

    /// <summary>
    /// The word list goes into memory only when no packaged folder is given; otherwise that folder
    /// has to supply it and the words argument is ignored. The channel language is set after the
    /// host exists, on the platform current for that run.
    /// </summary>
    private static HeadlessHost Start(string systemLanguage, string channelLanguage, string words = Words, string? packaged = null)
    {
        var options = HeadlessHost.TempOptions(packaged);
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = options.WritableFolder,
            PackagedFolder = options.PackagedFolder,
            SystemLanguage = systemLanguage,
            DeleteWritableFolderOnDispose = true,
        });
        DesktopPlatform.Current.Settings.ChannelLanguage = channelLanguage;
        if (packaged == null) Resources.Store.AddMemory("words.txt", words);
        return host;
    }

    /// <summary>
    /// The old host is disposed first, so two hosts are never open together here. Arguments built
    /// from the old host's folder are still fine, as they are evaluated before the call.
    /// </summary>
    private void Restart(string systemLanguage, string channelLanguage, string words = Words, string? packaged = null)
    {
        _host.Dispose();
        _host = Start(systemLanguage, channelLanguage, words, packaged);
    }

    /// <summary>
    /// A channel of "english" or "chinese" wins over the system. An empty or unknown channel leaves
    /// it to the system, where the three Chinese variants give Chinese and Japanese falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("English", "", false, "Hello")]
    [InlineData("Chinese", "", true, "你好")]
    [InlineData("Chinese", "english", false, "Hello")]
    [InlineData("English", "chinese", true, "你好")]
    [InlineData("ChineseTraditional", "something else", true, "你好")]
    [InlineData("ChineseSimplified", "", true, "你好")]
    [InlineData("Japanese", "", false, "Hello")]
    public void The_shown_language_follows_the_channel_then_the_system(string system, string channel, bool chinese, string greet)
    {
        Restart(system, channel);
        Assert.Equal(chinese, I18N.isChinese);
        Assert.Equal(chinese ? SystemLanguage.Chinese : SystemLanguage.English, I18N.targetLang);
        Assert.Equal(greet, I18N.Get("greet"));
    }

    [Fact]
    public void The_shown_language_is_settled_on_first_use_for_the_run()
    {
        Assert.Equal("Hello", I18N.Get("greet"));
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        Assert.Equal("Hello", I18N.Get("greet"));
        Assert.False(I18N.isChinese);
    }

    [Fact]
    public void Spaces_around_the_equals_sign_stay_in_the_key_and_the_text()
    {
        // The line "bye = Bye |||再见" is cut at the equals sign without trimming, so the key is
        // "bye " and "bye" alone is a missing key.
        Assert.Equal(" Bye ", I18N.Get("bye "));
        Assert.Equal("", I18N.Get("bye"));
    }

    [Fact]
    public void A_missing_key_is_logged_and_gives_empty_text()
    {
        Assert.Equal("", I18N.Get("plain line"));
        Assert.Equal("", I18N.Get("# greet"));
        Assert.Equal(new[] { "No text for :plain line", "No text for :# greet" }, _log.Of(LogType.Error));
    }

    [Fact]
    public void Another_word_list_adds_and_replaces_entries()
    {
        Resources.Store.AddMemory("more.txt", "greet=Hi|||嗨\nnew=New|||新");
        I18N.AddDataToDic("more");
        Assert.Equal("Hi", I18N.Get("greet"));
        Assert.Equal("New", I18N.Get("new"));
        Assert.Equal(" Bye ", I18N.Get("bye "));
    }

    [Fact]
    public void The_fonts_are_the_same_in_both_languages()
    {
        Assert.Equal("Font/SourceHanSansSC-Bold", I18N.FontPath(true));
        Assert.Equal("Font/simhei", I18N.FontPath(false));
    }

    [Fact]
    public void The_packaged_fonts_load_as_fonts()
    {
        Restart("Chinese", "", packaged: Path.Combine(AppContext.BaseDirectory, "packaged"));
        var bold = I18N.Font(true);
        var regular = I18N.Font(false);
        Assert.NotNull(bold);
        Assert.NotNull(regular);
        Assert.NotNull(bold.Data);
        Assert.Same(bold, I18N.Font(true));
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Fact]
    public void A_missing_font_is_logged()
    {
        Assert.Null(I18N.Font(true));
        Assert.Contains("Font 'Font/SourceHanSansSC-Bold' is not among the built-in resources.", _log.Of(LogType.Error));
    }

    [Fact]
    public void Asking_for_a_font_after_the_channel_language_changed_reads_the_table_again()
    {
        Assert.Equal("Hello", I18N.Get("greet"));
        Resources.Store.AddMemory("words.txt", "greet=Hello again|||再次你好");
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        // Called for its side effect: with the channel changed since the last read, asking for a
        // font loads the replaced list.
        I18N.Font(false);
        // The table was read again, but the shown language stays as settled.
        Assert.Equal("Hello again", I18N.Get("greet"));
        Assert.False(I18N.isChinese);
    }

    [Theory]
    [InlineData("English", "LOADING...")]
    [InlineData("Chinese", "加载中...")]
    public void The_packaged_word_list_reads_in_both_languages(string system, string loading)
    {
        Restart(system, "", packaged: Path.Combine(AppContext.BaseDirectory, "packaged"));
        Assert.Equal(loading, I18N.Get("LOADING"));
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Fact]
    public void A_missing_word_list_is_logged_and_every_key_is_missing()
    {
        Restart("English", "", packaged: Path.Combine(_host.WritableFolder, "nothing-here"));
        Assert.Equal("", I18N.Get("greet"));
        Assert.Contains("Word list 'words' is not among the built-in resources.", _log.Of(LogType.Error));
    }

    private static void PromoteGames(params string[] keys)
    {
        // The value keeps the spelling of the key, so a test can tell that only the dictionary key
        // is lower-cased.
        var json = "{ \"PromoteGames\": [" + string.Join(",", keys.Select(k => "{ \"key\": \"" + k + "\", \"value\": \"v-" + k + "\" }")) + "] }";
        Resources.Store.AddMemory("SettingAsset.json", json);
    }

    [Fact]
    public void The_promoted_games_are_keyed_lower_case()
    {
        PromoteGames("OPPO_Game", "Vivo");
        Assert.Equal(new[] { "oppo_game", "vivo" }, I18N.mPromoteGamesDic.Keys.Order());
        Assert.Equal("v-OPPO_Game", I18N.mPromoteGamesDic["oppo_game"].value);
    }

    [Fact]
    public void A_promoted_game_is_picked_among_the_keys_containing_the_channel()
    {
        PromoteGames("OPPO", "OPPO_H5", "VIVO");
        DesktopPlatform.Current.Settings.Channel = "OPPO";
        var seen = new HashSet<string>();
        // The pick is random, so it is drawn until two different keys have turned up. The cap of
        // 500 makes a key that is never picked fail the comparison below instead of looping
        // forever.
        for (var i = 0; i < 500 && seen.Count < 2; i++) seen.Add(I18N.GetRandomPromoteGame()!.key);
        Assert.Equal(new[] { "OPPO", "OPPO_H5" }, seen.Order());

        DesktopPlatform.Current.Settings.Channel = "HONOR";
        Assert.Null(I18N.GetRandomPromoteGame());
    }

    [Fact]
    public void No_promoted_games_give_none()
    {
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        Assert.Empty(I18N.mPromoteGamesDic);
        Assert.Null(I18N.GetRandomPromoteGame());
    }
}
