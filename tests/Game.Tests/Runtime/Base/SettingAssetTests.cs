/*
 * Checks what the settings record derives from its fields: the base address for resources, the
 * host to ping, the channel record of the deploy target and the approval text. These tests build a
 * record in code and call it directly, while another compares the repository's JSON source with
 * the class defaults. The host is given a fixed packaged folder because local base addresses are
 * built from that path, and the log capture supplies the error written when no channel matches.
 */
using System.Text.Json;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class SettingAssetTests : IDisposable
{
    /// <summary>
    /// The expected file addresses below spell this path out, so the two have to change together.
    /// </summary>
    private const string Packaged = "/opt/tintaloo/packaged";
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Packaged));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives each address field a different host, so the expected result shows which field was
    /// used. For the servers, host, root folder and build time are joined with slashes and closed
    /// by one.
    /// </summary>
    private static SettingAsset Asset(WebResLoadFrom from, DeployTargetEnum target) => new()
    {
        ResLoadFrom = from,
        DeployTarget = target,
        LocalBaseUrl = "http://lan:8080",
        CDNBaseUrl = "https://cdn.test",
        InstantGameCDN = "https://instant.test",
        RootFolder = "root",
        BuildTime = "20260101",
    };

    /// <summary>
    /// Crosses three sources with six deploy targets. The target matters only for InstantGame:
    /// local files then come from CustomCloudAssets beside the packaged folder, and the CDN case
    /// uses its own host without root folder or build time. The cast value 7 ends up with the local
    /// server's address.
    /// </summary>
    [Theory]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.Oppo, "file:///opt/tintaloo/packaged/")]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.WebHtml, "file:///opt/tintaloo/packaged/")]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.Vivo, "file:///opt/tintaloo/packaged/")]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.Zorva, "file:///opt/tintaloo/packaged/")]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.Wechat, "file:///opt/tintaloo/packaged/")]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, DeployTargetEnum.InstantGame, "file:///opt/tintaloo/packaged/../CustomCloudAssets/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.Oppo, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.WebHtml, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.Vivo, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.Zorva, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.Wechat, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.LocalServer, DeployTargetEnum.InstantGame, "http://lan:8080/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.Oppo, "https://cdn.test/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.WebHtml, "https://cdn.test/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.Vivo, "https://cdn.test/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.Zorva, "https://cdn.test/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.Wechat, "https://cdn.test/root/20260101/")]
    [InlineData(WebResLoadFrom.CDNServer, DeployTargetEnum.InstantGame, "https://instant.test/CUS%252F")]
    [InlineData((WebResLoadFrom)7, DeployTargetEnum.Oppo, "http://lan:8080/root/20260101/")]
    public void GetBaseUrl_follows_the_source_and_deploy_target(WebResLoadFrom from, DeployTargetEnum target, string expected)
    {
        Assert.Equal(expected, Asset(from, target).GetBaseUrl());
    }

    /// <summary>
    /// The hosts are constants of the class and do not depend on the address fields. The unmatched
    /// value 9 gives an empty string here, whereas GetBaseUrl falls back to the local server for 7.
    /// </summary>
    [Theory]
    [InlineData(WebResLoadFrom.LocalStreamingAssets, SettingAsset.LoopbackHost)]
    [InlineData(WebResLoadFrom.LocalServer, SettingAsset.LocalServerHost)]
    [InlineData(WebResLoadFrom.CDNServer, SettingAsset.CdnHost)]
    [InlineData((WebResLoadFrom)9, "")]
    public void PingUrl_names_the_host_of_the_source(WebResLoadFrom from, string expected)
    {
        Assert.Equal(expected, new SettingAsset { ResLoadFrom = from }.PingUrl);
    }

    [Fact]
    public void GetCurrent_takes_the_first_record_of_the_deploy_target()
    {
        // Held in a variable so that Assert.Same can tell it from the second Vivo record. The Oppo
        // record comes before it in the array, so taking the first element blindly would fail.
        var wanted = new H5ChannelAds { channelType = DeployTargetEnum.Vivo, appID = "first" };
        var asset = new SettingAsset
        {
            DeployTarget = DeployTargetEnum.Vivo,
            channels = new[]
            {
                new H5ChannelAds { channelType = DeployTargetEnum.Oppo, appID = "oppo" },
                wanted,
                new H5ChannelAds { channelType = DeployTargetEnum.Vivo, appID = "second" },
            },
        };
        Assert.Same(wanted, asset.GetCurrent());
        Assert.Empty(_log.Of(LogType.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetCurrent_without_a_record_logs_and_gives_null(bool noChannelsAtAll)
    {
        // Covers a null array as well as one that holds only another target; both must give null
        // and log the same single error instead of throwing.
        var asset = new SettingAsset
        {
            DeployTarget = DeployTargetEnum.Wechat,
            channels = noChannelsAtAll ? null : new[] { new H5ChannelAds { channelType = DeployTargetEnum.Oppo } },
        };
        Assert.Null(asset.GetCurrent());
        Assert.Equal(new[] { "No channel info set for current deploy target" }, _log.Of(LogType.Error));
    }

    [Fact]
    public void The_approval_text_is_two_lines_of_three()
    {
        // Each code has its own text, because the output does not follow the numbering: 6, 3, 2 on
        // the first line and 1, 4, 5 on the second.
        var asset = new SettingAsset { code1 = "c1", code2 = "c2", code3 = "c3", code4 = "c4", code5 = "c5", code6 = "c6" };
        Assert.Equal("c6 c3 c2\nc1 c4 c5", asset.GetApprovalText());
    }

    [Fact]
    public void The_packaged_settings_source_holds_every_default()
    {
        // Reads the source in the repository, not a copy beside the test binaries, which is why
        // the root has to be searched for.
        var path = Path.Combine(RepoRoot(), "content", "settings", "SettingAsset.json");
        var fromFile = SettingsAssets.Parse<SettingAsset>(File.ReadAllText(path), path);
        Assert.NotNull(fromFile);
        // Comparing serialized text checks the values without needing equality on the class; a
        // default changed only in the class or only in the file fails here.
        Assert.Equal(
            JsonSerializer.Serialize(new SettingAsset(), SettingsAssets.JsonOptions),
            JsonSerializer.Serialize(fromFile, SettingsAssets.JsonOptions));

        // Every field is written out, so the file documents the whole asset.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The comparison above cannot notice a field missing from the file, since parsing fills it
        // with the same default. The names are therefore taken from the raw JSON.
        var written = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Constants such as the host names, and static fields, are not part of an asset and are
        // left out.
        foreach (var field in typeof(SettingAsset).GetFields().Where(f => !f.IsLiteral && !f.IsStatic))
            Assert.Contains(field.Name, written);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries towards the drive root until a folder holds the solution
        // file; Parent is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tintaloo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tintaloo.slnx not found above the test folder.");
    }
}
