/*
 * Runs the clip's countdown and decides when the video part is over. SetData starts the player and
 * stores the owner's callbacks; from then on Update compares unscaled time with the clip's length,
 * while OnPlayerEvent handles failures. Playing out, skipping and failing all pass through End,
 * whose mEnded flag lets only the first of them call back. A tap on the clip opens the store
 * through onClickPlay and leaves the countdown running.
 */
using ContainerCoreMain;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// The video part of a video interstitial: the clip with the seconds left, a skip button after the model's delay
/// (when it allows skipping), a mute button, and the game's icon, name and description.
/// </summary>
public class VideoPlayPanel : Component
{
    public InterstitialVideoPlayer? video;
    public Image? timeBtn;
    public Text? timeText;
    public Image? soundBtn;
    public Image? soundBtnMark;
    public Image? skipBtn;
    public Text? skipText;
    public Graphic? blockBtn;
    public WebImage? gameIcon;
    public Text? gameName;
    public Text? gameDesc;
    public Image? playBtn;
    public Text? playText;

    private float duration;
    private float startTime;
    private float t;
    private string videoUrl = "";
    private float videoSkipDelay;
    private bool isInited;
    private bool mEnded;
    private DisplayInterstitialModel? model;
    private Action? onVideoFinished;
    private Action? onClickSkip;
    private Action? onClickPlay;

    public string playingPath => videoUrl;

    protected override void Start()
    {
        startTime = (float)Time.UnscaledElapsedSeconds;
        if (timeText != null) timeText.Content = "30";
        if (skipText != null) skipText.Content = I18N.Get("SKIP");
        if (playText != null) playText.Content = I18N.Get("TAP_TO_PLAY");
        soundBtnMark?.SceneObject.SetActive(false);
        blockBtn?.SceneObject.OnUpClick((_, _) => Click(), doScale: false);
        // The clip and the blocker may be the same object; hooking it twice would report one tap
        // as two clicks.
        if (video != null && video.SceneObject != blockBtn?.SceneObject) video.SceneObject.OnUpClick((_, _) => Click(), doScale: false);
        if (skipBtn != null)
        {
            skipBtn.SceneObject.SetActive(false);
            skipBtn.SceneObject.OnUpClick((_, _) => End(onClickSkip));
        }
        soundBtn?.SceneObject.OnUpClick((_, _) => ToggleMute());
    }

    private void Click()
    {
        if (model != null) InterstitialReports.Clicked(model);
        onClickPlay?.Invoke();
    }

    /// <summary>The video part ends once, however it ends (played out, skipped or failed).</summary>
    private void End(Action? how)
    {
        if (mEnded) return;
        mEnded = true;
        how?.Invoke();
    }

    public void SetData(DisplayInterstitialModel model, Action onVideoFinished, Action onClickSkip, Action onClickPlay)
    {
        if (video != null)
        {
            // Removing the handler first keeps a single subscription when SetData is called again,
            // so one error is not handled twice.
            video.OnEvent -= OnPlayerEvent;
            video.OnEvent += OnPlayerEvent;
        }
        var manager = PromoteManager.Instance;
        videoUrl = model.videoUrl;
        // The full path serves only the existence check; the player gets the short one, since it
        // takes paths relative to the writable folder.
        if (manager != null && !string.IsNullOrEmpty(model.videoUrl) && File.Exists(manager.GetVideoFullLocalPath(model.videoUrl)))
        {
            videoUrl = manager.GetVideoShortLocalPath(model.videoUrl);
            video?.Play(videoUrl);
        }
        // Without the cached clip the player plays what its template names; a clip that cannot play takes the
        // failure path, so the interstitial never waits on a video that is not there.
        else video?.Play(video.path);
        if (gameName != null) gameName.Content = model.gameName;
        if (gameDesc != null) gameDesc.Content = model.gameDesc;
        if (gameIcon != null)
        {
            gameIcon.fetchImageAction = manager == null ? null : manager.GetTexture;
            gameIcon.cacheImageAction = manager == null ? null : manager.OnTextureFetched;
            gameIcon.url = model.gameIconUrl;
        }
        this.model = model;
        // Set after Play has been called, which works because the player raises its error from a
        // later Update. An error raised inside Play would use up End while onClickSkip is still
        // null.
        this.onVideoFinished = onVideoFinished;
        this.onClickSkip = onClickSkip;
        this.onClickPlay = onClickPlay;
        InterstitialReports.VideoShown(model);
        videoSkipDelay = model.videoSkipDelay;
        isInited = true;
    }

    private void OnPlayerEvent(InterstitialVideoPlayer player, VideoEventType type, int errorCode)
    {
        // Events without an error code, Finished included, change nothing here: the normal end
        // comes from the clock in Update. A failure after the end is ignored, so no failure
        // message follows a finished or skipped clip.
        if (errorCode == 0 || mEnded) return;
        CrossPromoteMessages.InjectFailure();
        End(onClickSkip);
        Log.Error("Video Play Error===>" + errorCode);
    }

    protected override void Update()
    {
        // Zero means the length is still unknown, so it is asked for again each frame. Until it is
        // known there is no countdown and no skip button, and only an error can end the part.
        if (duration < float.Epsilon)
        {
            duration = video == null ? 0 : (float)(video.durationMilliseconds / 1000.0);
            return;
        }
        if (!isInited || mEnded) return;
        t = (float)Time.UnscaledElapsedSeconds - startTime;
        // The fraction is cut off: a 15 s clip at t = 4.2 shows 10, and it ends in the first frame
        // where t exceeds 15.
        if (duration >= t)
        {
            if (timeText != null) timeText.Content = ((int)(duration - t)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            if (timeText != null) timeText.Content = "0";
            End(onVideoFinished);
        }
        if (model is { isShowSkip: true } && t >= videoSkipDelay) skipBtn?.SceneObject.SetActive(true);
    }

    private void ToggleMute()
    {
        if (soundBtnMark == null) return;
        // The mark's visibility is the mute state itself, so a visible mark means the tap turns
        // the sound back on.
        var muted = !soundBtnMark.SceneObject.ActiveSelf;
        soundBtnMark.SceneObject.SetActive(muted);
        if (video != null) video.mute = muted;
    }
}
