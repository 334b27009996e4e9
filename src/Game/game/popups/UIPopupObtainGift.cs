using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Popups;

/// <summary>
/// Hands the player a reward: one main item (a doll, shown in 3D, or a material or show item), unlocked the moment
/// the popup is built, and up to two extras beside it. Extras given by the opener are unlocked once the popup has
/// appeared and it closes itself 3 s later; without them the next locked material and show item of the video kind
/// are offered, and one video watched from the popup unlocks them together (it then closes itself 3 s later).
/// </summary>
public sealed class UIPopupObtainGift : RewardPopup<UIPopupObtainGift>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIPopupObtainGift.prefab";
    public const string AwardsSound = "P002Finish:getAwards";

    public UIPopupObtainGift() : base(TemplatePath, AwardsSound) { }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupObtainGift));

    /// <summary>The extras. Given by the opener before presenting, they are granted as the popup appears.</summary>
    public List<string> otherItems => _otherItems;

    protected override void OnMainItemShown(string itemKey)
    {
        DataGetFree.instance.Unlock(itemKey, true);
        _continueBtn?.SceneObject.GetComponent<UIButtonContinueView>()?.SetStyle(doll != null ? 5 : 6);
    }

    protected override void ShowExtras(SceneObject view)
    {
        if (_otherItems.Count > 0)
        {
            _isGotOtherItems = true;
        }
        else
        {
            // Each offer moves its reward order on, whether or not the video is then watched.
            var progress = DataTemporary.instance;
            if (progress.GetAvailableMaterial(GetFreeType.RewardVideo) is { } material) _otherItems.Add(material);
            if (progress.GetAvailableShow(GetFreeType.RewardVideo) is { } show) _otherItems.Add(show);
        }

        if (_otherItems.Count >= 2)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon2", _otherItems[0]);
            RewardPopupParts.AddIcon(this, view, "PointIcon3", _otherItems[1]);
        }
        else if (_otherItems.Count == 1)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon4", _otherItems[0]);
        }
        else
        {
            RewardPopupParts.SetActive(view, "Add", false);
        }
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        RewardPopupParts.SetActive(_target, "GotIt", true);
        if (_isGotOtherItems) UnlockOtherItems();
    }

    /// <summary>The video button's label (3 offered, 10 granted) and which of the two buttons shows.</summary>
    public override void SetGotView(bool value)
    {
        _rewardVideoBtn?.SceneObject.GetComponent<UIButtonRewardVideoView>()?.SetStyle(value ? 10 : 3);
        if (_continueBtn != null)
        {
            if (!value) _continueBtn.Hide();
            else if (_continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
        }
        if (_rewardVideoBtn != null && _rewardVideoBtn.SceneObject.ActiveSelf == value) _rewardVideoBtn.SceneObject.SetActive(!value);
    }

    protected override void OnClickRewardVideo()
    {
        if (_isGotOtherItems) return;
        BQSource.rewardedVideoSource = BQSource.rewardedVideoSource switch
        {
            ERewardedVideoSource.P002OnlineRewards => ERewardedVideoSource.P002ObtainGift_OnlineRewards,
            ERewardedVideoSource.P002GiftBox => ERewardedVideoSource.P002ObtainGift_GiftBox,
            var other => other,
        };
        Function.TryPlayRewardVideo(VideoKey);
    }

    protected override void OnOwnVideoRewarded()
    {
        UnlockOtherItems();
        SetGotView(true);
    }

    private void UnlockOtherItems()
    {
        _isGotOtherItems = true;
        var free = DataGetFree.instance;
        foreach (var item in _otherItems.ToArray()) free.Unlock(item, true);
        foreach (var child in children.ToArray())
        {
            if (child is not UIPopupObtainGiftItem icon || !icon.target.Exists()) continue;
            var slot = icon.target!.Transform.Parent;
            slot?.GetChildByNameRecursively("GotItSmall")?.SceneObject.SetActive(true);
        }
        RewardPopupParts.CloseAfterLockedWait(() => Dismiss(Transtion.UIPopupScaleOut));
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.GetRewardParticle);
        SoundUtils.PlaySound(ParticleSound);
        SoundUtils.PlaySound(GrantSound);
    }
}
