/*
 * Covers how the bridge starts and what it learns from the platform side: first-run keys, its
 * lifetime, the banner guard, the language choice and device facts. Tests that need the platform
 * calls use BridgeFixture or read DesktopPlatform.Current, whose Calls list shows what was sent.
 * Tests about several starts create the hosts themselves, one after another.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class BridgeStartTests
{
    [Fact]
    public void The_first_run_keys_move_on_over_three_starts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-firstrun-" + Guid.NewGuid().ToString("N"));
        // The same folder serves all three hosts, which is how the stored keys pass from one start
        // to the next. These options do not ask the host to delete it, so the test does.
        var options = new HostOptions { WritableFolder = folder, SystemLanguage = "English", DeviceId = "test" };
        var seen = new List<string>();
        try
        {
            for (var run = 1; run <= 3; run++)
            {
                // Disposed at the end of each round, so one run is over before the next begins.
                using var host = new HeadlessHost(options);
                var bridge = ZVNative.Instance;
                var before = bridge.IsFirstRunAfterInstall();
                bridge.Start("com.tintaloo.game");
                // Missing keys read as 1. The first Start clears only the first key, and the run
                // still counts as the first. The second Start clears the other, so the answer
                // turns false during that run and stays false in the third.
                seen.Add($"{before}>{bridge.IsFirstRunAfterInstall()} " +
                         $"({StoredSettings.GetInt("isFirstRunAfterInstall2", 1)},{StoredSettings.GetInt("isFirstRunAfterInstall", 1)})");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        Assert.Equal(new[] { "True>True (0,1)", "True>False (0,0)", "False>False (0,0)" }, seen);
    }

    [Fact]
    public void Each_run_gets_a_fresh_bridge_with_an_empty_unlock_map()
    {
        // Within a run Instance gives the same object; the host that follows gets a new one, so
        // the unlock made here is gone.
        using (var first = new HeadlessHost())
        {
            ZVNative.Instance.SetRewardItemUnlocked("Doll:001", true);
            Assert.Same(ZVNative.Instance, ZVNative.Instance);
        }
        using var second = new HeadlessHost();
        Assert.False(ZVNative.Instance.IsRewardItemUnlocked("Doll:001"));
    }

    [Fact]
    public void A_banner_before_start_quits_and_after_start_sends_eight_fields()
    {
        using var f = new BridgeFixture();
        using var log = new LogCapture();
        f.Bridge.ShowBanner("", '5', -2, -2);
        Assert.Contains("KPUtils not started, quiting!", log.Of(LogType.Error));
        Assert.True(f.Host.QuitRequested);
        Assert.Empty(f.Sent);

        f.Bridge.Start("pkg");
        f.Bridge.ShowBanner("", '5', -2, -2);
        // Action 12 is followed by eight comma-separated fields, and the empty one between two
        // commas counts. The character '5' is sent as the digit, not as its code.
        Assert.Equal(new[] { "12:5,-2,-2,0,0,,0,0" }, f.Sent);
    }

    /// <summary>
    /// Only "chinese" and "english" settle the matter. An empty or other answer, such as "French",
    /// leaves it to the system language, where each Chinese variant gives Chinese and Japanese
    /// gives English.
    /// </summary>
    [Theory]
    [InlineData("", "ChineseTraditional", SystemLanguage.Chinese)]
    [InlineData("", "Japanese", SystemLanguage.English)]
    [InlineData("", "ChineseSimplified", SystemLanguage.Chinese)]
    [InlineData("chinese", "English", SystemLanguage.Chinese)]
    [InlineData("english", "Chinese", SystemLanguage.English)]
    [InlineData("French", "Chinese", SystemLanguage.Chinese)]
    public void The_channel_language_wins_else_the_system_language_decides(string answer, string system, SystemLanguage expected)
    {
        var options = HeadlessHost.TempOptions();
        using var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = options.WritableFolder, SystemLanguage = system, DeleteWritableFolderOnDispose = true,
        });
        DesktopPlatform.Current.Settings.ChannelLanguage = answer;
        Assert.Equal(expected, KPChannelUtils.GetLanguageByChannel());
        // The platform is asked exactly once, even when its answer is not used.
        Assert.Equal(1402, DesktopPlatform.Current.Calls.Single().Action);
    }

    /// <summary>
    /// Version 2 leaves 1 under the stored key and version 3 leaves 0.
    /// </summary>
    [Theory]
    [InlineData(2, "Y", 1)]
    [InlineData(3, "N", 0)]
    public void The_interface_version_is_stored_only_when_the_platform_speaks_it(int version, string _, int stored)
    {
        using var f = new BridgeFixture();
        f.Bridge.SetZorvaNativeAndroidVersion(version);
        Assert.Equal(stored, StoredSettings.GetInt("IsNewZorvaAndroidNativeVersion"));
    }

    [Fact]
    public void Device_facts_come_from_the_platform_side()
    {
        using var f = new BridgeFixture();
        Assert.True(Guid.TryParse(f.Bridge.GetDeviceUID(), out _));
        Assert.Equal("GOOGLE_PLAY", f.Bridge.CachedChannelName);
        Assert.Equal("com.tintaloo.game", f.Bridge.GetAppBundleID());
        Assert.False(string.IsNullOrEmpty(f.Bridge.GetDeviceOSFullname()));
        Assert.Equal("desktop", f.Bridge.GetLodestarBIStyleDeviceType());
        // The cached name is asked once; the plain one at every call.
        _ = f.Bridge.CachedChannelName;
        _ = f.Bridge.GetChannelName();
        // The two reads of the cached name account for one call of action 126 and GetChannelName
        // for the other.
        Assert.Equal(2, f.Platform.Calls.Count(c => c.Action == 126));
    }
}
