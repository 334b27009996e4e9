using System.Net;
using System.Text.Json;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

public class PromotionStandInTests : IDisposable
{
    private const string Json = PromotionStandIn.RequestContentType;
    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PromotionStandIn Promotion => _f.Services.Promotion;

    /// <summary>
    /// Works only for replies with status 200, so a test that expects a refusal has to post for
    /// itself.
    /// </summary>
    private JsonElement IconList(string appId = "com.tintaloo.game", string language = "EN")
    {
        using var r = _f.Post(Promotion.BaseUrl + PromotionStandIn.IconListPath,
            $"{{\"channel\":\"GOOGLE_PLAY\",\"appId\":\"{appId}\",\"language\":\"{language}\"}}", Json);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonDocument.Parse(StandInFixture.Text(r)).RootElement;
    }

    private JsonElement Interstitial(string appId = "com.tintaloo.game", string landOrPort = "PORT")
    {
        using var r = _f.Post(Promotion.BaseUrl + PromotionStandIn.InterstitialPath,
            $"{{\"appId\":\"{appId}\",\"channel\":\"GOOGLE_PLAY\",\"deviceType\":\"IOS\",\"landOrPort\":\"{landOrPort}\",\"language\":\"EN\"," +
            "\"udid\":\"dev-1\",\"launchTime\":\"1735000000000\",\"installList\":[]}", Json);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonDocument.Parse(StandInFixture.Text(r)).RootElement;
    }

    /// <summary>
    /// Fetches a file by the full address taken from a reply, which also proves that the address
    /// leads to a file being served.
    /// </summary>
    private byte[] Fetch(string url)
    {
        using var r = _f.Get(url);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return StandInFixture.Bytes(r);
    }

    [Fact]
    public void The_icon_list_offers_every_other_game_with_icons_of_their_real_sizes()
    {
        // The asking app is itself one of the games on offer, so it must be missing from its own
        // list. The language decides the app names, hence the Chinese name expected below.
        var list = IconList(appId: "com.tintaloo.giftgarden", language: "CN");
        Assert.Equal(1, list.GetProperty("act").GetInt32());
        var apps = list.GetProperty("data").GetProperty("appInfo").EnumerateArray().ToList();

        // With the asking game left out, the list is one shorter than the catalog.
        Assert.Equal(Promotion.Games.Count - 1, apps.Count);
        Assert.DoesNotContain(apps, a => a.GetProperty("appLaunchUrl").GetString()!.Contains("gift-garden"));
        Assert.Contains(apps, a => a.GetProperty("appName").GetString() == "水坑小伙伴");
        foreach (var a in apps)
        {
            // The sequences are compared in order, so a member that is added, removed or moved
            // fails here.
            Assert.Equal(new[] { "markType", "roundAngle", "highIconUrl", "lowIconUrl", "appLaunchUrl", "appName" },
                a.EnumerateObject().Select(p => p.Name));
            Assert.Equal((192, 192), StandInFixture.PngSize(Fetch(a.GetProperty("highIconUrl").GetString()!)));
            Assert.Equal((96, 96), StandInFixture.PngSize(Fetch(a.GetProperty("lowIconUrl").GetString()!)));
        }
    }

    [Theory]
    [InlineData(StandInIconSize.Narrow64, 64)]
    [InlineData(StandInIconSize.Wide65, 65)]
    public void Icons_can_be_just_at_or_just_over_the_width_a_client_keeps(StandInIconSize size, int width)
    {
        // Both icon addresses then lead to images of this one width, where the untouched setting
        // gives 192 for the high icon and 96 for the low one.
        Promotion.IconSize = size;
        var app = IconList().GetProperty("data").GetProperty("appInfo")[0];
        Assert.Equal(width, StandInFixture.PngSize(Fetch(app.GetProperty("highIconUrl").GetString()!)).Width);
        Assert.Equal(width, StandInFixture.PngSize(Fetch(app.GetProperty("lowIconUrl").GetString()!)).Width);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_icon_lists_act_can_switch_the_list_off_or_be_a_value_clients_do_not_know(int act, bool hasList)
    {
        // With 0 the data is null, while 2 still comes with a full list, so the client has to
        // decide on the act and not on whether data is present.
        Promotion.IconListAct = act;
        var list = IconList();
        Assert.Equal(act, list.GetProperty("act").GetInt32());
        Assert.Equal(hasList ? JsonValueKind.Object : JsonValueKind.Null, list.GetProperty("data").ValueKind);
    }

    [Fact]
    public void Interstitials_come_in_turn_as_pictures_for_the_screens_shape_and_as_videos()
    {
        // ToList sends the requests once and keeps the replies. Without it each later pass over
        // the sequence would post again and move the turn on.
        var seen = Enumerable.Range(0, Promotion.Games.Count).Select(_ => Interstitial(landOrPort: "LAND")).ToList();
        Assert.All(seen, i => Assert.Equal(1, i.GetProperty("act").GetInt32()));
        var data = seen.Select(i => i.GetProperty("data")).ToList();
        // As many different app ids as requests means that no game came twice within one round.
        Assert.Equal(Promotion.Games.Count, data.Select(d => d.GetProperty("appId").GetString()).Distinct().Count());

        var pic = data.First(d => d.GetProperty("materialType").GetString() == "pic");
        // LAND gives a picture 960 wide and 540 high. The default PORT request in the next test
        // gets the sides swapped.
        Assert.Equal((960, 540), StandInFixture.PngSize(Fetch(pic.GetProperty("materials").GetProperty("pic").GetString()!)));
        // Only the presence of these members is checked, not their order. The member's name is
        // passed as the message, so a failure tells which one is missing.
        foreach (var member in new[] { "appLink", "appName", "appId", "materialType", "icon", "linkType", "appLaunchUrl", "videoJumpDelay", "isVideoSkip" })
            Assert.True(pic.TryGetProperty(member, out _), member);

        var vid = data.First(d => d.GetProperty("materialType").GetString() == "vid").GetProperty("materials");
        Assert.Equal(new[] { "vid", "name", "pic", "desc" }, vid.EnumerateObject().Select(p => p.Name));
        var video = Fetch(vid.GetProperty("vid").GetString()!);
        Assert.True(video.Length > 10_000);
        // An AVI file is a RIFF container: bytes 0 to 3 spell "RIFF", 4 to 7 hold a size, and 8 to
        // 11 give the form type, whose fourth character is a space.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(video, 0, 4));
        Assert.Equal("AVI ", System.Text.Encoding.ASCII.GetString(video, 8, 4));
    }

    [Fact]
    public void Knobs_force_the_material_leave_out_the_icon_and_answer_none_to_show()
    {
        // Forcing the material overrides the turn, so the very first interstitial is a video
        // whichever game it belongs to.
        Promotion.InterstitialMaterial = "vid";
        Promotion.OmitInterstitialIcon = true;
        var data = Interstitial().GetProperty("data");
        Assert.Equal("vid", data.GetProperty("materialType").GetString());
        // The icon member is left out altogether, not sent as null or as an empty text.
        Assert.False(data.TryGetProperty("icon", out _));
        Assert.Equal((540, 960), StandInFixture.PngSize(Fetch(data.GetProperty("materials").GetProperty("pic").GetString()!)));

        // Having nothing to show is not an HTTP error: the helper still insists on 200, and the
        // client learns it from the act and the message.
        Promotion.InterstitialAct = 0;
        var none = Interstitial();
        Assert.Equal(0, none.GetProperty("act").GetInt32());
        Assert.False(string.IsNullOrEmpty(none.GetProperty("msg").GetString()));
    }

    /// <summary>
    /// The rows try the parent folder in plain and in escaped form, a subfolder, and a name that
    /// has no file. They all get the same 404.
    /// </summary>
    [Theory]
    [InlineData("/files/icons/../promotion.json")]
    [InlineData("/files/icons/%2E%2E%2Fpromotion.json")]
    [InlineData("/files/icons/..%2F..%2Fredeem.json")]
    [InlineData("/files/videos/sub/x.avi")]
    [InlineData("/files/icons/missing.png")]
    public void Only_plain_file_names_inside_their_folder_are_served(string path)
    {
        using var r = _f.Get(Promotion.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public void A_request_with_another_content_type_or_a_broken_body_is_refused()
    {
        // The body is well-formed JSON, so only the content type can be the cause. The broken body
        // below is sent with the right type for the same reason.
        using (var r = _f.Post(Promotion.BaseUrl + PromotionStandIn.IconListPath, "{}", "application/json"))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);
        using (var r = _f.Post(Promotion.BaseUrl + PromotionStandIn.InterstitialPath, "{\"appId\":", Json))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public void Reports_are_accepted_and_recorded_when_signed_with_their_own_app_id()
    {
        // A report is signed with the app id in its own body as the key, not with the analytics
        // key.
        const string report = "{\"udid\":\"dev-1\",\"appId\":\"com.tintaloo.game\",\"promoteAppId\":\"com.tintaloo.puddlepals\",\"deviceType\":\"IOS\"," +
                              "\"channel\":\"GOOGLE_PLAY\",\"version\":\"1.0\",\"actionType\":\"show\",\"adSource\":\"inner\",\"adShowType\":\"inter\"," +
                              "\"entranceSource\":\"\",\"pictureId\":\"\",\"videoName\":\"\",\"videoId\":\"\",\"pictureName\":\"\",\"adLocation\":\"inner\"," +
                              "\"localTime\":\"2026-12-27 16:00:00\",\"localTimeZone\":\"+08:00\"}";
        var url = _f.Services.Reports.BaseUrl + ReportsStandIn.ReportPath;
        using (var ok = _f.Post(url, report, Json, StandInSign.Of(report, "com.tintaloo.game")))
            Assert.Equal((HttpStatusCode.OK, "{}"), (ok.StatusCode, StandInFixture.Text(ok)));
        // The body is unchanged and still names com.tintaloo.game, so a signature made with
        // another app's id does not match and gives 403.
        using (var forged = _f.Post(url, report, Json, StandInSign.Of(report, "another.app")))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);

        var recorded = _f.Services.Records.Reports();
        Assert.Equal(new[] { true, false }, recorded.Select(r => r.SignValid));
        // The refused report is recorded as well, under the app id from its body and not under the
        // one it was signed with.
        Assert.All(recorded, r => Assert.Equal(("com.tintaloo.game", report), (r.AppId, r.Body)));
    }
}
