using System.Collections;
using System.Text.Json.Nodes;
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

public class RequestTests : IDisposable
{
    private readonly PromoteFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when this
    /// component's scene object is created.
    /// </summary>
    private readonly TaskHost _runner;

    public RequestTests() => _runner = new SceneObject("Runner").AddComponent<TaskHost>();

    public void Dispose() => _f.Dispose();

    private sealed class TaskHost : Component { }

    private string IconListUrl => _f.Promotion.BaseUrl + PromotionStandIn.IconListPath;

    /// <summary>
    /// Returns only once the task is done, so callers can read the locals their callbacks set, and
    /// the captured log, straight afterwards.
    /// </summary>
    private StepTask Run(IEnumerator task)
    {
        var running = _runner.StartTask(task);
        _f.Until(() => running.IsDone, "the request's end");
        return running;
    }

    private const string Body = "{\"channel\":\"GOOGLE_PLAY\",\"appId\":\"x\",\"language\":\"EN\"}";

    [Fact]
    public void An_answer_is_mapped_onto_the_model_by_field_name()
    {
        MoreGameEntryDataResponseModel? got = null;
        Run(Requests.RequestInfo<MoreGameEntryDataResponseModel>(IconListUrl, Body, (_, m) => got = m, ""));
        Assert.Equal(1, got!.act);
        // Checked first because Assert.All passes on an empty collection, which would let an
        // answer without icons through.
        Assert.NotEmpty(got.data!.appInfo!);
        Assert.All(got.data.appInfo!, e => Assert.StartsWith(_f.Promotion.BaseUrl + "/files/icons/", e.highIconUrl));
    }

    [Fact]
    public void An_answer_can_be_taken_as_a_json_document()
    {
        JsonNode? got = null;
        Run(Requests.RequestInfo(IconListUrl, Body, (_, doc) => got = doc, ""));
        Assert.Equal(1, got!["act"]!.GetValue<int>());
    }

    [Fact]
    public void A_200_answer_with_an_empty_body_calls_no_callback_and_logs_nothing()
    {
        _f.Promotion.IconList.Reply = StandInReply.EmptyBody;
        using var log = new LogCapture();
        var called = false;
        Run(Requests.RequestInfo<MoreGameEntryDataResponseModel>(IconListUrl, Body, (_, _) => called = true, ""));
        // Run has already returned here, so the task did end; the flag shows that it ended without
        // calling back.
        Assert.False(called);
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void An_http_error_is_logged_with_the_url_the_status_and_the_body_and_calls_nothing()
    {
        _f.Promotion.IconList.Reply = StandInReply.Status(404, "nothing here");
        using var log = new LogCapture();
        var called = false;
        Run(Requests.RequestInfo<MoreGameEntryDataResponseModel>(IconListUrl, Body, (_, _) => called = true, ""));
        Assert.False(called);
        var line = Assert.Single(log.Errors);
        // The two checks pin both ends of the entry and leave the text between the prefix and the
        // body open.
        Assert.StartsWith(IconListUrl + "  \n< 404  <- MOREGAME: ", line);
        Assert.EndsWith(" nothing here", line);
    }

    [Fact]
    public void Without_a_key_no_sign_is_sent_and_with_one_the_sign_is_the_md5_of_body_and_key()
    {
        Run(Requests.RequestInfo<ReportResponseModel>(IconListUrl, Body, null, ""));
        // Has to be read before the second request, which replaces LastRequest.
        Assert.Null(_f.Promotion.IconList.LastRequest!.Header("sign"));

        var lines = new List<string>();
        // Hooked up after the keyless request, so the list compared below holds only what the
        // signed one records.
        PromoteManager.OnRecordLogMsg = lines.Add;
        Run(Requests.RequestInfo<ReportResponseModel>(IconListUrl, Body, null, "k-1"));
        // Worked out independently of Requests: the UTF-8 bytes of the body directly followed by
        // the key, ending in `"EN"}k-1`, hashed and written as 32 lower-case hex digits.
        var expected = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(Body + "k-1"))).ToLowerInvariant();
        Assert.Equal(expected, _f.Promotion.IconList.LastRequest!.Header("sign"));
        // The key is the first argument here, although it comes last in the hashed text.
        Assert.Equal(expected, Requests.GetSignValue("k-1", Body));
        Assert.Equal(new[] { "PROMOTE: KEY: " + expected + "  <-  " + Body }, lines);
    }

    [Fact]
    public void A_callback_that_fails_is_logged_with_the_url_message_stack_and_body_and_the_task_ends()
    {
        using var log = new LogCapture();
        Run(Requests.RequestInfo<JsonNode>(IconListUrl, Body, (_, _) => throw new InvalidOperationException("broken listener"), ""));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith(IconListUrl + "\n-> broken listener\n", line);
        // The throwing lambda belongs to this class, so its name appears only if the stack trace
        // was logged.
        Assert.Contains("RequestTests", line);
        Assert.Contains("\n\n{\"act\":1,", line);
        Assert.EndsWith("}}", line);
    }

    [Fact]
    public void A_malformed_body_is_logged_and_calls_nothing()
    {
        _f.Promotion.IconList.Reply = StandInReply.Malformed;
        using var log = new LogCapture();
        var called = false;
        Run(Requests.RequestInfo<MoreGameEntryDataResponseModel>(IconListUrl, Body, (_, _) => called = true, ""));
        Assert.False(called);
        Assert.EndsWith("\n\n" + StandInReply.MalformedJson, Assert.Single(log.Errors));
    }

    [Fact]
    public void An_empty_image_url_is_a_warning_and_the_task_ends_a_frame_later()
    {
        using var log = new LogCapture();
        // Started directly, not through Run, which would step past the unfinished state checked
        // next.
        var task = _runner.StartTask(CommonRequests.RequestImage("", (_, _) => { }));
        Assert.False(task.IsDone);
        _f.Host.Step();
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "You are request a null/empty url of image!" }, log.Warnings);
    }
}
