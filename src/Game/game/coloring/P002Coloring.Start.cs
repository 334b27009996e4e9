using System.Globalization;
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The chain that runs when the page starts: music, the doll growing in, then each check in turn (the level card,
/// the guest who comes after a run of free dolls, a doll still locked), then the tutorial and the first step's
/// accounting. Each link calls the next when it is done, at once or after a popup; a link that leaves the page never does.
/// </summary>
public partial class P002Coloring
{
    public const string StartDollParticle = "Particles/Prefabs/P002Coloring/Coloring/UI/gfx_P002_StartDoll.prefab";
    public const string StartSound = "P002Coloring:start";
    public const string StartVoice = "P002Coloring:003";
    public const string AddDesktopIconCountKey = "CheckShowAddDesktopIconCount";
    public const float AppearSeconds = 1f;
    public const float AppearTurnSeconds = 1f;
    public const float EffectSeconds = 5f;
    public const int EffectSortingOrder = 10000;
    public const string EffectSortingLayer = "Game";

    /// <summary>More free dolls than this in a row on the page bring the guest-arrival popup.</summary>
    public const int FreeDollsBeforeGuest = 2;

    /// <summary>Above this count of colouring tutorial runs the tutorial still has steps to show.</summary>
    public const int ColoringGuideFrom = 2;

    public const string DiamondDollType = "Diamond";
    public const float ReferenceTurnSeconds = 1.5f;

    public const string MaterialPageName = "P002Material";
    public const string ShowPageName = "P002Show";

    /// <summary>The start chain has reached its last link (it never does when the page is left on the way).</summary>
    internal bool startChainEnded;

    protected override void StartGame()
    {
        base.StartGame();
        PlayDollAppearAnimation(() =>
            CheckShowAddDesktopIcon(() =>
                CheckShowLevelUI(() =>
                    CheckShowCustomerComing(() =>
                        CheckShowDollLock(StartColoring)))));
    }

    /// <summary>The doll grows from nothing back to its pose in 1 s, then turns once in 1 s, with input locked.</summary>
    public void PlayDollAppearAnimation(Action? callback)
    {
        var view = _doll?.dollView;
        var token = LockInput();
        Function.PlayParticle(StartDollParticle, _gameTrans, null, EffectSeconds, EffectSortingLayer, EffectSortingOrder,
            p => { if (p.target.Exists() && _gameTrans != null) p.target!.Transform.Position = _gameTrans.Position; });
        SoundUtils.PlaySound(StartSound);
        SoundUtils.PlaySound(StartVoice);
        if (view == null)
        {
            UnlockInput(token);
            callback?.Invoke();
            return;
        }
        view.ResetTransformWithAnimation(AppearSeconds, () => view.RoundLocalY(AppearTurnSeconds, () =>
        {
            UnlockInput(token);
            callback?.Invoke();
        }));
    }

    /// <summary>Only counts the visits; nothing else comes of the count.</summary>
    public void CheckShowAddDesktopIcon(Action? callback)
    {
        var count = StoredSettings.GetInt(AddDesktopIconCountKey, 0) + 1;
        StoredSettings.SetInt(AddDesktopIconCountKey, count);
        Log.Info("CheckShowAddDesktopIcon check count " + count.ToString(CultureInfo.InvariantCulture));
        callback?.Invoke();
    }

    /// <summary>
    /// After more than two free dolls in a row on this page the guest-arrival popup opens at the start of the next;
    /// coming from another page starts the count again. The count restarts however the popup closes.
    /// </summary>
    public void CheckShowCustomerComing(Action? callback)
    {
        var progress = DataTemporary.instance;
        if (DataPage.instance.lastPage != PageNumber.P002) progress.continuousFreeModeTimes = 0;
        if (progress.continuousFreeModeTimes <= FreeDollsBeforeGuest)
        {
            callback?.Invoke();
            return;
        }
        progress.continuousFreeModeTimes = 0;
        PresentCustomerComing(callback);
    }

    /// <summary>A doll still locked is offered for a video; declining moves on to another doll.</summary>
    public void CheckShowDollLock(Action? callback)
    {
        var key = _dataDoll?.dollKey ?? "";
        if (DataTemporary.instance.IsDollUnlocked(key))
        {
            callback?.Invoke();
            return;
        }
        PresentDollLock(key, callback, LeaveLockedDoll);
    }

    /// <summary>The locked doll was declined: the page starts again with the next doll.</summary>
    private void LeaveLockedDoll()
    {
        var progress = DataTemporary.instance;
        progress.selectedDollKey = progress.GotoNextRandomDoll();
        Track("colorStart", TrackedGameMode, progress.selectedDollKey ?? "", 3);
        Function.GotoPage(PageNumber.P002);
        BQSource.interstitialSource = EInterstitialSource.FreeToNext_Lock;
        AdsManager.ShowInterstitial();
    }

    /// <summary>The last link: the colouring tutorial when it still has steps, then the accounting of step 1.</summary>
    private void StartColoring()
    {
        startChainEnded = true;
        if (DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring) > ColoringGuideFrom) StartColoringGuide();
        var playTime = BQUtils.Instance;
        playTime?.StartPage(MaterialPageName, "");
        Track("stepStart", TrackedGameMode, DataTemporary.instance.selectedDollKey ?? "", 1);
        playTime?.StartMiniGame(MaterialPageName);
    }

    /// <summary>Whether this channel shows an interstitial when tabs change.</summary>
    protected static bool ChannelShowsTabInterstitials()
    {
        var channel = ZVNative.Instance.GetChannelName() ?? "";
        return !ChannelsWithoutTabInterstitials.Contains(channel);
    }

    /// <summary>
    /// Counts tab selections; the 2nd, 4th, 6th ... asks for an interstitial on the channels that show them.
    /// </summary>
    protected Action<object?> TabInterstitialCounter()
    {
        if (!ChannelShowsTabInterstitials()) return static _ => { };
        var count = 0;
        return _ =>
        {
            if (count++ % 2 == 0) return;
            BQSource.interstitialSource = EInterstitialSource.UITypeSelect;
            AdsManager.ShowInterstitial();
        };
    }

    private static Vector3 PositionOf(string name) => TransformUtility.Find(name)?.Position ?? Vector3.Zero;
}
