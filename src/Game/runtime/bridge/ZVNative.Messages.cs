/*
 * Takes in the platform's text messages and turns them into game events, sound changes or replies.
 * Native_Callback splits and parses a message, sends broadcasts to Broadcast, and offers the rest
 * to HandleActionCallback. An action unknown to that switch is taken as the answer to the last
 * request and goes to the callback in last_callback_delegate, which serves once. The switch also
 * uses s_lastRewardedVideoKey, because video messages carry a tag but not the item key, so the
 * request must have set that key beforehand.
 */
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Platform;

namespace Tintaloo.Runtime.Bridge;

public abstract partial class ZVNative
{
    /// <summary>
    /// One message from the platform: "tag#$#value#$#action". Anything but exactly three fields is dropped;
    /// a tag or action that is not a decimal number ends the handling with a logged error.
    /// </summary>
    public virtual void Native_Callback(string message)
    {
        // A null message becomes one empty field and is dropped by the count below.
        var parts = (message ?? "").Split(ACTION_MESSAGE_SEPARATOR);
        // A value that itself contains the separator makes more than three fields, so the message
        // is dropped without a log.
        if (parts.Length != 3) return;
        int tag, action;
        try
        {
            // Both numbers are parsed before anything acts on the message, so a bad action cannot
            // leave it half handled.
            tag = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            action = int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"ZVLibrary: message '{message}' dropped: {e.Message}");
            return;
        }
        var value = parts[1];

        if (action == PlatformActions.Broadcast)
        {
            // Only the first comma separates: "OnResult,1,2" calls OnResult with "1,2". Without a
            // comma nothing is called.
            var comma = value.IndexOf(',');
            if (comma < 0) return;
            Broadcast(value[..comma], value[(comma + 1)..]);
            return;
        }

        bool consumed;
        try
        {
            // The try covers number parsing inside the switch, but also the listeners it calls: a
            // FormatException or OverflowException from one ends here too, and the waiting reply
            // stays in its slot.
            consumed = HandleActionCallback(tag, value, action);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"ZVLibrary: message '{message}' dropped: {e.Message}");
            return;
        }
        // A known action leaves the reply slot alone, so a banner notice arriving between a
        // request and its answer does not use up the callback.
        if (consumed) return;

        // The slot is emptied before the reply runs, so a later message the switch does not know cannot
        // run the same answer twice, and a reply that sends a new request keeps its new callback.
        var reply = last_callback_delegate;
        if (reply == null) return;
        last_callback_delegate = null;
        reply(tag, value);
    }

    /// <summary>Calls the named method with the parameter on every component of every active object that has it.</summary>
    public virtual void Broadcast(string functionName, string param) => ComponentMessages.Broadcast(functionName, param);

    /// <summary>The platform's known actions; true when the action was one of them (also when nobody listens).</summary>
    public virtual bool HandleActionCallback(int tag, string value, int action)
    {
        switch (action)
        {
            case PlatformActions.QuitConfirmation:
                // Listeners run before the quit so that they can still do their work.
                OnUserConfirmQuit?.Invoke();
                QuitApplication();
                return true;
            case PlatformActions.RewardedVideoReward:
                // Unlocked before the event, so a listener that asks IsRewardItemUnlocked already
                // gets true.
                s_rewardItemUnlockedMap[s_lastRewardedVideoKey] = true;
                OnRewardedVideoReward?.Invoke(s_lastRewardedVideoKey, tag);
                return true;
            case PlatformActions.RewardedVideoStart:
                SetListenerVolume(0f);
                OnRewardedVideoStart?.Invoke(s_lastRewardedVideoKey, tag);
                return true;
            case PlatformActions.RewardedVideoClose:
                // Restoring sets full volume, not the level before the video, and does nothing
                // while the master mute is on.
                RestoreListenerVolume();
                OnRewardedVideoClose?.Invoke(s_lastRewardedVideoKey, tag);
                return true;
            case PlatformActions.MoreGamesPageShown:
            case PlatformActions.MoreGamesPageClosed:
            case PlatformActions.MoreGamesPageSelected:
                // The action's distance from MoreGamesPageShown becomes the enum value, so shown
                // gives 0. The three action numbers and the MoreGameEvent values must therefore
                // keep matching order and spacing.
                KPApplication.AppInstance?.OnMoreGameEvent((MoreGameEvent)(action - PlatformActions.MoreGamesPageShown));
                return true;
            case PlatformActions.IgnoredNotice:
                // Consumed without effect; otherwise it would fall through and trigger the waiting
                // reply.
                return true;
            case PlatformActions.SoundPause:
                SetListenerVolume(0f);
                return true;
            case PlatformActions.SoundResume:
                RestoreListenerVolume();
                return true;
            case PlatformActions.GiftCodeAccepted:
                OnHuaWeiGiftCodeSuccessed?.Invoke();
                return true;
            case PlatformActions.InterstitialStart:
                SetListenerVolume(0f);
                OnInterstitialStart?.Invoke();
                return true;
            case PlatformActions.InterstitialClose:
                RestoreListenerVolume();
                OnInterstitialClose?.Invoke();
                return true;
            case PlatformActions.InterstitialFail:
                // A failed ad restores the sound as well, since a start message may already have
                // silenced it and no close need follow.
                RestoreListenerVolume();
                OnInterstitialFail?.Invoke();
                return true;
            case PlatformActions.AdClicked:
                // Parsed before the event, so a value that is not a number reaches no listener;
                // Native_Callback catches and logs the exception.
                var kind = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                OnAdsClick?.Invoke(kind);
                return true;
            case PlatformActions.ShowPrivacyDialog:
                OnShowGDPRDialog?.Invoke();
                return true;
            case PlatformActions.FeedListShown:
                OnFeedListShow?.Invoke();
                return true;
            case PlatformActions.FeedListHidden:
                OnFeedListHide?.Invoke();
                return true;
            case PlatformActions.BannerShown:
                OnBannerShow?.Invoke();
                return true;
            case PlatformActions.BannerHidden:
                OnBannerHide?.Invoke();
                return true;
            case PlatformActions.RealNameAuthenticated:
                OnRealNameAuthenticationSuceess?.Invoke();
                return true;
            case PlatformActions.RealNameDialogClosed:
                OnRealNameAuthenticationUIClose?.Invoke();
                return true;
            default:
                // Tells Native_Callback to treat the message as a reply. A new platform action
                // needs its own case, or it would run whatever callback is waiting.
                return false;
        }
    }
}
