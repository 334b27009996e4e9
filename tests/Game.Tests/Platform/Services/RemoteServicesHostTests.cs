using System.Net;
using System.Text.Json.Nodes;
using Tintaloo.Engine;
using WebRequest = Tintaloo.Engine.WebRequest;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

public class RemoteServicesHostTests
{
    /// <summary>
    /// The callback runs after the folder is chosen but before the host is built, so a settings
    /// file written by it is in place when the host starts.
    /// </summary>
    private static HeadlessHost NewHost(Action<string>? prepareFolder = null)
    {
        var options = HeadlessHost.TempOptions(StandInFixture.PackagedFolder);
        prepareFolder?.Invoke(options.WritableFolder!);
        return new HeadlessHost(options);
    }

    [Fact]
    public void The_desktop_start_runs_the_stand_in_on_loopback_and_the_host_stops_it_at_its_end()
    {
        RemoteServiceAddresses addresses;
        // Declared outside the using block because the port is tried again once the host is gone.
        int redeemPort;
        using (var host = NewHost())
        {
            var services = host.Service<RemoteServices>();
            services.StartConfigured();
            Assert.NotNull(services.StandIn);
            var written = JsonNode.Parse(File.ReadAllText(Path.Combine(host.WritableFolder, PlatformSettings.FileName)))!["remoteServices"]!.AsObject();
            Assert.True(written["runStandIn"]!.GetValue<bool>());
            Assert.Equal(6, written.Count); // the switch and the five addresses a tester can change
            addresses = services.Addresses;
            redeemPort = services.StandIn!.Redeem.Port;
            Assert.All(new[] { addresses.AnalyticsTrackUrl, addresses.AnalyticsInstallUrl, addresses.PromotionUrl, addresses.ReportUrl, addresses.RedeemUrl },
                a => Assert.StartsWith("http://127.0.0.1:", a));
            Assert.EndsWith("/v1/track/", addresses.AnalyticsTrackUrl);
            Assert.EndsWith("/installs.do/brightquill/", addresses.AnalyticsInstallUrl);
            // Four services, four hosts: one port each.
            Assert.Equal(4, new[] { addresses.AnalyticsTrackUrl, addresses.PromotionUrl, addresses.ReportUrl, addresses.RedeemUrl }
                .Select(a => new Uri(a).Port).Distinct().Count());
        }
        using var http = new HttpClient();
        // GetAsync throws only when no answer arrives. Any reply, even a 404 for this path, would
        // return normally and fail the test, so the exception shows that nothing listens on the
        // port any more.
        Assert.Throws<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{redeemPort}/").GetAwaiter().GetResult());
    }

    [Fact]
    public void The_settings_can_switch_the_stand_in_off_and_point_the_clients_elsewhere()
    {
        using var host = NewHost(folder =>
        {
            // The callback creates the folder itself, as it runs before the host exists.
            Directory.CreateDirectory(folder);
            var settings = new JsonObject
            {
                ["remoteServices"] = new JsonObject
                {
                    ["runStandIn"] = false,
                    ["redeemUrl"] = "https://redeem.elsewhere.example",
                },
            };
            File.WriteAllText(Path.Combine(folder, PlatformSettings.FileName), settings.ToJsonString());
        });
        var services = host.Service<RemoteServices>();
        services.StartConfigured();

        Assert.Null(services.StandIn);
        Assert.Equal("https://redeem.elsewhere.example", services.Addresses.RedeemUrl);
        // The file sets only the redeem address, so the promotion address must keep its default:
        // members left out fall back one by one, not all together.
        Assert.Equal(new RemoteServiceSettings().PromotionUrl, services.Addresses.PromotionUrl);
    }

    [Fact]
    public void The_stand_in_accepts_the_analytics_app_of_the_packaged_settings()
    {
        using var host = NewHost();
        host.Service<ResourceStore>().AddMemory("BrightquillSetting.json", "{ \"appID\": \"app-9\", \"appKey\": \"k-9\" }");
        var services = host.Service<RemoteServices>();
        services.StartConfigured();

        // A batch without events is still a valid batch and is answered with 200.
        const string body = "{\"$events\": []}";
        using var request = WebRequest.Post(services.Addresses.AnalyticsTrackUrl + "app-9", body, "application/json");
        request.SetRequestHeader("sign", StandInSign.Of(body, "k-9"));
        request.TimeoutSeconds = 10;
        request.SendBlocking();
        Assert.Equal(200, request.ResponseCode);
        Assert.True(Assert.Single(services.StandIn!.Records.Batches()).SignValid);
    }

    [Fact]
    public void A_test_can_point_its_host_at_a_stand_in_of_its_own()
    {
        using var host = NewHost();
        var standIn = RemoteServicesStandIn.StartFor(host);
        Assert.Same(standIn, host.Service<RemoteServices>().StandIn);
        Assert.Equal(standIn.Redeem.BaseUrl, host.Service<RemoteServices>().Addresses.RedeemUrl);
        standIn.Redeem.Validate.Reply = StandInReply.Unavailable;

        using var request = WebRequest.Post(host.Service<RemoteServices>().Addresses.RedeemUrl + RedeemStandIn.ValidatePath, "{}", PromotionStandIn.RequestContentType);
        request.TimeoutSeconds = 10;
        request.SendBlocking();
        Assert.Equal((long)HttpStatusCode.ServiceUnavailable, request.ResponseCode);
    }
}
