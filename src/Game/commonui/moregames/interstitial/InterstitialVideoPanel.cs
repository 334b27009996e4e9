using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// A promotion interstitial with a video: the video part first, then the end card once the video has played out,
/// been skipped or failed. The interstitial ends with one close message, when the end card is closed.
/// </summary>
public class InterstitialVideoPanel : Component
{
    public VideoPlayPanel? videoPanel;
    public FinalPanel? finalPanel;
    public WebImage? bgImage;
    public DisplayInterstitialModel? model;

    private bool mClosed;

    protected override void Start()
    {
        videoPanel?.SceneObject.SetActive(true);
        finalPanel?.SceneObject.SetActive(false);
    }

    public void SetData(DisplayInterstitialModel model)
    {
        this.model = model;
        videoPanel?.SetData(model, ShowEndCard, ShowEndCard, OnClickPlay);
        finalPanel?.SetData(model, CloseEndCard, OnClickPlay);
    }

    private void ShowEndCard()
    {
        videoPanel?.SceneObject.SetActive(false);
        finalPanel?.SceneObject.SetActive(true);
    }

    private void CloseEndCard()
    {
        if (mClosed) return;
        mClosed = true;
        CrossPromoteMessages.InjectClose();
        Destroy(SceneObject);
    }

    public void OnClickPlay()
    {
        var link = model?.appLink ?? "";
        Log.Info("OpenURL:<color=blue>" + link + "</color>");
        ZVNative.Instance.OpenURL(link);
    }
}
