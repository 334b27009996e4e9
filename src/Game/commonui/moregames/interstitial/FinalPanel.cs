/*
 * Wires the taps in Start and takes its content and callbacks from SetData; the two may run in
 * either order, because the handlers read the fields only when tapped. A tap on the play button or
 * the background goes through Click, which reports it for the current model and then calls the
 * play callback, while the close button only calls its own callback.
 */
using ContainerCoreMain;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>The end card of a video interstitial: the game's picture, icon, name and description, play and close.</summary>
public class FinalPanel : Component
{
    public WebImage? bgImage;
    public WebImage? gameIcon;
    public Text? gameName;
    public Text? gameDesc;
    public Image? playBtn;
    public Text? playText;
    public Image? closeBtn;

    private DisplayInterstitialModel? model;
    private Action? onClickClose;
    private Action? onClickPlay;

    protected override void Start()
    {
        if (playText != null) playText.Content = I18N.Get("TAP_TO_PLAY");
        closeBtn?.SceneObject.OnUpClick((_, _) => onClickClose?.Invoke());
        playBtn?.SceneObject.OnUpClick((_, _) => Click(), doScale: false);
        bgImage?.SceneObject.OnUpClick((_, _) => Click(), doScale: false);
    }

    private void Click()
    {
        if (model != null) InterstitialReports.Clicked(model);
        onClickPlay?.Invoke();
    }

    public void SetData(DisplayInterstitialModel model, Action onClickClose, Action onClickPlay)
    {
        this.model = model;
        this.onClickClose = onClickClose;
        this.onClickPlay = onClickPlay;
        if (gameName != null) gameName.Content = model.gameName;
        if (gameDesc != null) gameDesc.Content = model.gameDesc;
        var manager = PromoteManager.Instance;
        // Both actions are set before the address, so they are in place when the image receives
        // it. Without a promotion manager they become null, which also drops those of an earlier
        // call.
        foreach (var (image, url) in new[] { (gameIcon, model.gameIconUrl), (bgImage, model.bgUrl) })
        {
            if (image == null) continue;
            image.fetchImageAction = manager == null ? null : manager.GetTexture;
            image.cacheImageAction = manager == null ? null : manager.OnTextureFetched;
            image.url = url;
        }
    }
}
