/*
 * Exercises the debug log store and the native bridge whose events feed it. Entries go in through
 * the record methods or the bridge's delegates, and come back as line lists, joined text and a
 * status block. Both sides are reached through static Instance properties, so a headless host is
 * built before a test and disposed after it. Where a test assigns a bridge delegate itself, it
 * does so before touching the manager, because the plain assignment would wipe out a hook added
 * earlier.
 */
using Tintaloo.DevTools;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.DevTools;

public class DebugInfoManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, DebugInfoManager.AdsLogLines)]
    [InlineData(false, DebugInfoManager.BqLogLines)]
    public void Each_log_keeps_its_newest_lines_and_drops_the_oldest_past_its_cap(bool ads, int cap)
    {
        var info = DebugInfoManager.Instance;
        // One theory body serves both logs: the flag picks the record method here and the matching
        // list below, so both caps follow the same rule.
        void Record(string m) { if (ads) info.RecordAdsLog(m); else info.RecordBqLog(m); }
        IReadOnlyList<string> Lines() => ads ? info.AdsLog : info.BqLog;
        for (var i = 1; i <= cap; i++) Record("line " + i);
        Assert.Equal(cap, Lines().Count);
        // The end alone is compared, since the stored entry has a prefix before the message and a
        // newline after it.
        Assert.EndsWith(" line 1\n", Lines()[0]);
        Record("line " + (cap + 1));
        Assert.Equal(cap, Lines().Count);
        Assert.EndsWith(" line 2\n", Lines()[0]);
        Assert.EndsWith(" line " + (cap + 1) + "\n", Lines()[^1]);
        var content = ads ? info.AdsLogContent : info.BqLogContent;
        Assert.Contains("line 2\n\n", content); // one empty line between entries
    }

    [Fact]
    public void Bridge_hooks_and_taps_are_added_to_the_listeners_already_there()
    {
        var bridge = ZVNative.Instance;
        var earlier = new List<string>();
        bridge.OnBqLogTracked = earlier.Add;
        var info = DebugInfoManager.Instance;
        bridge.OnBqLogTracked?.Invoke("SENT loading");
        bridge.OnPromoteLogTracked?.Invoke("promo line");
        bridge.onCallShowBanner?.Invoke();
        // The earlier listener gets the raw message, while the manager's own copy carries the
        // "EVENT:" prefix.
        Assert.Equal(["SENT loading"], earlier);
        Assert.EndsWith(" EVENT: SENT loading\n", info.BqLog[^1]);
        Assert.EndsWith(" Promote: promo line\n", info.AdsLog[0]);
        Assert.EndsWith(" ---> Call native show banner\n", info.AdsLog[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d:\d\d\d$", info.lastCallShowBanner);
        var status = info.StatusBlock();
        Assert.Contains("       上一次调用Show：" + info.lastCallShowBanner + "\n", status);
        Assert.Contains("       上一次调用Hide：\n", status); // nothing yet
        Assert.EndsWith("MoreGame后台是否开启且有数据：False\n", status);
    }

    [Fact]
    public void Settings_secret_never_reaches_a_log()
    {
        var info = DebugInfoManager.Instance;
        info.Secrets.Add("s3cr3t-app-key");
        // The secret is registered first and then sent inside a JSON message. Checking for the
        // mask as well as for the missing secret proves that the entry was rewritten, not dropped.
        ZVNative.Instance.OnBqLogTracked?.Invoke("{\"appSecret\":\"s3cr3t-app-key\"}");
        Assert.DoesNotContain("s3cr3t-app-key", info.BqLogContent);
        Assert.Contains(DebugInfoManager.Masked, info.BqLogContent);
    }
}
