/*
 * Sets the reachability that the fixture's platform reports, then compares the engine's value with
 * the answers of the bridge and the download helper; a second test covers the static override.
 */
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

/// <summary>The platform side feeds the engine's network state, and the bridge and the bundle downloads read that one state.</summary>
public class NetworkStateTests
{
    /// <summary>
    /// A carrier network counts as online but not as wifi, so the two bridge answers differ in the
    /// middle row.
    /// </summary>
    [Theory]
    [InlineData(InternetReachability.NotReachable, NetworkReachability.NotReachable, false, false)]
    [InlineData(InternetReachability.ViaCarrierDataNetwork, NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(InternetReachability.ViaLocalAreaNetwork, NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void What_the_platform_reports_is_what_the_game_sees(InternetReachability reported, NetworkReachability engine, bool online, bool wifi)
    {
        using var f = new BridgeFixture();
        f.Platform.Behaviour.Reachability = reported;
        Assert.Equal(engine, Network.Reachability);
        Assert.Equal(online, f.Bridge.IsNetworkAvailable());
        Assert.Equal(wifi, f.Bridge.IsWifiNetworkAvailable());
        Assert.Equal(online, AssetBundleDownloadHelper.IsNetworkReachable());
    }

    [Fact]
    public void An_override_wins_and_ends_with_its_run()
    {
        using (var f = new BridgeFixture())
        {
            // The override is static and would reach into later runs unless it is cleared between
            // them; the second fixture checks that it is null and that the platform's own report
            // counts again.
            Network.Override = NetworkReachability.NotReachable;
            Assert.False(f.Bridge.IsNetworkAvailable());
        }
        using (var f = new BridgeFixture())
        {
            Assert.Null(Network.Override);
            Assert.True(f.Bridge.IsNetworkAvailable());
        }
    }
}
