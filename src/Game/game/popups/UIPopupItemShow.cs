using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Popups;

/// <summary>
/// Offered after a free colouring: the next doll locked behind a video, shown in 3D in its list colours, with the
/// next video-locked material and show item beside it. One video watched from the popup unlocks them all (the
/// extras first, then the doll) and the popup closes itself 3 s later; continuing unlocks nothing.
/// </summary>
public sealed class UIPopupItemShow : RewardPopup<UIPopupItemShow>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupItemShow.prefab";
    public const string AwardsSound = "Common:SFX";

    public UIPopupItemShow() : base(TemplatePath, AwardsSound) { }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupItemShow));

    /// <summary>The extras offered with it.</summary>
    public IReadOnlyList<string> otherItems => _otherItems;

    protected override void ShowExtras(SceneObject view)
    {
        // Each offer moves its reward order on, whether or not the video is then watched.
        var progress = DataTemporary.instance;
        var material = progress.GetAvailableMaterial(GetFreeType.RewardVideo);
        var show = progress.GetAvailableShow(GetFreeType.RewardVideo);
        if (material != null) _otherItems.Add(material);
        if (show != null) _otherItems.Add(show);
        if (material != null && show != null)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon2", material);
            RewardPopupParts.AddIcon(this, view, "PointIcon3", show);
        }
        else if (_otherItems.Count == 1)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon4", _otherItems[0]);
        }
    }

    /// <summary>The video button's label: 4 while offered, 10 once watched. The button stays shown.</summary>
    public override void SetGotView(bool value) =>
        RewardPopupParts.Find(_target, "UIButtonRewardVideo")?.SceneObject.GetComponent<UIButtonRewardVideoView>()?.SetStyle(value ? 10 : 4);

    protected override void OnClickRewardVideo()
    {
        if (_isGotOtherItems) return;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002ItemShow;
        Function.TryPlayRewardVideo(VideoKey);
    }

    protected override void OnOwnVideoRewarded()
    {
        _isGotOtherItems = true;
        var free = DataGetFree.instance;
        foreach (var item in _otherItems.ToArray()) free.Unlock(item, true);
        RewardPopupParts.SetActive(_target, "ADLock", false);
        RewardPopupParts.CloseAfterLockedWait(() => Dismiss(Transtion.UIPopupScaleOut));
        SetGotView(true);
        if (!string.IsNullOrEmpty(itemKey)) free.Unlock(itemKey, true);
        SoundUtils.PlaySound(GrantSound);
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.GetRewardParticle);
        SoundUtils.PlaySound(ParticleSound);
    }
}
