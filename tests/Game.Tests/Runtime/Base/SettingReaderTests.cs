/*
 * Covers how the shared settings asset is found, kept and filled with defaults when read through
 * SettingReader.ScriptableObject. Tests put JSON text into the in-memory resource store and then
 * read the property, so the names and contents added decide the outcome. An asset that was found
 * is kept for the life of the host, so the JSON has to be in the store before the first successful
 * read, and a fresh state needs a new host.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class SettingReaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Compared in full, so it has to match the logged text character for character.
    /// </summary>
    private const string MissingError = "Resources 资源目录中无法找到 配置文件 -> SettingAsset";

    [Fact]
    public void The_main_asset_is_read_when_it_is_the_only_one()
    {
        Resources.Store.AddMemory("SettingAsset.json", """{ "GameName": "Main" }""");
        var asset = SettingReader.ScriptableObject;
        Assert.NotNull(asset);
        Assert.Equal("Main", asset.GameName);
        // The second read returns the same object, which is what lets a change made by one reader
        // be seen by others.
        Assert.Same(asset, SettingReader.ScriptableObject);
    }

    [Fact]
    public void The_sub_game_asset_wins_over_the_main_one()
    {
        // Both assets are present with different names, so the result reveals which one was
        // chosen.
        Resources.Store.AddMemory("SettingAsset.json", """{ "GameName": "Main" }""");
        Resources.Store.AddMemory("SubGameSettingAsset.json", """{ "GameName": "Sub" }""");
        Assert.Equal("Sub", SettingReader.ScriptableObject!.GameName);
    }

    [Fact]
    public void A_missing_asset_is_logged_on_every_read_and_retried()
    {
        // A failed read is not remembered: two reads log two errors, and the asset added
        // afterwards is found without starting a new host.
        Assert.Null(SettingReader.ScriptableObject);
        Assert.Null(SettingReader.ScriptableObject);
        Assert.Equal(new[] { MissingError, MissingError }, _log.Of(LogType.Error));

        Resources.Store.AddMemory("SettingAsset.json", """{ "GameName": "Late" }""");
        Assert.Equal("Late", SettingReader.ScriptableObject!.GameName);
    }

    [Fact]
    public void A_broken_asset_reads_as_missing()
    {
        Resources.Store.AddMemory("SettingAsset.json", "{ not json");
        Assert.Null(SettingReader.ScriptableObject);
        // Contains allows for further errors, for instance one about the malformed JSON itself.
        Assert.Contains(MissingError, _log.Of(LogType.Error));
    }

    [Fact]
    public void Run_time_changes_are_shared_for_the_run_and_gone_in_the_next()
    {
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        SettingReader.ScriptableObject!.Language = SystemLanguage.Chinese;
        Assert.Equal(SystemLanguage.Chinese, SettingReader.ScriptableObject!.Language);
        // Ends the run; the next host parses the asset anew, so the language is back at its
        // default and not at the value set above.
        _host.Dispose();

        using var next = new HeadlessHost();
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        Assert.Equal(SystemLanguage.English, SettingReader.ScriptableObject!.Language);
    }

    [Fact]
    public void Fields_an_asset_leaves_out_take_their_defaults()
    {
        // An empty object sets nothing, so what is read below are the class's own defaults.
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        var a = SettingReader.ScriptableObject!;
        Assert.Equal(SystemLanguage.English, a.Language);
        // The number is pinned as well as the name, since an asset may give the language as a
        // number.
        Assert.Equal(10, (int)a.Language);
        Assert.False(a.isSingleGameApp);
        Assert.False(a.isLoadFromAssetBundle);
        Assert.Equal("GameTemplate", a.GameName);
        Assert.Equal("plumgame", a.MainAppName);
        Assert.Empty(a.nativeInstallGame);
        Assert.True(a.IsNeedHotFix);
        Assert.True(a.IsStaging);
        Assert.False(a.IsClearCache);
        // Null, unlike nativeInstallGame, which defaults to empty; code that reads this list has
        // to allow for it.
        Assert.Null(a.PromoteGames);
        Assert.False(a.IsLogEnabled);
        Assert.Null(a.CommandPostions);
        Assert.Equal("新广出审【0000】9999号", a.code1);
        Assert.Equal("ISBN 999-9-999-9999-9", a.code2);
        // Only the label is fixed here; what follows it may change without failing the test.
        Assert.StartsWith("游戏著作权人:", a.code3);
        Assert.StartsWith("出版服务单位:", a.code4);
        Assert.Equal("川网文〔999〕999-999号", a.code5);
        Assert.Equal("文网游备字〔999〕Ｍ-CSG 999号", a.code6);
        Assert.Equal(WebResLoadFrom.LocalServer, a.ResLoadFrom);
        Assert.Null(a.InstantGameCDN);
        Assert.Equal("", a.RootFolder);
        Assert.Equal("", a.BuildTime);
        Assert.Equal(DeployTargetEnum.Oppo, a.DeployTarget);
        Assert.Null(a.channels);
    }

    [Fact]
    public void The_packaged_content_holds_the_settings_asset()
    {
        // Replaces the default host with one that reads the packaged folder beside the test
        // binaries. The log capture stays attached across both, so the final check also covers
        // errors logged while switching.
        _host.Dispose();
        using var packaged = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        var asset = SettingReader.ScriptableObject;
        Assert.NotNull(asset);
        Assert.Equal("GameTemplate", asset.GameName);
        Assert.Equal("", asset.BuildTime);
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Theory]
    [InlineData("\"Chinese\"", SystemLanguage.Chinese)]
    [InlineData("6", SystemLanguage.Chinese)]
    [InlineData("\"English\"", SystemLanguage.English)]
    public void The_language_reads_by_name_or_number(string value, SystemLanguage expected)
    {
        // The value is inserted as raw JSON, so quotes come from the test data: "Chinese" with
        // quotes is read as a name, a bare 6 as a number, and both give the same language.
        Resources.Store.AddMemory("SettingAsset.json", "{ \"Language\": " + value + " }");
        Assert.Equal(expected, SettingReader.ScriptableObject!.Language);
    }
}
