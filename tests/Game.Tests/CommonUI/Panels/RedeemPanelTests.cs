using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.I18n;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

public class RedeemPanelTests : IDisposable
{
    private readonly StockPanelFixture _f = new();
    private readonly RemoteServicesStandIn _services;
    private readonly List<int> _heard = new();

    public RedeemPanelTests() => _services = RemoteServicesStandIn.StartFor(_f.Host);

    public void Dispose() => _f.Dispose();

    private RedeemCodeScript Open()
    {
        var panel = RedeemCodeManager.Show(false, _heard.Add)!.GetComponent<RedeemCodeScript>()!;
        _f.Host.RunFrames(45);
        return panel;
    }

    /// <summary>
    /// The loading layer is active while a request runs, so its state tells when the request has
    /// ended.
    /// </summary>
    private static bool Busy(RedeemCodeScript p) => p.maskLoadingLayer!.SceneObject.ActiveSelf;

    /// <summary>Types the code, submits it and waits until the request has ended.</summary>
    private void Submit(RedeemCodeScript panel, string code)
    {
        panel.inputBar!.Text = code;
        panel.OnClickSubmit();
        Assert.True(_f.Host.StepUntil(() => !Busy(panel), 15));
        // A few more frames let the panel react to the finished request before the asserts look at
        // it.
        _f.Host.RunFrames(3);
    }

    /// <summary>
    /// Each row holds the code, the value the callback must receive and the key of the expected
    /// message, null for none. The last row shows that 9 is still reported, without a message and
    /// with the panel left open.
    /// </summary>
    public static TheoryData<string, int, string?> Outcomes => new()
    {
        { "246810", 0, null },
        { "123456", 1, "INVALID_CODE" },
        { "111111", 2, "CODE_BEEN_USED" },
        { "999999", 9, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_of_the_service_gets_its_reaction(string code, int outcome, string? message)
    {
        var panel = Open();
        // The added spaces must not reach the service: " 246810 " is sent as "246810".
        Submit(panel, " " + code + " ");
        Assert.Equal(new[] { outcome }, _heard);
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { I18N.Get(message) }, _f.MessageBoxes);
        var sent = System.Text.Json.JsonDocument.Parse(_services.Redeem.Validate.LastRequest!.Body).RootElement;
        // Properties are listed in document order, so this pins the order of the fields as well as
        // their names.
        Assert.Equal(new[] { "deviceId", "bundleId", "channel", "code" }, sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal(code, sent.GetProperty("code").GetString());
        Assert.Equal("application/json;charset=utf-8", _services.Redeem.Validate.LastRequest.ContentType);
        if (outcome == 0)
        {
            // The congratulation shows, then the panel goes by itself about 3.6 s later.
            Assert.True(panel.congratContainer!.SceneObject.ActiveSelf);
            Assert.NotNull(panel.congratImg!.Texture);
            // 180 frames are 3 s, short of the 3.6 s closing time; the 60 after them bring it to
            // about 4 s, past it.
            _f.Host.RunFrames(60 * 3);
            Assert.True(panel.SceneObject.Exists());
            _f.Host.RunFrames(60);
            Assert.False(panel.SceneObject.Exists());
        }
        else
        {
            Assert.True(panel.SceneObject.Exists());
            Assert.False(panel.maskLayer!.SceneObject.ActiveSelf);
        }
    }

    public static TheoryData<string> Failures => new() { "not200", "malformed", "refused", "unavailable", "data3" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_leave_the_panel_usable_and_report_nothing(string kind)
    {
        var panel = Open();
        switch (kind)
        {
            case "not200": _services.Redeem.ForcedCode = 500; break;
            case "malformed": _services.Redeem.Validate.Reply = StandInReply.Malformed; break;
            case "refused": _services.Redeem.RefuseConnections = true; break;
            case "unavailable": _services.Redeem.Validate.Reply = StandInReply.Unavailable; break;
            // A forced 3 ends like a failed request and never reaches the callback, whereas the 9
            // in Outcomes does.
            case "data3": _services.Redeem.ForcedData = 3; break;
        }
        Submit(panel, "246810");
        Assert.Empty(_heard);
        Assert.Empty(_f.MessageBoxes);
        Assert.True(panel.SceneObject.Exists());
        // Both layers must be off, or the player could not try again.
        Assert.False(panel.maskLayer!.SceneObject.ActiveSelf);
        Assert.False(panel.congratContainer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reply_slower_than_the_request_time_out_ends_as_a_failure()
    {
        var panel = Open();
        // The limit of 1 s runs out well before the stalled reply's 4 s, so the time-out is what
        // ends the request.
        panel.requestTimeoutSeconds = 1;
        _services.Redeem.Validate.Reply = StandInReply.Stall(TimeSpan.FromSeconds(4));
        Submit(panel, "246810");
        Assert.Empty(_heard);
        Assert.False(Busy(panel));
        Assert.True(panel.SceneObject.Exists());
    }

    [Fact]
    public void Offline_the_player_is_asked_to_check_the_network_and_nothing_is_sent()
    {
        var panel = Open();
        _f.Platform.Behaviour.Reachability = InternetReachability.NotReachable;
        _f.Host.Step();
        panel.inputBar!.Text = "246810";
        panel.OnClickSubmit();
        _f.Host.RunFrames(5);
        Assert.Equal(new[] { I18N.Get("CHECK_NETWORK") }, _f.MessageBoxes);
        Assert.Equal(0, _services.Redeem.Validate.RequestCount);
        Assert.False(Busy(panel));
    }

    /// <summary>
    /// The button's look follows the raw length, while acceptance follows the trimmed content.
    /// "12a456" has six characters and looks ready but is refused; " 123456 " has eight, looks
    /// disabled and is accepted. The last two rows are six Unicode digits outside ASCII, which a
    /// check such as char.IsDigit would let through.
    /// </summary>
    [Theory]
    [InlineData("12345", false, false)]
    [InlineData("1234567", false, false)]
    [InlineData("12a456", true, false)]
    [InlineData(" 123456 ", false, true)]
    [InlineData("１２３４５６", true, false)]
    [InlineData("١٢٣٤٥٦", true, false)]
    public void Codes_are_trimmed_and_must_be_six_ascii_digits(string typed, bool looksReady, bool accepted)
    {
        var panel = Open();
        panel.inputBar!.Text = typed;
        Assert.Equal(looksReady ? RedeemCodeScript.EnabledLabel : RedeemCodeScript.DisabledLabel, panel.btnText!.Color);
        Assert.Same(looksReady ? panel.enableSprite : panel.disableSprite, panel.submitBtn!.Sprite);
        Assert.Equal(accepted, panel.ValidateCode());
        Assert.Equal(accepted ? Array.Empty<string>() : new[] { I18N.Get("WRONG_CODE") }, _f.MessageBoxes);
    }

    [Fact]
    public void The_panel_opens_with_its_words_and_a_second_show_returns_the_open_one()
    {
        var panel = Open();
        Assert.Equal(I18N.Get("ENTER_CODE_CLAIM_REWARD"), panel.titleText!.Content);
        Assert.Equal(I18N.Get("REDEEM"), panel.btnText!.Content);
        // The prompt is the input's actual text, not a separate placeholder.
        Assert.Equal(I18N.Get("TAP_ENTER"), panel.inputBar!.Text);
        var other = new List<int>();
        // The second callback is dropped: the open panel keeps the first, as the submit below
        // shows.
        Assert.Same(panel.SceneObject, RedeemCodeManager.Show(false, other.Add));
        Submit(panel, "123456");
        Assert.Equal(new[] { 1 }, _heard);
        Assert.Empty(other);
    }
}
