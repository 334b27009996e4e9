using System.Globalization;
using System.Runtime.InteropServices;
using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>Which of the platform side's static calls carried an action.</summary>
public enum PlatformCarrier { Void, VoidCallback, ReturnString, ChannelReturnString }

public readonly record struct PlatformCall(PlatformCarrier Carrier, int Action, int Tag, string Parameter);

/// <summary>
/// The desktop's platform side: answers the game's numbered actions in process. Every reply and event goes
/// back as a named call on the object "_ZVLibraryEngine_", queued and delivered at the start of a later frame,
/// never from inside the call that caused it. One per host; tests reach its knobs through <see cref="Behaviour"/>.
/// </summary>
public sealed class DesktopPlatform : IHostService
{
    private const double ReachabilityRefreshSeconds = 2;

    private readonly List<PlatformCall> _calls = new();
    private readonly List<string> _delivered = new();
    private readonly Queue<PlatformOverlay> _waiting = new();
    private GameHost _host = null!;
    private IDisposable? _tick;
    private SceneObject? _sideObject;
    private PlatformSettings? _settings;
    private string? _deviceId;
    private NetworkReachability _probed;
    private bool _outsidePageOpened;
    private bool _awayOnOutsidePage;
    private bool _inBackground;
    private double _probedAt = double.NegativeInfinity;
    private bool _hasProbed;
    private Task<NetworkReachability>? _probing;

    /// <summary>The platform side of the running host, made on first use.</summary>
    public static DesktopPlatform Current =>
        (GameHost.Current ?? throw new InvalidOperationException("No running host.")).Service<DesktopPlatform>();

    public PlatformBehaviour Behaviour { get; } = new();

    /// <summary>The settings file's values, read on first use.</summary>
    public PlatformSettings Settings => _settings ??= PlatformSettings.Load(_host.WritableFolder);

    public string DeviceId => _deviceId ??= DeviceIdentity.LoadOrCreate(_host.WritableFolder);

    /// <summary>The platform side's own captions, in the player's language (asked at every use: the file may change).</summary>
    public PlatformTexts Texts => PlatformTexts.For(Settings.ChannelLanguage, Application.SystemLanguage);

    /// <summary>
    /// Resource paths of the regular and bold fonts the overlays draw with: the game's own fonts, which hold the
    /// Chinese glyphs. A font that cannot be loaded falls back to the engine's built-in one (with a warning).
    /// </summary>
    public string DialogFontPath { get; set; } = "Font/simhei";
    public string DialogBoldFontPath { get; set; } = "Font/SourceHanSansSC-Bold";

    /// <summary>Every action the game sent, in order.</summary>
    public IReadOnlyList<PlatformCall> Calls => _calls;

    /// <summary>Every message delivered to the game so far ("Native_Callback:" plus its text, or the call's name).</summary>
    public IReadOnlyList<string> Delivered => _delivered;

    /// <summary>What is showing now, if anything.</summary>
    public PlatformOverlay? Active { get; private set; }

    public IEnumerable<PlatformOverlay> Waiting => _waiting;

    /// <summary>Raised when an overlay starts showing (the window draws it).</summary>
    public event Action<PlatformOverlay>? OverlayShown;

    /// <summary>Draws the overlays in the window (and lets tests press their buttons).</summary>
    internal PlatformOverlayView View { get; private set; } = null!;

    /// <summary>The centre of a button of the overlay now showing, in screen pixels from the bottom left.</summary>
    public bool TryGetButtonCentre(string name, out System.Numerics.Vector2 screen)
    {
        screen = default;
        if (!View.Buttons.TryGetValue(name, out var button) || button.Transform is not RectTransform rt) return false;
        screen = rt.WorldRect.Center;
        return true;
    }

    /// <summary>
    /// The network state this platform side reports, which it feeds to the engine's <see cref="Network"/>: the
    /// behaviour's fixed state when set, else the machine's, asked at most every two seconds. Only the first answer
    /// is waited for; later ones are asked off the main thread (the machine's interfaces take a millisecond or more
    /// and some hundred kilobytes of garbage to read) while the last answer stands.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (Behaviour.Reachability is { } fixedState) return ToEngine(fixedState);
            if (_probing is { IsCompleted: true } done)
            {
                _probing = null;
                if (done.IsCompletedSuccessfully) _probed = done.Result;
                else Log.Warning("Platform: the network state could not be read (" + done.Exception?.GetBaseException().Message + "); the last one stands");
            }
            var now = _host.ReadRealTime();
            if (_probing == null && now - _probedAt >= ReachabilityRefreshSeconds)
            {
                _probedAt = now;
                var ask = Behaviour.AskMachine;
                if (_hasProbed) _probing = Task.Run(ask);
                else
                {
                    _probed = ask();
                    _hasProbed = true;
                }
            }
            return _probed;
        }
    }

    private static NetworkReachability ToEngine(InternetReachability state) => state switch
    {
        InternetReachability.ViaLocalAreaNetwork => NetworkReachability.ReachableViaLocalAreaNetwork,
        InternetReachability.ViaCarrierDataNetwork => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => NetworkReachability.NotReachable,
    };

    public void Attach(GameHost host)
    {
        _host = host;
        _tick = host.AddFrameHook(FrameStage.EarlyUpdate, Tick);
        Network.Source = () => Reachability;
        _sideObject = new SceneObject("[PlatformSide]", new RectTransform());
        SceneObject.DontDestroyOnLoad(_sideObject);
        _sideObject.AddComponent<PlatformLifecycleRelay>();
        View = _sideObject.AddComponent<PlatformOverlayView>();
        View.Bind(this);
    }

    public void Dispose()
    {
        _tick?.Dispose();
        _tick = null;
    }

    // ---- the carriers ----

    public void CallVoid(int action, string parameter)
    {
        parameter ??= "";
        _calls.Add(new PlatformCall(PlatformCarrier.Void, action, 0, parameter));
        switch (action)
        {
            case PlatformActions.OpenUrl:
                var inApp = parameter.EndsWith("|||1", StringComparison.Ordinal);
                OpenAddress(inApp ? parameter[..^4] : parameter);
                if (!inApp) _outsidePageOpened = true;
                break;
            case PlatformActions.Contact:
                OpenAddress(ContactAddress(parameter));
                _outsidePageOpened = true;
                break;
            case PlatformActions.QuitConfirmation:
                if (!IsShowingOrWaiting(OverlayKind.QuitConfirmation)) Show(YesNoDialog.QuitConfirmation(Texts));
                break;
            case PlatformActions.RatingPage:
            case PlatformActions.RatingPrompt:
                OpenAddress(RatingAddress(parameter));
                _outsidePageOpened = true;
                break;
            case PlatformActions.AwardPage:
                var bar = parameter.IndexOf('|');
                OpenAddress(bar < 0 ? parameter : parameter[(bar + 1)..]);
                _outsidePageOpened = true;
                break;
            case PlatformActions.ShowInterstitial:
                if (Behaviour.InterstitialFails) SendCallback(0, "", PlatformActions.InterstitialFail);
                else Show(new InterstitialOverlay(parameter, Behaviour.InterstitialSeconds, Texts.Advertisement));
                break;
            case PlatformActions.ShowRewardedVideo:
                if (Behaviour.RewardedVideoReady) Show(new RewardedVideoOverlay(parameter, Behaviour.RewardedVideoSeconds, Behaviour.VideoEnding, Texts.Video));
                else Log.Warning($"Platform: no rewarded video is ready; the request for '{parameter}' shows nothing.");
                break;
            case PlatformActions.ShowBanner:
            case PlatformActions.HideBanner:
            case PlatformActions.RemoveBanner:
            case PlatformActions.MoreGamesDialog:
            case PlatformActions.MoreGamesShown:
            case PlatformActions.MoreGamesClicked:
            case PlatformActions.MoreGamesPage:
                Log.Info($"Platform: action {action} ('{parameter}') has nothing to show on the desktop.");
                break;
            case PlatformActions.AccountUnregister:
                Show(new MessageBoxDialog(Texts.AccountUnregister));
                break;
            case PlatformActions.AccountDoubleList:
                Show(new MessageBoxDialog(Texts.AccountDoubleList));
                break;
            case PlatformActions.AccountDisagree:
                Show(new MessageBoxDialog(Texts.AccountDisagree));
                break;
            default:
                Log.Warning($"Platform: unknown action {action} ('{parameter}').");
                break;
        }
    }

    public void CallVoidCallback(int action, int tag, string parameter)
    {
        parameter ??= "";
        _calls.Add(new PlatformCall(PlatformCarrier.VoidCallback, action, tag, parameter));
        switch (action)
        {
            case PlatformActions.YesNoDialog:
                Show(YesNoDialog.Question(tag, parameter));
                break;
            case PlatformActions.MessageBox:
                Show(new MessageBoxDialog(parameter));
                break;
            default:
                Log.Warning($"Platform: unknown action {action} with tag {tag} ('{parameter}').");
                break;
        }
    }

    public string CallReturnString(int action, string parameter)
    {
        parameter ??= "";
        _calls.Add(new PlatformCall(PlatformCarrier.ReturnString, action, 0, parameter));
        switch (action)
        {
            case PlatformActions.IsRewardedVideoReady: return Behaviour.RewardedVideoReady ? "1" : "0";
            case PlatformActions.AppBundleId: return Settings.PackageName;
            case PlatformActions.DeviceUid:
            case PlatformActions.SecondDeviceUid: return DeviceId;
            case PlatformActions.DeviceOsFullName: return RuntimeInformation.OSDescription;
            case PlatformActions.DeviceType: return Settings.DeviceType;
            case PlatformActions.ChannelName: return Settings.Channel;
            case PlatformActions.InterfaceVersion:
                return parameter == Behaviour.InterfaceVersion.ToString(CultureInfo.InvariantCulture) ? "Y" : "N";
            case PlatformActions.RateForReward: return Settings.RateForReward;
            default:
                Log.Warning($"Platform: unknown text action {action} ('{parameter}').");
                return "";
        }
    }

    public string CallChannelReturnString(int action, string parameter)
    {
        parameter ??= "";
        _calls.Add(new PlatformCall(PlatformCarrier.ChannelReturnString, action, 0, parameter));
        if (action == PlatformActions.ChannelLanguage) return Settings.ChannelLanguage;
        Log.Warning($"Platform: unknown channel action {action} ('{parameter}').");
        return "";
    }

    // ---- messages to the game ----

    /// <summary>Queues a "tag#$#value#$#action" message for the game.</summary>
    public void SendCallback(int tag, string value, int action)
    {
        var text = string.Join(PlatformActions.MessageSeparator,
            tag.ToString(CultureInfo.InvariantCulture), value, action.ToString(CultureInfo.InvariantCulture));
        Deliver("Native_Callback", text);
    }

    /// <summary>Queues a call of a parameterless method (the background and foreground notices).</summary>
    public void SendNotice(string method) => Deliver(method, null);

    private void Deliver(string method, string? argument)
    {
        _host.MainQueue.Post(() =>
        {
            _delivered.Add(argument == null ? method : method + ":" + argument);
            if (!ComponentMessages.SendToObject(PlatformActions.ReceiverObjectName, method, argument))
                Log.Warning($"Platform: {method} not delivered, there is no object \"{PlatformActions.ReceiverObjectName}\".");
        });
    }

    // ---- leaving for a page outside the game ----

    /// <summary>
    /// On the phone a store or web page opened outside the game sends the game to the background until the player
    /// comes back. On the desktop the browser takes the focus instead: the first focus loss after such a page was
    /// opened counts as going to the background, and getting the focus back as returning.
    /// </summary>
    internal void OnWindowFocus(bool focused)
    {
        if (!focused && _outsidePageOpened)
        {
            _outsidePageOpened = false;
            _awayOnOutsidePage = true;
            EnterBackground();
        }
        else if (focused && _awayOnOutsidePage && !Application.IsPaused)
        {
            _awayOnOutsidePage = false;
            LeaveBackground();
        }
    }

    /// <summary>The window minimised or restored; a minimise during a trip outside is the same stay in the background.</summary>
    internal void OnWindowPause(bool paused)
    {
        if (paused) EnterBackground();
        else
        {
            _awayOnOutsidePage = false;
            LeaveBackground();
        }
    }

    /// <summary>Each stay in the background is told once, however many ways the window says so.</summary>
    private void EnterBackground()
    {
        if (_inBackground) return;
        _inBackground = true;
        SendNotice("ApplicationDidEnterBackground");
    }

    private void LeaveBackground()
    {
        if (!_inBackground) return;
        _inBackground = false;
        SendNotice("ApplicationWillEnterForeground");
    }

    // ---- overlays ----

    private void Show(PlatformOverlay overlay)
    {
        overlay.Owner = this;
        _waiting.Enqueue(overlay);
        if (Active == null) ShowNext();
    }

    private void ShowNext()
    {
        while (Active == null && _waiting.Count > 0)
        {
            var next = _waiting.Dequeue();
            Active = next;
            next.Begin();
            if (next.IsClosed) { Active = null; continue; }
            OverlayShown?.Invoke(next);
        }
    }

    private bool IsShowingOrWaiting(OverlayKind kind) =>
        (Active != null && Active.Kind == kind) || _waiting.Any(o => o.Kind == kind);

    private void Tick()
    {
        if (Active != null)
        {
            Active.Tick(Time.UnscaledDeltaTime);
            if (Active.IsClosed) Active = null;
        }
        ShowNext();
    }

    // ---- links ----

    private void OpenAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning("Platform: no address to open.");
            return;
        }
        Application.OpenUrl(address.Trim());
    }

    /// <summary>A bare mail address becomes a mailto link; anything else is opened as it is.</summary>
    private static string ContactAddress(string parameter)
    {
        var p = parameter.Trim();
        return p.Contains('@') && !p.Contains(':') ? "mailto:" + p : p;
    }

    /// <summary>"title,message,address,flag": the address is what stands between the second and the last comma.</summary>
    private static string RatingAddress(string parameter)
    {
        var first = parameter.IndexOf(',');
        var second = first < 0 ? -1 : parameter.IndexOf(',', first + 1);
        var last = parameter.LastIndexOf(',');
        if (second < 0 || last <= second) return "";
        return parameter[(second + 1)..last];
    }
}
