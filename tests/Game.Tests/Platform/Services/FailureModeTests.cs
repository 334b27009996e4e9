using System.Net;
using Tintaloo.Engine;
using WebRequest = Tintaloo.Engine.WebRequest;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

/// <summary>Every endpoint can be told to fail in each way a real service fails.</summary>
public class FailureModeTests : IDisposable
{
    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A name added here needs its own arm in Target, because a name that has none falls through to
    /// the redeem endpoint.
    /// </summary>
    public static TheoryData<string> Endpoints => new()
    {
        "track", "install", "icons", "interstitial", "iconFile", "pictureFile", "videoFile", "report", "redeem",
    };

    /// <summary>
    /// Send is a delegate so that nothing goes out until the test has set the reply or refused the
    /// connections, and so that the same request can be repeated. The caller disposes each
    /// response.
    /// </summary>
    private (StandInService Service, StandInEndpoint Endpoint, Func<HttpResponseMessage> Send) Target(string name)
    {
        var s = _f.Services;
        // The icon and picture requests use the first game. The video request instead looks for
        // the first game whose interstitial is "vid", so the catalog must hold at least one such
        // game.
        var game = s.Promotion.Games[0];
        const string promoBody = "{\"channel\":\"GOOGLE_PLAY\",\"appId\":\"com.tintaloo.game\",\"language\":\"EN\"}";
        const string json = PromotionStandIn.RequestContentType;
        return name switch
        {
            "track" => (s.Analytics, s.Analytics.Track, () => _f.Post(s.Analytics.TrackUrl + StandInFixture.AppId, "{\"$events\": []}", "application/json",
                StandInSign.Of("{\"$events\": []}", StandInFixture.AppKey))),
            "install" => (s.Analytics, s.Analytics.Install, () => _f.Get(s.Analytics.InstallUrl + StandInFixture.AppId + "?id=1",
                StandInSign.Of(StandInFixture.AppId + "?id=1", StandInFixture.AppKey))),
            "icons" => (s.Promotion, s.Promotion.IconList, () => _f.Post(s.Promotion.BaseUrl + PromotionStandIn.IconListPath, promoBody, json)),
            "interstitial" => (s.Promotion, s.Promotion.Interstitial, () => _f.Post(s.Promotion.BaseUrl + PromotionStandIn.InterstitialPath, promoBody, json)),
            "iconFile" => (s.Promotion, s.Promotion.IconFiles, () => _f.Get(s.Promotion.IconUrl(PromotionCatalog.HighIcon(game)))),
            "pictureFile" => (s.Promotion, s.Promotion.PictureFiles, () => _f.Get(s.Promotion.PictureUrl(PromotionCatalog.LandscapePicture(game)))),
            "videoFile" => (s.Promotion, s.Promotion.VideoFiles, () => _f.Get(s.Promotion.VideoUrl(PromotionCatalog.Video(s.Promotion.Games.First(g => g.interstitial == "vid"))))),
            "report" => (s.Reports, s.Reports.Report, () => _f.Post(s.Reports.BaseUrl + ReportsStandIn.ReportPath, "{\"appId\":\"a\"}", json, StandInSign.Of("{\"appId\":\"a\"}", "a"))),
            _ => (s.Redeem, s.Redeem.Validate, () => _f.Post(s.Redeem.BaseUrl + RedeemStandIn.ValidatePath, "{\"deviceId\":\"d\",\"bundleId\":\"b\",\"channel\":\"c\",\"code\":\"000000\"}", json)),
        };
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Each_endpoint_answers_normally_then_fails_as_told(string name)
    {
        var (_, endpoint, send) = Target(name);
        // The plain request comes first to show that it is valid, so the failures that follow can
        // only come from the reply that was set.
        using (var normal = send()) Assert.Equal(HttpStatusCode.OK, normal.StatusCode);

        endpoint.Reply = StandInReply.NotFound;
        using (var r = send()) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        endpoint.Reply = StandInReply.Unavailable;
        using (var r = send()) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        // A body is forced here before EmptyBody is tried, since some endpoints answer with an
        // empty body anyway and their normal reply would not show that the setting works.
        endpoint.Reply = StandInReply.Body("not empty");
        using (var r = send()) Assert.Equal((HttpStatusCode.OK, "not empty"), (r.StatusCode, StandInFixture.Text(r)));
        endpoint.Reply = StandInReply.EmptyBody;
        using (var r = send()) Assert.Equal((HttpStatusCode.OK, 0), (r.StatusCode, StandInFixture.Bytes(r).Length));
        endpoint.Reply = StandInReply.Malformed;
        // The status is not looked at here: what counts is that the text cannot be parsed as JSON.
        using (var r = send())
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonDocument.Parse(StandInFixture.Text(r)));
        endpoint.Reply = StandInReply.Filler(8);
        using (var r = send()) Assert.Equal(8, StandInFixture.Bytes(r).Length);
        endpoint.Reply = StandInReply.Drop;
        // A dropped connection gives the client no response at all, so the send itself throws.
        Assert.Throws<HttpRequestException>(() => send().Dispose());

        // One normal request and seven forced replies make 8. The dropped request counts too,
        // because it reached the endpoint before the connection was cut.
        Assert.Equal(8, endpoint.RequestCount);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void A_refused_service_refuses_connections_until_it_is_let_back(string name)
    {
        var (service, endpoint, send) = Target(name);
        service.RefuseConnections = true;
        var e = Assert.Throws<HttpRequestException>(() => send().Dispose());
        // The inner socket error tells a refused connection from a dropped one, which would throw
        // the same outer exception.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, (e.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode);
        // Unlike a dropped request, a refused one never reaches the endpoint and leaves its count
        // at zero.
        Assert.Equal(0, endpoint.RequestCount);

        service.RefuseConnections = false;
        using var back = send();
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public void A_stalled_reply_outlasts_the_clients_time_out_and_a_patient_client_gets_the_answer()
    {
        var endpoint = _f.Services.Redeem.Validate;
        // The stall of 1.5 s lies between the two time-outs set below: 0.3 s runs out before the
        // answer comes, 10 s leaves ample room for it.
        endpoint.Reply = StandInReply.Stall(TimeSpan.FromSeconds(1.5));
        using var host = new HeadlessHost();
        var url = _f.Services.Redeem.BaseUrl + RedeemStandIn.ValidatePath;
        // This code is answered as already used every time, so the hasty request cannot change
        // what the patient one gets. A code that is accepted once could be used up by whichever
        // request came first.
        const string body = "{\"deviceId\":\"d\",\"bundleId\":\"b\",\"channel\":\"c\",\"code\":\"111111\"}";

        using var hasty = WebRequest.Post(url, body, PromotionStandIn.RequestContentType);
        hasty.Timeout = TimeSpan.FromSeconds(0.3);
        using var patient = WebRequest.Post(url, body, PromotionStandIn.RequestContentType);
        patient.Timeout = TimeSpan.FromSeconds(10);
        // Both requests are sent before the host is stepped, so they wait at the same time and one
        // does not delay the other.
        hasty.Send();
        patient.Send();
        Assert.True(host.StepUntil(() => hasty.IsDone && patient.IsDone));

        Assert.Equal(WebRequest.TimeoutError, hasty.Error);
        Assert.Equal(200, patient.ResponseCode);
        // The stall only delays the reply: the usual answer for this code still follows.
        Assert.Contains("\"data\":2", patient.Text);
    }

    [Fact]
    public async Task A_stalled_reply_ends_when_the_stand_in_stops()
    {
        _f.Services.Promotion.IconList.Reply = StandInReply.Stall(TimeSpan.FromMinutes(5));
        var (_, _, send) = Target("icons");
        var pending = Task.Run(() => { try { send().Dispose(); } catch (HttpRequestException) { } });
        SpinWait.SpinUntil(() => _f.Services.Promotion.IconList.RequestCount == 1, TimeSpan.FromSeconds(5));
        _f.Services.Dispose();
        await pending.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void An_unknown_path_is_not_found_and_resetting_restores_every_endpoint()
    {
        using (var r = _f.Get(_f.Services.Promotion.BaseUrl + "/promote_app/elsewhere")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);

        // Two endpoints get a forced reply and a third service refuses connections, so
        // ResetReplies has to undo both kinds of setting.
        foreach (var name in new[] { "icons", "redeem" }) Target(name).Endpoint.Reply = StandInReply.Unavailable;
        _f.Services.Reports.RefuseConnections = true;
        _f.Services.ResetReplies();
        foreach (var name in new[] { "icons", "redeem", "report" })
            using (var r = Target(name).Send()) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }
}
