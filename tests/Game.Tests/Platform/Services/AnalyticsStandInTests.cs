using System.Net;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

public class AnalyticsStandInTests : IDisposable
{
    /// <summary>
    /// Two events, "loading" and "colorStart". The second holds escaped quotes, an escaped
    /// backslash and a Chinese character, so a body that was re-escaped or decoded wrongly on its
    /// way into the records would no longer equal this text.
    /// </summary>
    private const string Batch =
        "{\"$uid\": \"dev-1\",\"$client\": \"Android\",\"$timezone\": \"GMT+08:00\",\"$events\": [" +
        "{\"$action\": \"loading\",\"$time\": 1735000000,\"$seq\": 1,\"$network_type\": \"WIFI\",\"$app_version\": \"1.0\",\"$conf_version\": \"1000\",\"level\": 0}," +
        "{\"$action\": \"colorStart\",\"$time\": 1735000001,\"$seq\": 2,\"$network_type\": \"WIFI\",\"$app_version\": \"1.0\",\"$conf_version\": \"1000\",\"v1\": \"say \\\"hi\\\" \\\\ 中\",\"level\": 2}]}";

    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the services through the fixture on every call, so it gives the current address after
    /// a Restart too.
    /// </summary>
    private string TrackUrl(string appId = StandInFixture.AppId) => _f.Services.Analytics.TrackUrl + appId;

    /// <summary>
    /// Signature and content type are judged apart: the charset row is refused with 415 although
    /// its signature is recorded as valid. For an unknown app id the signature counts as invalid,
    /// even though it was made with the key that works for the fixture's own app.
    /// </summary>
    [Theory]
    [InlineData("signed", "application/json", StandInFixture.AppId, HttpStatusCode.OK, true)]
    [InlineData("wrong key", "application/json", StandInFixture.AppId, HttpStatusCode.Forbidden, false)]
    [InlineData("no sign", "application/json", StandInFixture.AppId, HttpStatusCode.Forbidden, false)]
    [InlineData("signed", "application/json; charset=utf-8", StandInFixture.AppId, HttpStatusCode.UnsupportedMediaType, true)]
    [InlineData("signed", "application/json", "someone-else", HttpStatusCode.NotFound, false)]
    public void A_batch_is_accepted_with_an_empty_body_only_when_signed_with_the_apps_key(
        string signing, string contentType, string appId, HttpStatusCode expected, bool signValid)
    {
        var sign = signing switch
        {
            "signed" => StandInSign.Of(Batch, StandInFixture.AppKey),
            "wrong key" => StandInSign.Of(Batch, "guess"),
            _ => null,
        };
        using var response = _f.Post(TrackUrl(appId), Batch, contentType, sign);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Empty(StandInFixture.Bytes(response));
        // Refused posts are recorded as well, once each, with the app id, content type and body
        // just as they were sent.
        var recorded = Assert.Single(_f.Services.Records.Batches());
        Assert.Equal((appId, signValid, contentType, Batch), (recorded.AppId, recorded.SignValid, recorded.ContentType, recorded.Body));
    }

    [Fact]
    public void The_sign_covers_every_byte_of_the_body()
    {
        var sign = StandInSign.Of(Batch, StandInFixture.AppKey);
        // Only the case of one letter changes, so the body is still a well-formed batch of the
        // same length and nothing but the signature can give it away.
        using var response = _f.Post(TrackUrl(), Batch.Replace("colorStart", "colorStarT"), "application/json", sign);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.False(Assert.Single(_f.Services.Records.Batches()).SignValid);
    }

    /// <summary>
    /// The rows are an object without "$events", a root that is an array, an event that is a
    /// number, and JSON that is cut off. Each is signed correctly over its own text, so the 400
    /// comes from the content and not from the signature, which would give 403.
    /// </summary>
    [Theory]
    [InlineData("{\"$uid\": \"d\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"$uid\": \"d\",\"$events\": [1]}")]
    [InlineData("{\"$uid\": \"d\",\"$events\": [")]
    public void A_signed_body_that_is_not_a_batch_is_refused_and_still_recorded(string body)
    {
        using var response = _f.Post(TrackUrl(), body, "application/json", StandInSign.Of(body, StandInFixture.AppKey));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(body, Assert.Single(_f.Services.Records.Batches()).Body);
    }

    [Fact]
    public void Events_of_a_batch_posted_again_from_the_offline_queue_are_found_inside_it()
    {
        // A batch queued offline is sent again as one element of a new batch's "$events".
        var nested = "{\"$uid\": \"dev-1\",\"$client\": \"Android\",\"$timezone\": \"GMT+08:00\",\"$events\": [" + Batch + "," +
                     "{\"$action\": \"useItem\",\"$time\": 1,\"$seq\": 3,\"$network_type\": \"4G\",\"$app_version\": \"1.0\",\"$conf_version\": \"1000\",\"level\": 0}]}";
        using var response = _f.Post(TrackUrl(), nested, "application/json", StandInSign.Of(nested, StandInFixture.AppKey));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new[] { "loading", "colorStart", "useItem" }, _f.Services.Analytics.RecordedActions());
        // Index 1 is the second event of the inner batch. The value is compared after JSON
        // decoding, so the escaped quotes and the doubled backslash of the source have become
        // plain characters.
        Assert.Equal("say \"hi\" \\ 中", AnalyticsStandIn.EventsOf(nested)[1].GetProperty("v1").GetString());
    }

    [Fact]
    public void The_install_request_is_signed_over_the_app_id_and_its_query()
    {
        // The signed text starts at the app id, without the base address, and keeps "%20" escaped.
        // Signing the decoded query would give another signature.
        var q = StandInFixture.AppId + "?id=dev-1&network=GOOGLE_PLAY&country=CN&deviceName=Desk%20Top&osName=android&osVersion=6.1";
        var sign = StandInSign.Of(q, StandInFixture.AppKey);
        using (var ok = _f.Get(_f.Services.Analytics.InstallUrl + q, sign))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Empty(StandInFixture.Bytes(ok));
        }
        // Reuses the signature of the first request for a query in which only the device id
        // differs.
        using (var forged = _f.Get(_f.Services.Analytics.InstallUrl + q.Replace("dev-1", "dev-2"), sign))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);

        var installs = _f.Services.Records.Installs();
        // The forged request is recorded too, after the good one, so the order of the flags
        // follows the order of the requests.
        Assert.Equal(new[] { true, false }, installs.Select(i => i.SignValid));
        Assert.All(installs, i => Assert.Equal(StandInFixture.AppId, i.AppId));
        Assert.StartsWith("id=dev-1&network=GOOGLE_PLAY", installs[0].Query);
    }

    [Fact]
    public void Batches_and_installs_stay_recorded_in_the_stand_ins_own_file_across_runs()
    {
        using (_f.Post(TrackUrl(), Batch, "application/json", StandInSign.Of(Batch, StandInFixture.AppKey))) { }
        _f.Restart();
        using (_f.Post(TrackUrl(), Batch, "application/json", StandInSign.Of(Batch, StandInFixture.AppKey))) { }

        Assert.Equal(2, _f.Services.Records.Batches().Count);
        Assert.True(File.Exists(Path.Combine(_f.RecordsFolder, StandInRecords.FileName)));
        // Two batches of two events each, one from before the restart and one from after it.
        Assert.Equal(4, _f.Services.Analytics.RecordedActions().Count);
    }
}
