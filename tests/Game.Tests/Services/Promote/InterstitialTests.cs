/*
 * Checks the promotion client's interstitials from request through queue to display, for pictures
 * and for videos whose files must be cached first. The constructor routes the client's static log
 * callback into a list, which several tests search for steps that are hard to observe otherwise.
 * StartWith picks the material, starts the client and waits for one or two queued items. Reading
 * isInterstitialReady or currentInterstitial is not passive: it can take items off the queue, and
 * a readiness check can also recycle a video and start its download again. The order and number of
 * these reads therefore matter in the tests.
 */
using System.Text.Json;
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

public class InterstitialTests : IDisposable
{
    private readonly PromoteFixture _f = new();
    private readonly List<string> _lines = new();

    /// <summary>
    /// The callback is static, but xUnit builds a new instance of this class for each test, so each
    /// test gets its own empty list.
    /// </summary>
    public InterstitialTests() => PromoteManager.OnRecordLogMsg = _lines.Add;

    public void Dispose() => _f.Dispose();

    /// <summary>Starts the client and waits until it holds <paramref name="count"/> interstitials.</summary>
    private PromoteManager StartWith(int count, string material)
    {
        _f.Promotion.InterstitialMaterial = material;
        var manager = _f.Start();
        _f.Until(() => manager.QueuedInterstitials.Count == 1, "the first interstitial");
        if (count == 2)
        {
            // A pass adds one interstitial at most, so the second needs the clock to reach the
            // next pass.
            _f.RunGameSeconds(10.5f);
            _f.Until(() => manager.QueuedInterstitials.Count == 2, "the second interstitial");
        }
        return manager;
    }

    [Fact]
    public void The_request_is_compact_json_in_field_order()
    {
        _f.Start();
        _f.Until(() => _f.Promotion.Interstitial.RequestCount == 1, "the request");
        var request = _f.Promotion.Interstitial.LastRequest!;
        Assert.Equal("application/json;charset=utf-8", request.ContentType);
        Assert.Null(request.Header("sign"));
        var r = JsonDocument.Parse(request.Text).RootElement;
        // EnumerateObject yields properties in document order, so this comparison fails on a
        // reordered field as well as on a missing or extra one.
        Assert.Equal(new[] { "appId", "channel", "deviceType", "landOrPort", "language", "udid", "launchTime", "installList" },
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("IOS", "PORT", "EN", 0), (r.GetProperty("deviceType").GetString(), r.GetProperty("landOrPort").GetString(),
            r.GetProperty("language").GetString(), r.GetProperty("installList").GetArrayLength()));
        var launched = double.Parse(r.GetProperty("launchTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // launchTime is a string of milliseconds counted from 1970 in local time, not UTC, so it
        // is compared with DateTime.Now. With UtcNow the range below would fail in any zone more
        // than a minute away from UTC.
        var localNow = (DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.InRange(localNow - launched, -1000, 60_000);
    }

    [Fact]
    public void The_loop_asks_while_fewer_than_two_are_queued()
    {
        var manager = StartWith(2, "pic");
        // Two more passes go by with two items queued, and neither may send a request.
        _f.RunGameSeconds(21);
        Assert.Equal(2, _f.Promotion.Interstitial.RequestCount);
        Assert.Equal(2, manager.QueuedInterstitials.Count);

        // This read does work: it takes the head off the queue. One item is left, which is below
        // two, so the next pass asks again and the request count goes from 2 to 3.
        Assert.NotNull(manager.currentInterstitial);
        Assert.Single(manager.QueuedInterstitials);
        _f.RunGameSeconds(10.5f);
        _f.Until(() => manager.QueuedInterstitials.Count == 2, "a third interstitial");
        Assert.Equal(3, _f.Promotion.Interstitial.RequestCount);
    }

    [Fact]
    public void A_picture_is_ready_at_once_and_its_display_model_carries_the_answer()
    {
        var manager = StartWith(1, "pic");
        Assert.True(manager.isInterstitialReady);
        Assert.False(manager.isIntertitialVideo);
        var model = manager.GetInterstitialDisplayModel()!;
        var current = manager.currentInterstitial!;
        // A picture has no separate name, so its pic value serves as both the id and the name. The
        // video fields come out as empty strings, not null.
        Assert.Equal(current.materialsPic!.pic, model.pictureId);
        Assert.Equal(current.materialsPic.pic, model.pictureName);
        Assert.Equal((current.appName, current.appLink, current.icon, "", "", ""), (model.gameName, model.appLink, model.gameIconUrl, model.videoUrl, model.videoName, model.bgUrl));
        Assert.EndsWith(".png", model.pictureId);
        Assert.NotNull(manager.GetInterstitialInfo());
    }

    public static TheoryData<string> AnswersThatAddNothing => new() { "malformed", "missing appName", "act 0", "empty", "500" };

    [Theory]
    [MemberData(nameof(AnswersThatAddNothing))]
    public void An_answer_that_cannot_be_read_adds_nothing(string answer)
    {
        using var log = new LogCapture();
        // "act 0" falls through to the normal reply because it is set through InterstitialAct
        // below. The "missing appName" body is well-formed JSON with act 1, so the absent field is
        // what makes it unreadable.
        _f.Promotion.Interstitial.Reply = answer switch
        {
            "malformed" => StandInReply.Malformed,
            "missing appName" => StandInReply.Body("{\"act\":1,\"msg\":\"ok\",\"data\":{\"appLink\":\"l\",\"appId\":\"a\",\"materialType\":\"pic\"," +
                                                   "\"icon\":\"i\",\"linkType\":\"t\",\"appLaunchUrl\":\"u\",\"videoJumpDelay\":1,\"isVideoSkip\":true,\"materials\":{\"pic\":\"p\"}}}"),
            "empty" => StandInReply.EmptyBody,
            "500" => StandInReply.ServerError,
            _ => StandInReply.Normal,
        };
        if (answer == "act 0") _f.Promotion.InterstitialAct = 0;
        var manager = _f.Start();
        _f.Until(() => _f.Promotion.Interstitial.RequestCount == 1, "the request");
        // The answer arrives in real time: wait for what it leads to (an empty one leaves no trace to wait for).
        if (answer == "act 0") _f.Until(() => _lines.Any(l => l.StartsWith("PROMOTE ERROR: ", StringComparison.Ordinal)), "the refusal logged");
        else if (answer != "empty") _f.Until(() => log.Errors.Any(), "the error logged");
        _f.Settle();

        Assert.Empty(manager.QueuedInterstitials);
        Assert.False(manager.isInterstitialReady);
        Assert.Contains(_lines, l => l.StartsWith("PROMOTE: INTERSTITIAL: count==0  <----", StringComparison.Ordinal));
        // The two kinds of failure go to different places: a refusal by the service is written to
        // the client's own log callback, while an unreadable or failed answer is logged as an
        // engine error.
        if (answer == "act 0") Assert.Contains(_lines, l => l.StartsWith("PROMOTE ERROR: ") && l.EndsWith("\n-> Get Interstitial Failed no promotion to show"));
        else if (answer != "empty") Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Only_the_icon_may_be_missing()
    {
        _f.Promotion.OmitInterstitialIcon = true;
        var manager = StartWith(1, "pic");
        // A missing icon is read as an empty string and the item is still queued, whereas a
        // missing appName rejects the whole answer.
        Assert.Equal("", manager.QueuedInterstitials.Single().icon);
    }

    [Fact]
    public void A_video_is_cached_under_the_stable_hash_of_its_address_and_then_ready()
    {
        var manager = StartWith(1, "vid");
        var vid = manager.QueuedInterstitials.Single().materialsVid!.vid;
        // The cached name is the hash of the full address plus the extension, so the same address
        // leads to the same file each time.
        var path = Path.Combine(_f.Host.WritableFolder, "more_game", "video", PromoteFileNames.StableHash(vid) + ".avi");
        _f.Until(() => File.Exists(path), "the cached video");
        // The file can appear before the client has logged its success, so a few more frames are
        // stepped before the log is searched.
        _f.Settle();
        Assert.Contains("PROMOTE: INTERSTITIAL: video cache succeed <-- " + vid, _lines);
        Assert.Equal("more_game/video/" + PromoteFileNames.StableHash(vid) + ".avi", manager.GetVideoShortLocalPath(vid));

        Assert.True(manager.isInterstitialReady);
        Assert.True(manager.isIntertitialVideo);
        var model = manager.GetInterstitialDisplayModel()!;
        var current = manager.currentInterstitial!;
        Assert.Equal((vid, vid, current.materialsVid!.name, current.materialsVid.desc, current.materialsVid.pic, current.videoJumpDelay, current.isVideoSkip, ""),
            (model.videoUrl, model.videoId, model.videoName, model.gameDesc, model.bgUrl, model.videoSkipDelay, model.isShowSkip, model.pictureId));
        // The readiness check and the display model used the cached file, as no second download
        // was requested.
        Assert.Equal(1, _f.Promotion.VideoFiles.RequestCount);
    }

    /// <summary>
    /// The hash names files that stay on disk between runs. These fixed values guard against a
    /// change of algorithm, or a switch to string.GetHashCode, which .NET seeds anew for each
    /// process; either would leave cached videos unfound.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("http://127.0.0.1:1/files/videos/a.avi", 40561902)]
    public void The_video_hash_is_the_same_in_every_run(string url, int hash) => Assert.Equal(hash, PromoteFileNames.StableHash(url));

    /// <summary>
    /// The extension becomes part of a local file name. The query is cut off first and the letter
    /// case is kept, so "clip.MP4?token=../../x" gives ".MP4". A dot followed by a slash or a
    /// percent sign yields no extension at all.
    /// </summary>
    [Theory]
    [InlineData("http://h/v/clip.avi", ".avi")]
    [InlineData("http://h/v/clip.MP4?token=../../x", ".MP4")]
    [InlineData("http://h/v/clip", "")]
    [InlineData("http://h/v/clip.a/b", "")]
    [InlineData("http://h/v/clip.a%2F..", "")]
    public void The_video_extension_is_taken_only_when_plain(string url, string ext) => Assert.Equal(ext, PromoteFileNames.Extension(url));

    [Fact]
    public void An_8_byte_video_is_not_written()
    {
        _f.Promotion.VideoFiles.Reply = StandInReply.Filler(8);
        var manager = StartWith(1, "vid");
        _f.Until(() => _f.Promotion.VideoFiles.RequestCount == 1, "the video request");
        _f.Settle();
        var folder = Path.Combine(_f.Host.WritableFolder, "more_game", "video");
        // EnumerateFiles throws when the folder does not exist, so this also relies on the client
        // having created it.
        Assert.Empty(Directory.EnumerateFiles(folder));
        Assert.DoesNotContain(_lines, l => l.Contains("video cache succeed"));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_stored_video_of_9_bytes_or_less_is_deleted_before_use(int bytes, bool kept)
    {
        // Offline, the client downloads nothing itself, so the file written below is the only one
        // involved. It is written after Start because the client must have made the folder by
        // then.
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        var url = "http://h/v/clip.avi";
        var path = Path.Combine(_f.Host.WritableFolder, manager.GetVideoShortLocalPath(url));
        File.WriteAllBytes(path, new byte[bytes]);

        // Asking for the full path is what deletes a file that is too short. The returned path is
        // the same either way: 9 bytes are removed, 10 are kept.
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(manager.GetVideoFullLocalPath(url)));
        Assert.Equal(kept, File.Exists(path));
    }

    [Fact]
    public void Readiness_recycles_a_video_without_its_file_and_the_picture_behind_it_is_ready()
    {
        _f.Promotion.VideoFiles.Reply = StandInReply.NotFound;
        _f.Promotion.InterstitialMaterial = "vid";
        var manager = _f.Start();
        _f.Until(() => manager.QueuedInterstitials.Count == 1, "the video");
        // Switched only after the video is queued, so the next pass brings a picture and the queue
        // holds the video first, then the picture.
        _f.Promotion.InterstitialMaterial = "pic";
        _f.RunGameSeconds(10.5f);
        _f.Until(() => manager.QueuedInterstitials.Count == 2, "the picture");
        var video = manager.QueuedInterstitials.First();

        // This single read takes the video, finds no file, puts it at the back of the queue and
        // moves on to the picture.
        Assert.True(manager.isInterstitialReady);

        Assert.Equal("pic", manager.currentInterstitial!.materialType);
        Assert.Same(video, manager.QueuedInterstitials.Single());
        Assert.True(video.isRecycled);
        // One try was made when the video arrived and one when it was recycled.
        Assert.Equal(2, video.triedCount);
        Assert.Contains("PROMOTE: INTERSTITIAL: recycle not cached data", _lines);
    }

    [Fact]
    public void A_single_video_without_its_file_is_not_ready_and_the_next_check_asks_for_it_again()
    {
        _f.Promotion.VideoFiles.Reply = StandInReply.NotFound;
        var manager = StartWith(1, "vid");
        _f.Until(() => _f.Promotion.VideoFiles.RequestCount == 1 && manager.VideoDownloadsRunning == 0, "the failed download");

        // The only video is recycled and at once comes up again, so it ends as the current
        // interstitial with the queue empty. The check also starts the second download, which is
        // awaited below.
        Assert.False(manager.isInterstitialReady);
        Assert.Contains("PROMOTE: INTERSTITIAL: recycle not cached data", _lines);
        Assert.Contains("PROMOTE: INTERSTITIAL: video not cached", _lines);
        Assert.NotNull(manager.currentInterstitial);
        Assert.Empty(manager.QueuedInterstitials);
        _f.Until(() => _f.Promotion.VideoFiles.RequestCount == 2 && manager.VideoDownloadsRunning == 0, "the second try");

        _f.Promotion.VideoFiles.Reply = StandInReply.Normal;
        Assert.False(manager.isInterstitialReady);
        _f.Until(() => _f.Promotion.VideoFiles.RequestCount == 3 && manager.VideoDownloadsRunning == 0, "the third try");
        Assert.True(manager.isInterstitialReady);
    }

    [Fact]
    public void A_video_that_fails_five_times_is_dropped_when_it_next_comes_up()
    {
        _f.Promotion.VideoFiles.Reply = StandInReply.NotFound;
        var manager = StartWith(1, "vid");
        var video = manager.QueuedInterstitials.Single();
        // The first request comes from the video's arrival and each failed check adds one more.
        // Checks after requests 1, 2 and 3 therefore bring the count to 4, without marking the
        // video for dropping. Waiting for VideoDownloadsRunning to reach 0 keeps a check from
        // overlapping a running download.
        for (var asked = 1; asked < 4; asked++)
        {
            _f.Until(() => _f.Promotion.VideoFiles.RequestCount == asked && manager.VideoDownloadsRunning == 0, "try " + asked);
            Assert.False(manager.isInterstitialReady);
            Assert.False(video.willDrop);
        }
        _f.Until(() => _f.Promotion.VideoFiles.RequestCount == 4 && manager.VideoDownloadsRunning == 0, "try 4");
        Assert.Contains(_lines, e => e.StartsWith("PROMOTE ERROR: failed to fetch video: " + video.materialsVid!.vid + "\n"));
        Assert.DoesNotContain("PROMOTE: INTERSTITIAL: video cache failed, tried 3 times", _lines);

        // The fifth ask marks it, and it is skipped as it comes up again at once.
        Assert.False(manager.isInterstitialReady);

        Assert.True(video.willDrop);
        Assert.Contains("PROMOTE: INTERSTITIAL: video cache failed, tried 3 times", _lines);
        Assert.Null(manager.currentInterstitial);
        Assert.Empty(manager.QueuedInterstitials);
        // With the video dropped the queue is below two again, so the next pass fetches a
        // replacement.
        _f.RunGameSeconds(10.5f);
        _f.Until(() => manager.QueuedInterstitials.Count == 1, "a new interstitial");
    }
}
