/*
 * Tests the picture and video interstitials from SetData to their end: the reports queued, the
 * store link opened, and the close and failure events raised. The panels are built by hand from
 * rectangles at known offsets, so taps can be aimed by adding an offset to the screen centre (270,
 * 480). A picture panel closes after a click or its close button. A video panel first plays a clip
 * and then, after its end or a failure, shows an end card whose close button ends the
 * interstitial. Each ending must be counted once, even when a tap or an error comes twice.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.CommonUI.MoreGames;

public class InterstitialPanelTests : IDisposable
{
    private readonly MoreGamesFixture _f = new(online: false);
    private readonly PromoteManager _manager;
    /// <summary>
    /// Counted by the handlers added in the constructor and compared as the pair (closes,
    /// failures), so an extra event of either kind fails a test.
    /// </summary>
    private int _closes;
    private int _failures;

    public InterstitialPanelTests()
    {
        _manager = PromoteManager.Instance!;
        ZVNative.Instance.OnInterstitialClose += () => _closes++;
        ZVNative.Instance.OnInterstitialFail += () => _failures++;
        // One frame runs before a panel is built, after both handlers are attached.
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The skip delay is in seconds and matters only when skipping is allowed. The tests do not
    /// wait for the picture or icon to load, and the clip is put in place by CacheVideo where one
    /// is wanted.
    /// </summary>
    private static DisplayInterstitialModel Model(bool skip = false, float skipDelay = 0) => new()
    {
        appLink = "https://store.example/dino",
        packageName = "com.example.dino",
        pictureId = "http://127.0.0.1:9/pictures/dino.png",
        pictureName = "dino.png",
        gameName = "Dino Dash",
        gameDesc = "Run with the dinosaurs",
        gameIconUrl = "http://127.0.0.1:9/icons/dino.png",
        bgUrl = "http://127.0.0.1:9/pictures/dino.png",
        videoUrl = "http://127.0.0.1:9/videos/dino.avi",
        videoName = "dino.avi",
        videoId = "v-7",
        isShowSkip = skip,
        videoSkipDelay = skipDelay,
    };

    /// <summary>
    /// Matches the raw JSON text, so the queue must write the pair without a space after the colon.
    /// Reports of other kinds in the same queue are left out.
    /// </summary>
    private List<string> Reports(string action) =>
        PromoteManager.QueuedReports.Where(r => r.Contains("\"actionType\":\"" + action + "\"", StringComparison.Ordinal)).ToList();

    private List<string> OpenedLinks => _f.SentOf(PlatformActions.OpenUrl);

    /// <summary>
    /// The 30 frames let the effects of the tap play out. Tests of a quick double tap call the
    /// fixture's Tap directly for the first one, so the second arrives before that.
    /// </summary>
    private void TapAndWait(Vector2 at)
    {
        _f.Tap(at);
        _f.Host.RunFrames(30);
    }

    private InterstitialPicPanel PicturePanel()
    {
        var root = MoreGamesFixture.Rect("InterstitialPic", _f.Root, new Vector2(540, 960));
        // The root stays inactive until all fields are assigned and is activated at the end, so
        // the panel does not start half wired.
        root.SetActive(false);
        var container = MoreGamesFixture.Rect("Container", root.Transform, new Vector2(540, 960));
        var picture = MoreGamesFixture.Rect("Picture", container.Transform, new Vector2(500, 300), new Vector2(0, 100)).AddComponent<WebImage>();
        var download = MoreGamesFixture.Rect("Download", container.Transform, new Vector2(200, 80), new Vector2(0, -200)).AddComponent<Image>();
        var close = MoreGamesFixture.Rect("Close", container.Transform, new Vector2(80, 80), new Vector2(220, 420)).AddComponent<Image>();
        var en = MoreGamesFixture.Rect("en", download.Transform, new Vector2(200, 80)).AddComponent<RawImage>();
        var zh = MoreGamesFixture.Rect("zh", download.Transform, new Vector2(200, 80)).AddComponent<RawImage>();
        // Both labels cover the whole download button, and as raycast targets they would take the
        // taps meant for it.
        en.RaycastTarget = zh.RaycastTarget = false;
        var mask = MoreGamesFixture.Rect("Mask", root.Transform, new Vector2(540, 960));
        var panel = root.AddComponent<InterstitialPicPanel>();
        panel.container = (RectTransform)container.Transform;
        panel.image = picture;
        panel.download = download;
        panel.close = close;
        panel.button_en = en;
        panel.button_zh = zh;
        panel.mask = (RectTransform)mask.Transform;
        root.SetActive(true);
        _f.Host.Step();
        return panel;
    }

    [Fact]
    public void Tapping_the_picture_reports_one_click_opens_the_store_and_closes_once()
    {
        var panel = PicturePanel();
        panel.SetData(Model());
        // The mask is up as soon as the data is set and gone within 20 frames, by which time the
        // container has come to rest at Y 0.
        Assert.True(panel.mask!.SceneObject.ActiveSelf);
        _f.Host.RunFrames(20);
        Assert.False(panel.mask.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel.container!.AnchoredPosition.Y, 2);
        Assert.Single(Reports("show"));
        Assert.True(panel.button_en!.SceneObject.ActiveSelf);
        Assert.False(panel.button_zh!.SceneObject.ActiveSelf);

        // The picture sits 100 above the centre, 480 + 100 = 580. The second tap comes before the
        // 40 frames in which the panel closes, and must not report, open the link or close again.
        _f.Tap(new Vector2(270, 580));
        _f.Tap(new Vector2(270, 580));
        _f.Host.RunFrames(40);

        Assert.Single(Reports("click"));
        Assert.Equal(new[] { "https://store.example/dino" }, OpenedLinks);
        Assert.Equal((1, 0), (_closes, _failures));
        Assert.False(panel.Exists());
    }

    [Fact]
    public void The_close_button_tapped_twice_ends_the_interstitial_once_without_a_click()
    {
        var panel = PicturePanel();
        panel.SetData(Model());
        _f.Host.RunFrames(20);
        // The close button's offset (220, 420) from the centre gives (490, 900). Both taps come
        // before the closing frames run.
        _f.Tap(new Vector2(270 + 220, 480 + 420));
        _f.Tap(new Vector2(270 + 220, 480 + 420));
        _f.Host.RunFrames(40);
        Assert.Equal((1, 0), (_closes, _failures));
        Assert.Empty(Reports("click"));
        Assert.Empty(OpenedLinks);
        Assert.False(panel.Exists());
    }

    /// <summary>A player that plays: it knows its clip's length, raises no error and can be told to fail.</summary>
    private sealed class PlayingPlayer : InterstitialVideoPlayer
    {
        /// <summary>
        /// 12.4 seconds, deliberately not a whole number, so the test can tell the countdown's text
        /// apart from the real end of the clip.
        /// </summary>
        public double LengthMs = 12_400;
        public bool Played;
        /// <summary>
        /// Reports 0 until Play is called, so the panel has to cope with a length that is not known
        /// at first.
        /// </summary>
        public override double durationMilliseconds => Played ? LengthMs : 0;
        /// <summary>
        /// Only notes the path and the start; the base method is not called, so no file is opened
        /// and no error is raised.
        /// </summary>
        public override void Play(string relativePath) { path = relativePath; Played = true; }
        /// <summary>
        /// Raise is reached from inside the subclass, which lets a test trigger a playback error at
        /// a chosen moment.
        /// </summary>
        public void Fail(int code) => Raise(VideoEventType.Error, code);
    }

    /// <summary>
    /// Builds the video part and the end card as two children of one root, inactive until wired as
    /// in PicturePanel. The caller passes the player, which decides whether the clip plays or
    /// fails.
    /// </summary>
    private (InterstitialVideoPanel Panel, VideoPlayPanel Video, FinalPanel Card) VideoPanel(InterstitialVideoPlayer player)
    {
        var root = MoreGamesFixture.Rect("InterstitialVideo", _f.Root, new Vector2(540, 960));
        root.SetActive(false);
        var videoRoot = MoreGamesFixture.Rect("Video", root.Transform, new Vector2(540, 960));
        var screen = MoreGamesFixture.Rect("Screen", videoRoot.Transform, new Vector2(540, 300), new Vector2(0, 200));
        screen.AddComponent<Image>();
        var video = videoRoot.AddComponent<VideoPlayPanel>();
        video.video = player;
        // The player was created outside the panel; false keeps its local placement instead of its
        // world position when it moves under the screen.
        player.SceneObject.Transform.SetParent(screen.Transform, false);
        video.timeText = MoreGamesFixture.Rect("Time", videoRoot.Transform, new Vector2(80, 40), new Vector2(220, 440)).AddComponent<Text>();
        video.skipBtn = MoreGamesFixture.Rect("Skip", videoRoot.Transform, new Vector2(120, 60), new Vector2(180, 360)).AddComponent<Image>();
        video.skipText = MoreGamesFixture.Rect("SkipText", video.skipBtn.Transform, new Vector2(120, 60)).AddComponent<Text>();
        video.soundBtn = MoreGamesFixture.Rect("Sound", videoRoot.Transform, new Vector2(80, 80), new Vector2(-220, 420)).AddComponent<Image>();
        video.soundBtnMark = MoreGamesFixture.Rect("Muted", video.soundBtn.Transform, new Vector2(80, 80)).AddComponent<Image>();
        // The mark covers the whole sound button, so it must let taps through or a muted clip
        // could not be unmuted.
        video.soundBtnMark.RaycastTarget = false;
        video.gameName = MoreGamesFixture.Rect("Name", videoRoot.Transform, new Vector2(300, 40), new Vector2(0, -200)).AddComponent<Text>();
        video.playText = MoreGamesFixture.Rect("Play", videoRoot.Transform, new Vector2(300, 40), new Vector2(0, -300)).AddComponent<Text>();
        var cardRoot = MoreGamesFixture.Rect("EndCard", root.Transform, new Vector2(540, 960));
        var card = cardRoot.AddComponent<FinalPanel>();
        card.closeBtn = MoreGamesFixture.Rect("Close", cardRoot.Transform, new Vector2(80, 80), new Vector2(220, 420)).AddComponent<Image>();
        card.playBtn = MoreGamesFixture.Rect("Play", cardRoot.Transform, new Vector2(240, 90), new Vector2(0, -300)).AddComponent<Image>();
        card.gameName = MoreGamesFixture.Rect("Name", cardRoot.Transform, new Vector2(300, 40)).AddComponent<Text>();
        var panel = root.AddComponent<InterstitialVideoPanel>();
        panel.videoPanel = video;
        panel.finalPanel = card;
        root.SetActive(true);
        _f.Host.Step();
        return (panel, video, card);
    }

    /// <summary>
    /// Puts a 64-byte file where the manager looks for the clip. The content is no real video; it
    /// is there so that the file exists, and it has to be written before SetData.
    /// </summary>
    private void CacheVideo(DisplayInterstitialModel model) =>
        File.WriteAllBytes(_manager.GetVideoFullLocalPath(model.videoUrl), new byte[64]);

    [Fact]
    public void Without_a_decoder_the_video_fails_once_then_the_end_card_closes_the_interstitial_once()
    {
        var model = Model();
        CacheVideo(model);
        var player = new SceneObject("Player", new RectTransform()).AddComponent<InterstitialVideoPlayer>();
        var (panel, video, card) = VideoPanel(player);
        panel.SetData(model);
        _f.Host.RunFrames(5);

        // The player is given the short path, although the file itself was written through the
        // full one.
        Assert.Equal(_manager.GetVideoShortLocalPath(model.videoUrl), player.path);
        // The failure is raised once and is not a close: the interstitial goes on with the end
        // card.
        Assert.Equal((0, 1), (_closes, _failures));
        Assert.False(video.SceneObject.ActiveSelf);
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.Equal("Dino Dash", card.gameName!.Content);
        Assert.Single(Reports("show"));

        // The card's play button lies 300 below the centre, 480 - 300 = 180. It opens the store
        // but leaves the card up, so the close button is still needed.
        TapAndWait(new Vector2(270, 180));
        Assert.Single(Reports("click"));
        Assert.Equal(new[] { "https://store.example/dino" }, OpenedLinks);

        TapAndWait(new Vector2(270 + 220, 480 + 420));
        // The panel is already gone by this second tap, so the close count must stay at 1.
        TapAndWait(new Vector2(270 + 220, 480 + 420));
        Assert.Equal((1, 1), (_closes, _failures));
        Assert.False(panel.Exists());
    }

    [Fact]
    public void A_12_4_second_clip_counts_down_to_0_and_the_end_card_comes_after_12_4_seconds()
    {
        var model = Model(skip: true, skipDelay: 5);
        CacheVideo(model);
        var player = new SceneObject("Player", new RectTransform()).AddComponent<PlayingPlayer>();
        var (panel, video, card) = VideoPanel(player);
        panel.SetData(model);

        var shown = new List<string>();
        // A negative value means the skip button has not been seen yet; only its first appearance
        // is recorded.
        var skipShownAt = -1.0;
        var start = Time.UnscaledElapsedSeconds;
        // The 20-second limit keeps the test from running forever if the video part never ends.
        while (video.SceneObject.ActiveSelf && Time.UnscaledElapsedSeconds - start < 20)
        {
            _f.Host.Step(0.1f);
            // A text is added only when it differs from the last one, so a number that stays up
            // for ten steps is listed once.
            if (video.timeText!.Content != shown.LastOrDefault()) shown.Add(video.timeText.Content);
            if (skipShownAt < 0 && video.skipBtn!.SceneObject.ActiveSelf) skipShownAt = Time.UnscaledElapsedSeconds - start;
        }
        var ended = Time.UnscaledElapsedSeconds - start;

        // 30 shows until the clip's length is known. After that 12.4 seconds appears as 12, not
        // rounded up to 13, and the count runs down to 0 without a gap.
        Assert.Equal(new[] { "30", "12", "11", "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, shown);
        // The clip must play out after the text has reached 0: ending with a whole 12 seconds
        // would be too early. The upper bound leaves room for a few steps of 0.1 seconds.
        Assert.InRange(ended, 12.4, 12.8);
        Assert.InRange(skipShownAt, 5.0, 5.3);
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.Equal((0, 0), (_closes, _failures));
    }

    [Fact]
    public void Skipping_is_offered_only_when_allowed_and_the_mute_button_toggles_the_mark()
    {
        var model = Model(skip: false);
        CacheVideo(model);
        var player = new SceneObject("Player", new RectTransform()).AddComponent<PlayingPlayer>();
        var (panel, video, _) = VideoPanel(player);
        panel.SetData(model);
        _f.Host.RunFrames(60 * 8);
        // The model's delay is 0, so after 480 frames only isShowSkip can be keeping the button
        // hidden.
        Assert.False(video.skipBtn!.SceneObject.ActiveSelf);

        // The sound button's offset (-220, 420) gives (50, 900). The mark and the player's mute
        // flag must change together on each tap.
        TapAndWait(new Vector2(270 - 220, 480 + 420));
        Assert.True(video.soundBtnMark!.SceneObject.ActiveSelf);
        Assert.True(player.mute);
        TapAndWait(new Vector2(270 - 220, 480 + 420));
        Assert.False(video.soundBtnMark.SceneObject.ActiveSelf);
        Assert.False(player.mute);

        // A playback error ends the video part once: one failure message and the end card.
        player.Fail(7);
        // The second error arrives before a frame has run, so the panel must remember by itself
        // that the video part is over.
        player.Fail(7);
        _f.Host.Step();
        Assert.Equal((0, 1), (_closes, _failures));
        Assert.False(video.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_cached_clip_the_video_part_fails_to_the_end_card_instead_of_waiting()
    {
        var player = new SceneObject("Player", new RectTransform()).AddComponent<InterstitialVideoPlayer>();
        var (panel, video, card) = VideoPanel(player);
        // No CacheVideo call comes first, so the clip is missing when the data is set. The result
        // must match a playback failure: one failure, no close, and the end card within five
        // frames.
        panel.SetData(Model());
        _f.Host.RunFrames(5);
        Assert.Equal((0, 1), (_closes, _failures));
        Assert.False(video.SceneObject.ActiveSelf);
        Assert.True(card.SceneObject.ActiveSelf);
    }
}
