using System.Net;
using System.Text.Json;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

public class RedeemStandInTests : IDisposable
{
    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (int Code, int Data, string Message) Redeem(string code, string device = "dev-1")
    {
        var body = $"{{\"deviceId\":\"{device}\",\"bundleId\":\"com.tintaloo.game\",\"channel\":\"GOOGLE_PLAY\",\"code\":\"{code}\"}}";
        using var r = _f.Post(_f.Services.Redeem.BaseUrl + RedeemStandIn.ValidatePath, body, PromotionStandIn.RequestContentType);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var reply = JsonDocument.Parse(StandInFixture.Text(r)).RootElement;
        // Names and order of the members are both fixed, and every reply read through this helper
        // is held to them.
        Assert.Equal(new[] { "message", "code", "data" }, reply.EnumerateObject().Select(p => p.Name));
        return (reply.GetProperty("code").GetInt32(), reply.GetProperty("data").GetInt32(), reply.GetProperty("message").GetString()!);
    }

    [Theory]
    [InlineData("246810", new[] { 0, 2 }, new[] { 2 })]      // once: accepted for the first comer only
    [InlineData("135790", new[] { 0, 2 }, new[] { 0 })]      // once per device
    [InlineData("111111", new[] { 2, 2 }, new[] { 2 })]      // already used
    [InlineData("999999", new[] { 9, 9 }, new[] { 9 })]      // service failure
    [InlineData("123456", new[] { 1, 1 }, new[] { 1 })]      // not in the table
    [InlineData("12345", new[] { 1 }, new int[0])]
    public void Codes_are_answered_from_the_table(string code, int[] sameDevice, int[] otherDevice)
    {
        // The length of the array sets how many times the code is posted: { 0, 2 } posts twice and
        // expects accepted, then used. All posts of dev-1 come before those of dev-2, so 246810 is
        // already gone when dev-2 asks, while 135790 still gives it 0.
        Assert.Equal(sameDevice, sameDevice.Select(_ => Redeem(code).Data));
        Assert.Equal(otherDevice, otherDevice.Select(_ => Redeem(code, "dev-2").Data));
        Assert.All(_f.Services.Records.Redemptions(), r => Assert.Equal((code, "com.tintaloo.game", "GOOGLE_PLAY"), (r.Code, r.BundleId, r.Channel)));
    }

    [Fact]
    public void An_accepted_code_stays_used_in_the_next_run()
    {
        Assert.Equal(0, Redeem("246810").Data);
        _f.Restart();
        // Another device asks after the restart, so the 2 shows that the code is used up for
        // everyone and not just for dev-1.
        Assert.Equal(2, Redeem("246810", "dev-3").Data);
    }

    [Fact]
    public void The_reply_can_be_a_request_not_handled_or_an_outcome_no_client_knows()
    {
        _f.Services.Redeem.ForcedCode = 500;
        var (code, _, message) = Redeem("246810");
        Assert.Equal(500, code);
        Assert.NotEmpty(message);
        // A request answered as not handled leaves no redemption in the records.
        Assert.Empty(_f.Services.Records.Redemptions());

        _f.Services.Redeem.ForcedCode = null;
        _f.Services.Redeem.ForcedData = 3;
        var odd = Redeem("246810");
        Assert.Equal((200, 3), (odd.Code, odd.Data));
        _f.Services.Redeem.ForcedData = null;
        // 246810 is accepted only once, so a 0 here proves that neither forced reply used it up.
        Assert.Equal(0, Redeem("246810").Data);
    }

    [Fact]
    public void A_body_that_cannot_be_read_is_answered_as_not_handled()
    {
        using var r = _f.Post(_f.Services.Redeem.BaseUrl + RedeemStandIn.ValidatePath, "{\"code\":", PromotionStandIn.RequestContentType);
        var reply = JsonDocument.Parse(StandInFixture.Text(r)).RootElement;
        // The failure is read from the code inside the JSON, so even a broken request must get a
        // body that can be parsed.
        Assert.NotEqual(200, reply.GetProperty("code").GetInt32());
    }
}
