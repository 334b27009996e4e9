using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using EngineLog = Tintaloo.Engine.Log;

namespace Tintaloo.Services.Promote;

/// <summary>
/// The cross-promotion client. Its endless work loop (every 10 s) fetches the promoted games of the more-games
/// button until it has them, keeps up to two promotion interstitials queued (videos cached on disk), and sends the
/// reports the more-games UI queues, five per pass. Icons are cached as PNG files for a day. Lives under "Boot".
/// </summary>
public sealed partial class PromoteManager : MonoSingleton<PromoteManager>
{
    public const string CACHE_KEY = "more_game_texs";
    public const string MORE_GAME_REPORT_EVENT = "MORE_GAME_REPORT_EVENT";
    public const string SessionIdKey = "session_id";
    public const string LogSwitcherName = "PromoteLogSwitcher";
    public const int SaveMaxNum = 2000;
    public const int SendNumPer = 5;
    public const int MaxQueuedInterstitials = 2;

    /// <summary>The hidden command's access code: five taps on screen zones.</summary>
    public static readonly CommandPosEnum[] LogSwitcherSequence =
        { CommandPosEnum.Right, CommandPosEnum.Left, CommandPosEnum.Right, CommandPosEnum.Left, CommandPosEnum.Top };

    /// <summary>What the client keeps for the run beside its component: the log switch and hook, the report queue, the page data.</summary>
    private sealed class RunData
    {
        public bool IsPromoteLogEnabled;
        public Action<string>? OnRecordLogMsg;
        public readonly Queue<string> ReportLog = new();
        public bool NeedToSave;
        public MoreGameDataModel? MoreGameData;
    }

    private static RunData S => RunState.Get<RunData>();

    private readonly Dictionary<string, string> mCachedTextures = new(StringComparer.Ordinal);
    private readonly List<string> mDownloading = new();
    private MoreGameEntryData[]? mMoreGameEntryDataList;
    private readonly Queue<InterstitialDataModel> mInterstitialData = new();
    private bool isInited;
    private bool isMoreGameEntryDataFetchFinished;
    private bool _initPending;
    private InterstitialDataModel? _currentInterstitial;
    private Texture2D? mDefaultIcon;
    private bool mDefaultIconLoaded;
    private int _sessionId = -1;
    private StepTask? _work;

    /// <summary>Raised when the button list was fetched (true) or the service switched it off (false).</summary>
    public Action<bool>? OnMoreGameEntryDataFinished;

    public static bool isPromoteLogEnabled
    {
        get => S.IsPromoteLogEnabled;
        set => S.IsPromoteLogEnabled = value;
    }

    /// <summary>Receives every promotion log line, whether or not the log switch is on.</summary>
    public static Action<string>? OnRecordLogMsg
    {
        get => S.OnRecordLogMsg;
        set => S.OnRecordLogMsg = value;
    }

    /// <summary>The more-games page data; nothing in this game fills it.</summary>
    public static MoreGameDataModel? mMoreGameData
    {
        get => S.MoreGameData;
        set => S.MoreGameData = value;
    }

    public bool IsInited => isInited;
    public bool IsEntryDataFetchFinished => isMoreGameEntryDataFetchFinished;
    public IReadOnlyList<MoreGameEntryData>? MoreGameEntryDataList => mMoreGameEntryDataList;
    public IReadOnlyDictionary<string, string> CachedTextures => mCachedTextures;
    public IReadOnlyCollection<string> Downloading => mDownloading;

    public bool isMoreGameEnabled => IsEntryDataReady;

    public bool IsEntryDataReady => isMoreGameEntryDataFetchFinished && mMoreGameEntryDataList is { Length: > 0 };

    public bool isChinese => I18N.isChinese;

    // ---- device values ----

    public static string appId => ZVNative.Instance.GetAppBundleID() ?? "";
    public static string channel => ZVNative.Instance.GetChannelName() ?? "";
    public static string udid => ZVNative.Instance.GetDeviceUID() ?? "";
    public static string version => ZVNative.Instance.GetThisAppVerName() ?? "";
    private string Language => isChinese ? "CN" : "EN";

    /// <summary>Milliseconds from 1970-01-01 00:00 local time to the moment the app started, as a number's text.</summary>
    public static string launchTime
    {
        get
        {
            var started = DateTime.Now - TimeSpan.FromSeconds(Time.UnscaledElapsedSeconds);
            var ms = (started - new DateTime(1970, 1, 1)).TotalMilliseconds;
            return ms.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // ---- start and end ----

    protected override void Init() => _initPending = true;

    protected override void OnEnable()
    {
        // Tasks start only on a live component, so the start the wake handler asked for happens here.
        if (_initPending)
        {
            _initPending = false;
            DoInit();
        }
    }

    private void DoInit()
    {
        if (isInited) return;
        isInited = true;
        _work = StartTask(DoWork());
        RuntimeDebug.CreateRuntimeCommand(LogSwitcherName, LogSwitcherSequence, _ => isPromoteLogEnabled = !isPromoteLogEnabled);
    }

    protected override void Start() => LoadReportLog();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveReportLog();
    }

    protected override void OnDestroy()
    {
        SaveDict();
        SaveReportLog();
        S.ReportLog.Clear();
        isInited = false;
        base.OnDestroy();
    }

    // ---- the work loop ----

    private IEnumerator DoWork()
    {
        InitDict();
        while (true)
        {
            if (!isMoreGameEntryDataFetchFinished) yield return RequestEntryData();
            if (mInterstitialData.Count < MaxQueuedInterstitials) yield return RequestInterstitial();
            yield return MoreGame.G.TenSeconds;
            if (S.ReportLog.Count > 0) yield return SendReports();
        }
    }

    private IEnumerator RequestEntryData()
    {
        var body = JsonText.Serialize(new MoreGameEntryDataRequestModel { channel = channel, appId = appId, language = Language });
        yield return Requests.RequestInfo<MoreGameEntryDataResponseModel>(PromoteEndpoints.IconList, body, (_, answer) => OnEntryData(answer), "");
    }

    private void OnEntryData(MoreGameEntryDataResponseModel? answer)
    {
        if (answer == null) return;
        switch (answer.act)
        {
            case 1:
                isMoreGameEntryDataFetchFinished = true;
                mMoreGameEntryDataList = answer.data?.appInfo;
                StartTask(PreloadIcons());
                OnMoreGameEntryDataFinished?.Invoke(true);
                break;
            case 0:
                isMoreGameEntryDataFetchFinished = true;
                Log("Server disable moregame");
                OnMoreGameEntryDataFinished?.Invoke(false);
                break;
        }
    }

    private IEnumerator PreloadIcons()
    {
        var list = mMoreGameEntryDataList;
        if (list == null) yield break;
        foreach (var entry in list)
        {
            if (entry == null) continue;
            GetTexture(entry.highIconUrl, true);
            GetTexture(entry.lowIconUrl, true);
            yield return MoreGame.G.FiveSeconds;
        }
    }

    public void PlayClickSound() { }

    // ---- session number (nothing in the game reads it) ----

    public int sessionId
    {
        get
        {
            if (_sessionId > 0) return _sessionId;
            var stored = StoredSettings.GetInt(SessionIdKey, -1);
            _sessionId = stored == -1 ? 1 : stored + 1;
            StoredSettings.SetInt(SessionIdKey, _sessionId);
            return _sessionId;
        }
    }

    public string sessionFlag => sessionId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- logging ----

    public static void Log(string message, EngineObject? context = null) => Write(LogType.Log, "PROMOTE: " + message, context);

    public static void LogWarning(string message, EngineObject? context = null) => Write(LogType.Warning, "PROMOTE WARNING: " + message, context);

    public static void LogError(string message, EngineObject? context = null) => Write(LogType.Error, "PROMOTE ERROR: " + message, context);

    public static void LogError(Exception failure, EngineObject? context = null)
    {
        if (isPromoteLogEnabled) EngineLog.Exception(failure, context?.Name);
        Record("PROMOTE ERROR: " + failure.Message + "\n" + failure.StackTrace);
    }

    private static void Write(LogType type, string line, EngineObject? context)
    {
        if (isPromoteLogEnabled)
        {
            var text = context == null ? line : line + " (" + context.Name + ")";
            switch (type)
            {
                case LogType.Warning: EngineLog.Warning(text); break;
                case LogType.Error: EngineLog.Error(text); break;
                default: EngineLog.Info(text); break;
            }
        }
        Record(line);
    }

    private static void Record(string line)
    {
        OnRecordLogMsg?.Invoke(line);
        ZVNative.Instance.OnPromoteLogTracked?.Invoke(line);
    }
}
