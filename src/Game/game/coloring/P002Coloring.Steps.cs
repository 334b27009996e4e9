using System.Collections;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The page's three steps: the Finish button once the doll is first coloured (1); squeezing and show items after
/// the first Finish (2); the finished doll after the second (3), which saves a free doll and moves on to the next, or
/// hands a guest's order to the finish popup. Home leaves for the picture list, saving a free doll first.
/// </summary>
public partial class P002Coloring
{
    public const string DollFinishParticle = "Particles/Prefabs/P002Coloring/Coloring/Coloring/gfx_P002_DollFinish.prefab";
    public const string DollFinishSound = "P002Coloring:001";
    public const string ShowDollParticle = "Particles/Prefabs/P000Welcome/gfx_P000_ShowDoll.prefab";
    public const string ShowDollSound = "Common:particle";
    public const string ShowMusic = "BGM:bg003";
    public const string QuitQuestionKey = "YesOrNoTips:Quit";
    public const float FinishedResetSeconds = 1f;
    public const float FinishedTurnSeconds = 1.5f;
    public const float FakeLoadingSeconds = 2f;
    public const float FinishDelaySeconds = 0.5f;

    /// <summary>The channels whose move to the show step passes behind the loading curtain.</summary>
    public static readonly IReadOnlyList<string> FakeLoadingChannels = ["GOOGLE_PLAY", "APP_STORE"];

    protected override void OnClickFinish(object? sender, object? userInfo)
    {
        base.OnClickFinish(sender, userInfo);
        GotoNextStep();
    }

    protected override void OnGotoNextStep(int step)
    {
        switch (step)
        {
            case 1: PerformStep1(); break;
            case 2: PerformStep2(); break;
            case 3: PerformStep3(); break;
        }
    }

    private void PerformStep1() => SetFinishButtonShown(true);

    /// <summary>Colouring ends: the bars go, the doll takes a bow, and the show bar comes with squeezing only.</summary>
    private void PerformStep2()
    {
        var stepLock = LockInput();
        DismissColoringViews(() => PlayFinishedAnimation(DollFinishParticle, PositionOf(PointDollName), DollFinishSound, () =>
            FakeLoading(() =>
            {
                PresentShowSidebar(() => UnlockInput(stepLock));
                EnterShowStep();
            })));
    }

    /// <summary>Everything the show step turns on, without waiting for its bar.</summary>
    private void EnterShowStep()
    {
        SetDisplayForShowStep();
        StartKneadGuide();
        if (_doll?.dollView is { } view) view.slimeAssetIndex = ShowSlimeIndex;
        SoundUtils.PlayBGM(ShowMusic);
        var playTime = BQUtils.Instance;
        var key = DataTemporary.instance.selectedDollKey ?? "";
        playTime?.StartPage(ShowPageName, MaterialPageName);
        Track("stepStart", TrackedGameMode, key, 2);
        playTime?.SettleMiniGamePlayTime();
        Track("stepEnd", TrackedGameMode, key, 1, 2, playTime?.miniGamePlayTime ?? 0d);
        playTime?.StartMiniGame(ShowPageName);
    }

    /// <summary>
    /// The doll eases back to its pose in 1 s and turns once in 1.5 s with input locked; the effect (under "Game",
    /// at the position given, or where its template puts it when none is given) and the sound start with it.
    /// </summary>
    public void PlayFinishedAnimation(string particle, System.Numerics.Vector3? at, string sound, Action? callback)
    {
        var token = LockInput();
        Function.PlayParticle(particle, _gameTrans, null, EffectSeconds, EffectSortingLayer, EffectSortingOrder,
            p => { if (at is { } position && p.target.Exists()) p.target!.Transform.Position = position; });
        SoundUtils.PlaySound(sound);
        var view = _doll?.dollView;
        if (view == null)
        {
            UnlockInput(token);
            callback?.Invoke();
            return;
        }
        view.ResetTransformWithAnimation(FinishedResetSeconds, () => view.RoundLocalY(FinishedTurnSeconds, () =>
        {
            UnlockInput(token);
            callback?.Invoke();
        }));
    }

    /// <summary>On the channels that ask for it, two seconds behind the loading curtain with an interstitial; elsewhere straight on.</summary>
    public void FakeLoading(Action? callback)
    {
        var channel = ZVNative.Instance.GetChannelName() ?? "";
        if (!FakeLoadingChannels.Contains(channel))
        {
            callback?.Invoke();
            return;
        }
        AdsManager.HideBanner();
        StartTask(DoFakeLoading(callback));
        BQSource.interstitialSource = EInterstitialSource.ColoringToKnead;
        AdsManager.ShowInterstitial();
    }

    private IEnumerator DoFakeLoading(Action? callback)
    {
        var token = LockInput();
        var curtain = new LoadingCurtain();
        yield return curtain.Present(Transtion.UIFadeIn);
        yield return new WaitForSeconds(FakeLoadingSeconds);
        yield return curtain.Dismiss(Transtion.UIFadeOut);
        UnlockInput(token);
        callback?.Invoke();
        AdsManager.ShowBanner();
    }

    /// <summary>The doll is done: what it wears is tracked, it takes its last bow, and the page finishes by mode.</summary>
    private void PerformStep3()
    {
        var stepLock = LockInput();
        var progress = DataTemporary.instance;
        progress.continuousFreeModeTimes += 1;
        TrackSavedItems();
        var playTime = BQUtils.Instance;
        playTime?.SettleMiniGamePlayTime();
        Track("stepEnd", TrackedGameMode, progress.selectedDollKey ?? "", 2, 2, playTime?.miniGamePlayTime ?? 0d);

        DismissShowSidebar(() => PlayFinishedAnimation(ShowDollParticle, null, ShowDollSound, () =>
        {
            UnlockInput(stepLock);
            Function.DelayActionWithLock(FinishDelaySeconds, () =>
            {
                if (IsLevelMode) FinishLevel();
                else FinishFreeDoll();
            });
        }));
    }

    /// <summary>"saveItem" for each of the model's parts, then for each show type in the table's order.</summary>
    private void TrackSavedItems()
    {
        var getFree = DataGetFree.instance;
        var parts = _doll?.dollView?.GetMaxSubMeshCount() ?? 0;
        for (var i = 0; i < parts; i++)
        {
            var material = _dataDoll?.GetMaterial(i) ?? "";
            var (type, number) = SplitKey(material);
            Track("saveItem", TrackedGameMode, TrackedDollKey, type, number, (int)getFree.GetGetFreeType(material));
        }
        var showTypes = ItemShowTypeByte.Instance?.Lis() ?? [];
        foreach (var row in showTypes)
        {
            var (_, showType) = SplitKey(row.key);
            var number = _dataDoll?.GetShow(showType) ?? "";
            Track("saveItem", TrackedGameMode, TrackedDollKey, showType, number, (int)getFree.GetGetFreeType(showType + ":" + number));
        }
    }

    /// <summary>
    /// A free doll: saved, then the next doll; when a locked doll can still be won by a video it is shown first and
    /// the save waits for that popup to close. "colorEnd" goes out at once, before the save ends.
    /// </summary>
    private void FinishFreeDoll()
    {
        var offered = DataTemporary.instance.GetAvailableDoll(GetFreeType.RewardVideo);
        if (offered == null) SaveDollDataToDisk(GotoNextDoll);
        else PresentItemShow(offered, () => SaveDollDataToDisk(GotoNextDoll));

        var playTime = BQUtils.Instance;
        playTime?.SettlePagePlayTime();
        Track("colorEnd", TrackedGameMode, DataTemporary.instance.selectedDollKey ?? "", 3, ColouringPlayTime());
    }

    private void GotoNextDoll()
    {
        var progress = DataTemporary.instance;
        progress.selectedDollKey = progress.GotoNextRandomDoll();
        Track("colorStart", TrackedGameMode, progress.selectedDollKey ?? "", 3);
        Function.GotoPage(PageNumber.P002);
        BQSource.interstitialSource = EInterstitialSource.FreeToNext;
        AdsManager.ShowInterstitial();
    }

    /// <summary>
    /// A guest's order: the reference doll now wears the player's colouring and the show effect joins its layer, then
    /// the finish popup grades it. A guest's doll is never saved.
    /// </summary>
    private void FinishLevel()
    {
        var progress = DataTemporary.instance;
        var key = progress.selectedDollKey ?? "";
        if (_doll != null && _referenceDoll != null) _doll.CopyMaterials(_referenceDoll);
        var referenceView = _referenceDoll?.dollView;
        referenceView?.modelTrans?.SceneObject.SetActive(true);
        StopReferenceAutoRotate();
        referenceView?.ResetTransform();
        if (_lastParticle?.target is { } effect && effect.Exists())
        {
            var layer = Layers.NameToLayer(ReferenceDollLayer);
            if (layer >= 0) SetLayerRecursively(effect.Transform, layer);
        }
        PresentFinishPopup(OnFinishPopupComplete);

        var playTime = BQUtils.Instance;
        playTime?.SettlePagePlayTime();
        Track("colorEnd", TrackedGameMode, key, 3, ColouringPlayTime(), progress.itemOperationGrade);
    }

    private void OnFinishPopupComplete()
    {
        var progress = DataTemporary.instance;
        progress.finishedDataDoll = _dataDoll;
        progress.selectedDollKey = null;
        Function.GotoPage(PageNumber.P001);
        BQSource.interstitialSource = EInterstitialSource.LevelToMain;
        AdsManager.ShowInterstitial();
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerRecursively(child, layer);
    }

    /// <summary>Home: a free doll is saved and the page left; a guest's order asks first and is left unsaved.</summary>
    protected override void OnClickHome(object? sender, object? userInfo)
    {
        base.OnClickHome(sender, userInfo);
        if (!IsLevelMode)
        {
            SaveDollDataToDisk(() => LeaveForPictureList(false));
            return;
        }
        AskYesOrNo(QuitQuestionKey, () => LeaveForPictureList(true));
    }

    /// <summary>The step code Home reports: 1 while colouring, 2 from the show step on.</summary>
    public int HomeStepCode => _gameStep < 2 ? 1 : 2;

    private void LeaveForPictureList(bool quitOrder)
    {
        var progress = DataTemporary.instance;
        var playTime = BQUtils.Instance;
        var code = HomeStepCode;
        playTime?.SettlePagePlayTime();
        Track("colorEnd", TrackedGameMode, progress.selectedDollKey ?? "", code, ColouringPlayTime());
        playTime?.SettleMiniGamePlayTime();
        Track("stepEnd", TrackedGameMode, progress.selectedDollKey ?? "", code, 1, playTime?.miniGamePlayTime ?? 0d);
        if (quitOrder)
        {
            progress.isLevelFinish = false;
            progress.selectedDollKey = null;
        }
        Function.GotoPage(PageNumber.P001);
        BQSource.interstitialSource = EInterstitialSource.ButtonToMain;
        AdsManager.ShowInterstitial();
    }

    /// <summary>The time spent colouring and dressing this doll.</summary>
    private static double ColouringPlayTime()
    {
        var playTime = BQUtils.Instance;
        return playTime == null ? 0d : playTime.GetPagePlayTime(MaterialPageName) + playTime.GetPagePlayTime(ShowPageName);
    }
}
