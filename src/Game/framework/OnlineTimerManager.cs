using System.Globalization;
using System.Text.Json.Nodes;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Named countdowns of time played (the online-time rewards count on one): every frame each timer loses the frame's
/// game time, an update event goes out for each running timer and an expiry event once when one reaches zero. The
/// timers are stored when the game loses focus and when it quits, and read back when the manager is made, so a
/// countdown resumes after a restart with the time it had left; time while the game is closed or in the background
/// does not count. Lives on the persistent object "OnlineTimerManager", made on first use.
/// </summary>
public sealed class OnlineTimerManager : Component
{
    public const string HostName = "OnlineTimerManager";
    public const string StoredKey = "OnlineTimerManager_TimerDict";

    /// <summary>One countdown.</summary>
    public sealed class Timer
    {
        public string name = "";
        /// <summary>Seconds since 1970-01-01 00:00 UTC when it was added; kept, not used for counting.</summary>
        public double startTime;
        /// <summary>Seconds left; goes on falling below 0 after expiry.</summary>
        public double duration;
        /// <summary>The expiry event has been raised.</summary>
        public bool isExpired;
    }

    private sealed class RunData
    {
        public OnlineTimerManager? _instance;
    }

    private static RunData S => RunState.Get<RunData>();

    private readonly Dictionary<string, Timer> _timerDict = new(StringComparer.Ordinal);
    private readonly List<Timer> _tempTimerList = new();

    /// <summary>[timer name]: a running timer was counted down this frame.</summary>
    public Action<string>? onTimerUpdated;

    /// <summary>[timer name]: a timer reached zero; raised once per timer.</summary>
    public Action<string>? onTimerExpired;

    /// <summary>The manager, made (with the stored timers read back) on first use.</summary>
    public static OnlineTimerManager instance
    {
        get
        {
            if (!S._instance.Exists())
            {
                var host = new SceneObject(HostName);
                SceneObject.DontDestroyOnLoad(host);
                S._instance = host.AddComponent<OnlineTimerManager>();
                S._instance.Deserialize();
            }
            return S._instance!;
        }
    }

    /// <summary>Seconds since 1970-01-01 00:00 UTC, with fractions.</summary>
    public static double GetNowTime() => (WallClock.UtcNow - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>Starts a countdown of <paramref name="duration"/> seconds; one of the same name starts afresh.</summary>
    public void AddTimer(string timerName, double duration)
    {
        _timerDict[timerName] = new Timer { name = timerName, startTime = GetNowTime(), duration = duration, isExpired = false };
    }

    /// <summary>The timer of that name; callers ask <see cref="ContainsTimer"/> first.</summary>
    public Timer GetTimer(string timerName) => _timerDict[timerName];

    public void RemoveTimer(string timerName) => _timerDict.Remove(timerName);

    public bool ContainsTimer(string timerName) => _timerDict.ContainsKey(timerName);

    /// <summary>Seconds left, never below 0: a timer past its end is set to 0 (the next frame takes it below again).</summary>
    public double GetRemainingTime(string timerName)
    {
        var timer = _timerDict[timerName];
        if (timer.duration < 0) timer.duration = 0;
        return timer.duration;
    }

    public List<string> GetTimerNameList() => new(_timerDict.Keys);

    protected override void Update()
    {
        // Minimised, the game is in the background: that time does not count.
        if (Application.IsPaused) return;
        var delta = Time.DeltaTime;
        // Listeners may add or remove timers: a removed one is still handled in this pass, an added one next frame.
        _tempTimerList.Clear();
        _tempTimerList.AddRange(_timerDict.Values);
        foreach (var timer in _tempTimerList)
        {
            var wasExpired = timer.isExpired;
            timer.duration -= delta;
            if (wasExpired) continue;
            onTimerUpdated?.Invoke(timer.name);
            if (timer.isExpired) continue;
            if (timer.duration <= 0)
            {
                timer.isExpired = true;
                onTimerExpired?.Invoke(timer.name);
            }
        }
        _tempTimerList.Clear();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Serialize();
    }

    protected override void OnApplicationQuit() => Serialize();

    /// <summary>Stores every timer as "name,startTime,duration,True|False" under its name, in one JSON object.</summary>
    public void Serialize()
    {
        var json = new JsonObject();
        foreach (var (name, timer) in _timerDict)
            json[name] = string.Join(",", timer.name, Number(timer.startTime), Number(timer.duration), timer.isExpired ? "True" : "False");
        StoredSettings.SetString(StoredKey, JsonText.Write(json, pretty: true));
    }

    /// <summary>Reads the stored timers; a stored text that cannot be read is logged and the manager starts with none.</summary>
    public void Deserialize()
    {
        _timerDict.Clear();
        var text = StoredSettings.GetString(StoredKey, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (JsonText.Parse(text, StoredKey) is not JsonObject json) throw new FormatException("not a JSON object");
            var read = new Dictionary<string, Timer>(StringComparer.Ordinal);
            foreach (var (member, value) in json)
                read[member] = ParseTimer(value?.GetValue<string>() ?? throw new FormatException($"no value for '{member}'"));
            foreach (var (member, timer) in read) _timerDict[member] = timer;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Error($"OnlineTimerManager: the stored timers cannot be read ({e.Message}); starting with none");
        }
    }

    /// <summary>"name,startTime,duration,flag", read from the right so that the name itself may hold a comma.</summary>
    private static Timer ParseTimer(string value)
    {
        var parts = value.Split(',');
        if (parts.Length < 4) throw new FormatException($"'{value}' has fewer than four fields");
        var n = parts.Length;
        if (!bool.TryParse(parts[n - 1], out var expired)) throw new FormatException($"'{parts[n - 1]}' is not True or False");
        return new Timer
        {
            name = string.Join(",", parts, 0, n - 3),
            startTime = ParseNumber(parts[n - 3]),
            duration = ParseNumber(parts[n - 2]),
            isExpired = expired,
        };
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static double ParseNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a number");
}
