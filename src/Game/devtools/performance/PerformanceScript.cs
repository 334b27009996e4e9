using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.DevTools.Performance;

/// <summary>
/// The performance tab: frame rate, a four-sample average, the ping to the content host and the device id,
/// refreshed every half second while the tab is shown. The ping runs off the main thread (<see cref="PingLoop"/>).
/// </summary>
public sealed class PerformanceScript : Component
{
    public const float RefreshSeconds = 0.5f;

    public Text? infoText;
    public float fps;
    public float arvFps;
    public readonly FourSampleAverage Average = new();

    private float _sinceRefresh;
    private PingLoop? _ping;

    /// <summary>Pings on its own; tests give their own.</summary>
    public Func<PingLoop> MakePingLoop = () => new PingLoop(() => SettingReader.ScriptableObject?.PingUrl ?? "");

    protected override void OnEnable()
    {
        _sinceRefresh = RefreshSeconds;
        _ping = MakePingLoop();
        _ping.Start();
    }

    protected override void OnDisable()
    {
        _ping?.Dispose();
        _ping = null;
    }

    protected override void OnDestroy() => _ping?.Dispose();

    protected override void Update()
    {
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0;
        Refresh(Time.UnscaledDeltaTime);
    }

    public void Refresh(float frameSeconds)
    {
        fps = frameSeconds > 0 ? 1f / frameSeconds : 0f;
        arvFps = Average.Add(fps);
        var (ms, address) = _ping?.Last ?? (0f, "");
        if (infoText != null) infoText.Content = Format(fps, arvFps, ms, address, ZVNative.Instance.GetDeviceUID());
    }

    public static string Format(float fps, float average, float pingMs, string pingUrl, string uid) =>
        string.Format(CultureInfo.InvariantCulture, "帧率：{0:F1}\n", fps)
        + string.Format(CultureInfo.InvariantCulture, "平均帧率：{0:F1}\n", average)
        + string.Format(CultureInfo.InvariantCulture, "延迟：{0:F1}ms\n\t{1}\n", pingMs, pingUrl)
        + "UID：" + uid + "\n";
}

/// <summary>The mean of the last four samples; slots not yet filled count as 0, so the first three read low.</summary>
public sealed class FourSampleAverage
{
    private readonly float[] _samples = new float[4];
    private int _next;

    public float Add(float sample)
    {
        if (_next >= _samples.Length) _next = 0;
        _samples[_next++] = sample;
        return _samples.Sum() / _samples.Length;
    }
}
