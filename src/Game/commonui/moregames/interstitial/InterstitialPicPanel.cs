using System.Collections;
using System.Numerics;
using ContainerCoreMain;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// A promotion interstitial with a picture: it slides in, a tap on the picture or the download button opens the
/// game's store page, and either that or the close button slides it out, ending it with the close message.
/// </summary>
public class InterstitialPicPanel : Component
{
    public const string MoveTweenId = "common_move";
    public const float HiddenY = -1000f;
    public const float SlideSeconds = 0.2f;

    public Graphic? close;
    public Graphic? download;
    public WebImage? image;
    public RawImage? button_en;
    public RawImage? button_zh;
    public RectTransform? container;
    public RectTransform? mask;
    public Func<DisplayInterstitialModel?>? getInterstitial;
    public Action? onClickPlay;
    public Action? onClickClose;

    private bool mClosing;

    public bool isClosing => mClosing;

    protected override void Awake()
    {
        close?.SceneObject.OnUpClick((_, _) => StartClose());
        image?.SceneObject.OnUpClick((_, _) => Play());
        download?.SceneObject.OnUpClick((_, _) => Play());
    }

    private void Play()
    {
        // A tap while the panel is already going opens nothing more.
        if (mClosing) return;
        onClickPlay?.Invoke();
        StartClose();
    }

    private void StartClose()
    {
        if (mClosing || !IsActiveAndEnabled) return;
        StartTask(Close());
    }

    public void SetData(DisplayInterstitialModel model)
    {
        onClickPlay = () =>
        {
            InterstitialReports.Clicked(model);
            Log.Info("OpenURL:<color=blue>" + model.appLink + "</color>");
            ZVNative.Instance.OpenURL(model.appLink);
        };
        onClickClose = () => Destroy(SceneObject);
        mask?.SceneObject.SetActive(true);
        if (image != null)
        {
            var manager = PromoteManager.Instance;
            image.fetchImageAction = manager == null ? null : manager.GetTexture;
            image.cacheImageAction = manager == null ? null : manager.OnTextureFetched;
            image.url = model.pictureId;
        }
        button_en?.SceneObject.SetActive(!I18N.isChinese);
        button_zh?.SceneObject.SetActive(I18N.isChinese);
        if (container != null)
        {
            container.LocalScale = Vector3.One;
            container.LocalPosition = Vector3.Zero;
            container.AnchoredPosition = new Vector2(0, HiddenY);
            Tween.AnchoredMoveY(container, 0, SlideSeconds).SetEase(Ease.OutCubic).SetId(MoveTweenId)
                .OnComplete(() => mask?.SceneObject.SetActive(false));
        }
        InterstitialReports.PictureShown(model);
    }

    /// <summary>Ends the interstitial (once), slides the picture out, then lets the panel go.</summary>
    public IEnumerator Close()
    {
        if (mClosing) yield break;
        mClosing = true;
        CrossPromoteMessages.InjectClose();
        if (container != null)
            yield return Tween.AnchoredMoveY(container, HiddenY, SlideSeconds).SetEase(Ease.InCubic).SetId(MoveTweenId).WaitForCompletion();
        onClickClose?.Invoke();
    }
}
