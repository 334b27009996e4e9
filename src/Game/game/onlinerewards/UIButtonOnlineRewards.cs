using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using ZORVA.Brightquill;

namespace Tintaloo.Game.OnlineRewards;

/// <summary>
/// The picture list's button of the online-time reward ladder: the time left while the current step counts down,
/// a gift to collect once it has run out. A tap opens the online-rewards popup. "Close" hides the button until the
/// countdown runs out; after a claim the ladder moves on and the next countdown starts; once every step is claimed
/// the button stays hidden.
/// </summary>
public sealed class UIButtonOnlineRewards : UIButtonBase<UIButtonOnlineRewards>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/UIButtonOnlineRewards.prefab";
    public const string ParentName = "AnchorUI";

    /// <summary>
    /// Stored developer setting: seconds that every step's countdown lasts in developer builds, to try the ladder
    /// without waiting; 0 (the default) keeps the table's intervals. Ignored in other builds.
    /// </summary>
    public const string DeveloperIntervalKey = "UIButtonOnlineRewards_DeveloperInterval";

    private Text? _timeTmp;
    private Action<string>? _updated;
    private Action<string>? _expired;
    private DataDelegate? _gotRewards;

    /// <summary>What a tap opens: the online-rewards popup, scaled in.</summary>
    public Action openPopup { get; set; } = static () => UIPopupOnlineRewards.Open();

    public UIButtonOnlineRewards()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>"hh:mm:ss" of the seconds left, rounded to the millisecond first; whole days are not shown.</summary>
    public static string FormatRemaining(double seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(Math.Max(0, seconds) * 1000.0));
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", span.Hours, span.Minutes, span.Seconds);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        var click = _target.GetEvent("OnClick");
        var earlier = click.call;
        click.call = values =>
        {
            earlier?.Invoke(values);
            OnTap();
        };
        if (view.GetChildByNameRecursively("Close") is { } close)
            close.GetEvent("OnClick").call = _ => _target?.SetActive(false);
        _timeTmp = view.GetChildByNameRecursively("Time")?.SceneObject.GetComponentInChildren<Text>(true);

        var timers = OnlineTimerManager.instance;
        _updated = OnTimerUpdated;
        _expired = OnTimerExpired;
        _gotRewards = OnGotRewards;
        timers.onTimerUpdated += _updated;
        timers.onTimerExpired += _expired;
        DataOnlineRewards.instance.onGotRewards += _gotRewards;

        var ladder = DataOnlineRewards.instance;
        if (!timers.ContainsTimer(TimerName.OnlineRewards) && !ladder.HasGotAllRewards())
            timers.AddTimer(TimerName.OnlineRewards, StepInterval(ladder.index));
        SetClaimView();
        if (ladder.HasGotAllRewards()) _target.SetActive(false);
    }

    protected override void Deinitialize()
    {
        var timers = OnlineTimerManager.instance;
        timers.onTimerUpdated -= _updated;
        timers.onTimerExpired -= _expired;
        DataOnlineRewards.instance.onGotRewards -= _gotRewards;
        _updated = null;
        _expired = null;
        _gotRewards = null;
        base.Deinitialize();
    }

    /// <summary>Whether the current step's countdown has run out (no countdown at all counts as run out).</summary>
    public static bool IsExpired()
    {
        var timers = OnlineTimerManager.instance;
        return !timers.ContainsTimer(TimerName.OnlineRewards) || timers.GetRemainingTime(TimerName.OnlineRewards) <= 0;
    }

    /// <summary>The seconds of the step's countdown: the table's interval, or the developer setting when one is set.</summary>
    public static int StepInterval(int step)
    {
        var developer = Application.IsDeveloperBuild ? StoredSettings.GetInt(DeveloperIntervalKey, 0) : 0;
        return developer > 0 ? developer : DataOnlineRewards.instance.GetIndexInterval(step);
    }

    private void OnTap()
    {
        if (BrightquillHelper.Live is { } client) client.Track("mainPage", 4);
        openPopup();
    }

    private void SetClaimView()
    {
        if (!_target.Exists()) return;
        var expired = IsExpired();
        var view = _target!.Transform;
        Show(view, "Time", !expired);
        Show(view, "GiftBox", !expired);
        Show(view, "Get", expired);
        Show(view, "Animation", expired);
        Show(view, "Close", !expired);
        if (!expired) ShowTime();
    }

    private static void Show(Transform view, string name, bool shown) => view.GetChildByNameRecursively(name)?.SceneObject.SetActive(shown);

    private void ShowTime()
    {
        var timers = OnlineTimerManager.instance;
        if (_timeTmp != null && timers.ContainsTimer(TimerName.OnlineRewards))
            _timeTmp.Content = FormatRemaining(timers.GetRemainingTime(TimerName.OnlineRewards));
    }

    private void OnTimerUpdated(string timerName)
    {
        if (timerName == TimerName.OnlineRewards) ShowTime();
    }

    private void OnTimerExpired(string timerName)
    {
        if (timerName != TimerName.OnlineRewards || !_target.Exists()) return;
        SetClaimView();
        // Back again, also after the player hid it with "Close": there is a gift to collect.
        if (!DataOnlineRewards.instance.HasGotAllRewards()) _target!.SetActive(true);
    }

    private void OnGotRewards(object[] values)
    {
        var ladder = DataOnlineRewards.instance;
        var step = values.Length > 0 && values[0] is int n ? n : ladder.index;
        Log.Info($"UIButtonOnlineRewards: step {step.ToString(CultureInfo.InvariantCulture)} of {ladder.max.ToString(CultureInfo.InvariantCulture)} claimed");
        if (step + 1 <= ladder.max)
        {
            ladder.index = step + 1;
            OnlineTimerManager.instance.AddTimer(TimerName.OnlineRewards, StepInterval(step + 1));
        }
        SetClaimView();
        if (ladder.HasGotAllRewards() && _target.Exists()) _target!.SetActive(false);
    }
}
