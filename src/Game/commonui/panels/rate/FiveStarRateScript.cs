using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The rate-for-reward offer: tapping it opens the store page, and coming back to the game more than 5 seconds
/// later grants the reward once and for all. The platform side decides whether it shows and when its close button
/// appears.
/// </summary>
public class FiveStarRateScript : Component
{
    public const string ReviewedKey = "Is_Reviewed_Store";
    public const string RewardTimeKey = "FiveStartRewardTime";
    public const double AwaySeconds = 5;
    public const float DefaultCloseCountdown = 5f;

    public RawImage? closeBtn;
    /// <summary>Raised once, when the reward is granted.</summary>
    public UiEvent OnFinishRate = new();
    /// <summary>The store page to open.</summary>
    public string url = "";
    [NonSerialized] public RewardModel? data;

    private KPApplication? _subscribed;

    /// <summary>Shown unless the reward was granted; otherwise the platform side decides.</summary>
    public bool IsShowRate()
    {
        if (StoredSettings.GetInt(ReviewedKey) == 1) return false;
        data = RewardModel.Parse(ZVNative.Instance.CallAction_Retstr(PlatformActions.RateForReward, ""));
        return data?.ifButtShow ?? false;
    }

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        Transform.LocalScale = Vector3.Zero;
        if (closeBtn != null) closeBtn.Transform.LocalScale = Vector3.Zero;
        if (!IsShowRate())
        {
            Destroy(SceneObject);
            yield break;
        }
        var app = KPApplication.AppInstance;
        if (app != null)
        {
            app.onApplicationDidEnterBackground -= OnEnterBackground;
            app.onApplicationWillEnterForeground -= OnWillEnterForeground;
            app.onApplicationDidEnterBackground += OnEnterBackground;
            app.onApplicationWillEnterForeground += OnWillEnterForeground;
            _subscribed = app;
        }
        yield return Tween.Scale(Transform, Vector3.One, 0.3f).WaitForCompletion();
        if (!SceneObject.Exists()) yield break;
        Transform.LocalScale = Vector3.One;
        var self = EventTriggerListener.Get(SceneObject);
        self.OnEngineClick ??= new UiEvent();
        self.OnEngineClick.AddListener(OnRate);

        yield return new WaitForSeconds(data == null ? DefaultCloseCountdown : Math.Max(0, data.buttCloseCountdown));
        if (closeBtn == null) yield break;
        var close = EventTriggerListener.Get(closeBtn.SceneObject);
        close.OnEngineClick ??= new UiEvent();
        close.OnEngineClick.AddListener(OnClose);
        Tween.Scale(closeBtn.Transform, Vector3.One, 0.5f);
    }

    /// <summary>A tap on the offer: offline it says so; otherwise it notes the time and opens the store.</summary>
    public void OnRate()
    {
        if (!ZVNative.Instance.IsNetworkAvailable())
        {
            ZVNative.Instance.ShowMessageBox(I18N.Get("CHECK_NETWORK"));
            return;
        }
        if (!IsShowRate()) return;
        // Round-trip form in the invariant culture: the same text reads back on any device and after a culture change.
        StoredSettings.SetString(RewardTimeKey, WallClock.Now.ToString("o", CultureInfo.InvariantCulture));
        StoredSettings.Save();
        ZVNative.Instance.OpenURL(url, false);
    }

    public void OnEnterBackground() { }

    /// <summary>Back from the store: more than 5 s away grants the reward.</summary>
    public void OnWillEnterForeground()
    {
        if (!IsShowRate()) return;
        var stored = StoredSettings.GetString(RewardTimeKey, "");
        if (!DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var tapped)) return;
        if ((WallClock.Now - tapped).TotalSeconds <= AwaySeconds) return;
        StoredSettings.SetInt(ReviewedKey, 1);
        StoredSettings.Save();
        OnFinishRate.Invoke();
        Log.Info("===> Reward 5 star rate");
    }

    private void OnClose()
    {
        Tween.Scale(Transform, Vector3.Zero, 0.3f).OnComplete(() =>
        {
            if (SceneObject.Exists()) Destroy(SceneObject);
        });
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.onApplicationDidEnterBackground -= OnEnterBackground;
        _subscribed.onApplicationWillEnterForeground -= OnWillEnterForeground;
        _subscribed = null;
    }
}
