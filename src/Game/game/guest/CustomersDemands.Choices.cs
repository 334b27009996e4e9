/*
 * Turns the player's choice at the end of the chat into one of three ways out: colouring the doll,
 * skipping the order, or going home. Making goes through GotoPlay, whether from the button, the
 * lesson's spotlight or an unlock; skipping plays two lines and then reaches OnMessageOver, which
 * advances the order and closes. Two shared flags keep these paths apart: _orderSettled rules out
 * making or skipping once the order has ended, and _closing stops each path once the chat is
 * leaving. Timed steps go through _timers, so leaving early can cancel them.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Guest;

/// <summary>The chat's choices: make, the video for a locked doll, skip, home, and the end of the order.</summary>
public sealed partial class CustomersDemands
{
    public const string MakeButtonParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_MakeBtn.prefab";
    public const string SkipParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_Skip";
    public const string BackgroundChangeParticle = "Particles/Prefabs/P003GuestLevel/gfx_P003_BgChange";
    public const string MakeGuideSound = "P001Guide:002";
    public const string MakeGuideText = "GuideHint:GuestMake";

    /// <summary>Shows the choices: "Makes" for an unlocked doll, else the video button (reading "Make") and "Skip".</summary>
    public void OnFinish()
    {
        if (_closing || _orderSettled) return;
        Transform? effectParent;
        if (isUnlock)
        {
            watchAdsBtn?.SceneObject.SetActive(false);
            makeUpBtn?.SceneObject.SetActive(true);
            CommonAnimation.PlayQAction2(makeUpBtn?.SceneObject, null);
            // The lesson points at a child of "Makes", so it is started only in this branch, after
            // the button has been activated.
            CheckMakeGuide(null);
            skipBtn?.SceneObject.SetActive(false);
            effectParent = makeUpBtn;
        }
        else
        {
            watchAdsBtn?.SceneObject.SetActive(true);
            watchAdsBtn?.GetChildByNameRecursively("WatchAd")?.SceneObject.SetActive(false);
            watchAdsBtn?.GetChildByNameRecursively("Make")?.SceneObject.SetActive(true);
            CommonAnimation.PlayQAction2(watchAdsBtn?.SceneObject, null);
            makeUpBtn?.SceneObject.SetActive(false);
            skipBtn?.SceneObject.SetActive(true);
            CommonAnimation.PlayQAction2(skipBtn?.SceneObject, null);
            effectParent = watchAdsBtn;
        }
        if (effectParent != null) Function.PlayParticle(MakeButtonParticle, effectParent, null, -1f, EffectLayer, EffectOrder);
    }

    /// <summary>Starts colouring the order: level mode, the order marked under way, then the colouring page.</summary>
    public void GotoPlay()
    {
        if (_closing || _orderSettled) return;
        // Set before anything else so that a second tap or a late unlock message returns at the
        // guard and cannot start the page change twice.
        _closing = true;
        _timers.CancelAll();
        var temporary = DataTemporary.instance;
        temporary.gameMode = GameMode.Level;
        // Despite its name, the flag is raised here, when colouring starts; OnHome and
        // OnMessageOver lower it.
        temporary.isLevelFinish = true;
        var fromPage = DataPage.instance.currentPage == PageNumber.P001 ? 2 : 4;
        BrightquillHelper.Live?.Track("colorStart", (int)GameMode.Level, temporary.GetLevelTargetDollKey(temporary.currentLevel), fromPage);
        Function.GotoPage(PageNumber.P002);
        // The source is set before the interstitial is requested, so the request is made with this
        // value in place.
        BQSource.interstitialSource = EInterstitialSource.ButtonToLevel;
        AdsManager.ShowInterstitial();
    }

    /// <summary>
    /// Leaves both flags alone, so the choices still work if the video does not lead to an unlock;
    /// UnlockListener carries on from there.
    /// </summary>
    private void OnWatchVideo()
    {
        if (_closing || _orderSettled) return;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P001Dialogue;
        var doll = wantedDoll;
        if (!string.IsNullOrEmpty(doll)) Function.TryPlayRewardVideo(doll);
    }

    /// <summary>The wanted doll unlocked (by the video): go and make it.</summary>
    public void UnlockListener(object[] values)
    {
        // Ignores an empty message, a first value that is not a string, and the unlock of some
        // other doll. With no wanted doll nothing matches, since key is never null here.
        if (values.Length == 0 || values[0] is not string key || key != wantedDoll) return;
        if (_closing || _orderSettled) return;
        Function.DelayActionWithLock(0.3f, null);
        GotoPlay();
    }

    private void OnSkip()
    {
        if (_closing || _orderSettled) return;
        // Settles the order but leaves _closing unset: OnMessageOver returns when _closing is set,
        // and it still has to run 2.1 s later.
        _orderSettled = true;
        Function.DelayActionWithLock(2.5f, null);
        _target?.Transform.GetChildByNameRecursively(VipBackgroundName)?.SceneObject.SetActive(false);
        Function.PlayParticle(SkipParticle, effectPos, null, 2f, EffectLayer, EffectOrder);
        SendSkipMessage(OnMessageOver);
    }

    /// <summary>Home: the order is left as it is (not advanced) and the chat closes; nothing it scheduled runs on.</summary>
    private void OnHome()
    {
        // Tests only _closing, so Home also works while a skip plays out. Before the 2.1 s mark,
        // cancelling the timers drops OnMessageOver and the order stays; after it, the order has
        // already advanced and only the delayed close is dropped.
        if (_closing) return;
        _closing = true;
        _timers.CancelAll();
        Function.DelayActionWithLock(0.5f, null);
        DataTemporary.instance.isLevelFinish = false;
        SoundUtils.PlaySound(CloseSound, false, 0f);
        Close();
    }

    /// <summary>Ends the order (after a skip or the end of an order): the next order, the background change, then the chat closes.</summary>
    public void OnMessageOver()
    {
        // Does not test _orderSettled, because OnSkip has already set it by the time this runs.
        // Call it once per order, as each pass through here advances the index.
        if (_closing) return;
        _orderSettled = true;
        var temporary = DataTemporary.instance;
        temporary.isLevelFinish = false;
        temporary.GotoNextLevelIndex();
        _timers.After(1.2f, () =>
        {
            Function.PlayParticle(BackgroundChangeParticle, cleanPos, null, 0.8f, EffectLayer, EffectOrder);
            // Scheduled inside the first step, so the close starts 1.2 + 0.8 = 2 s after the order
            // advances. After a skip that is 2.1 + 2 = 4.1 s from the tap.
            _timers.After(0.8f, () =>
            {
                _closing = true;
                Close();
            });
        });
    }

    /// <summary>
    /// Invokes onOver only when the dismissal completes. GotoPlay does not come through here, so
    /// making the doll does not raise onOver from this method.
    /// </summary>
    private void Close()
    {
        var op = Dismiss(Transtion.UIPopupScaleOut);
        op.onComplete += () => onOver?.Invoke();
    }

    /// <summary>The first-time lesson on "Makes": a spotlight on it; a tap there counts as a tap on "Makes".</summary>
    public void CheckMakeGuide(Action? callback)
    {
        var guide = DataGuide.instance;
        if (guide.GetEventCount(DataGuide.EventType.GuideMakeDialog) != 0)
        {
            callback?.Invoke();
            return;
        }
        Function.WaitActionWithLock(new WaitForSeconds(1.5f), () =>
        {
            // This wait is not held by _timers, so CancelAll does not stop it; the chat may have
            // closed or been settled during the 1.5 s and must be checked again. In that case
            // callback is not called.
            if (!_target.Exists() || _closing || _orderSettled) return;
            BrightquillHelper.Live?.Track("newGuide", 14, 0);
            var point = makeUpBtn?.GetChildByNameRecursively("PointGuide");
            var hint = GuideHint.instance;
            if (point is RectTransform rect)
            {
                hint.ShowProjector(rect, () =>
                {
                    SoundUtils.StopAllVO();
                    SoundUtils.PlaySound(MakeGuideSound, false, 0f);
                    hint.ShowTextHint(MakeGuideText, null, false);
                    hint.SetFinerRotation(point.LocalEulerAngles);
                    hint.ShowClickHint(point.Position, 0f, 6f, null);
                }, ShapeMaskAdapter.EShapeType.Rect);
            }
            hint.onProjectorClicked = (_, _) =>
            {
                // Clears itself first, so one tap counts once and the handler does not stay on the
                // shared hint. The count is raised only here, so a lesson left untapped is shown
                // again next time.
                hint.onProjectorClicked = null;
                BrightquillHelper.Live?.Track("newGuide", 14, 1);
                guide.SetEventCount(DataGuide.EventType.GuideMakeDialog, guide.GetEventCount(DataGuide.EventType.GuideMakeDialog) + 1);
                hint.Reset();
                GotoPlay();
                callback?.Invoke();
            };
        });
    }
}
