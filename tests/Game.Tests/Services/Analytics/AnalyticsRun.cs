using System.Text.Json;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>A wall clock that moves with the host's frames (to the millisecond) and can jump ahead, in a chosen zone.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private readonly GameHost _host;
    private readonly DateTimeOffset _start;
    private TimeSpan _jumped;

    public SteppedClock(GameHost host, DateTimeOffset startUtc, TimeZoneInfo zone)
    {
        _host = host;
        _start = startUtc;
        Zone = zone;
    }

    public TimeZoneInfo Zone { get; set; }

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() =>
        _start + _jumped + TimeSpan.FromMilliseconds(Math.Round(_host.ReadRealTime() * 1000));

    /// <summary>Time passes with no frame run (the game was away).</summary>
    public void Jump(TimeSpan span) => _jumped += span;

    public static TimeZoneInfo MakeZone(int hours, int minutes, string standardName = "Test Standard Time") =>
        TimeZoneInfo.CreateCustomTimeZone("test", new TimeSpan(hours, minutes, 0), "test", standardName);
}

/// <summary>
/// One run of the game with the analytics client: the packaged settings, the stand-in on 127.0.0.1 accepting the
/// packaged app, the network on, a stepped wall clock, and every event the client sends as its debug tap shows it.
/// </summary>
internal sealed class AnalyticsRun : IDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    public AnalyticsRun(string? writableFolder = null, DateTimeOffset? startUtc = null, TimeZoneInfo? zone = null, string version = "1.2")
    {
        Host = new HeadlessHost(AnalyticsHost.Options(version, writableFolder));
        Clock = new SteppedClock(Host, startUtc ?? Noon, zone ?? TimeZoneInfo.Utc);
        WallClock.Provider = Clock;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Settings = BrightquillSettingAsset.Instance!;
        Services = RemoteServicesStandIn.StartFor(Host, new Dictionary<string, string> { [Settings.appID] = Settings.appKey });
        ZVNative.Instance.OnBqLogTracked = line =>
        {
            var newline = line.IndexOf('\n');
            var text = line[(newline + 1)..];
            Sent.Add(new Tracked(Time.FrameCount, WallClock.Now, line.StartsWith("SENT ", StringComparison.Ordinal), ActionOf(text), text));
        };
        Log.MessageReceived += OnLog;
        Helper = BrightquillHelper.Instance!;
    }

    public HeadlessHost Host { get; }
    public SteppedClock Clock { get; }
    public BrightquillSettingAsset Settings { get; }
    public RemoteServicesStandIn Services { get; }
    public BrightquillHelper Helper { get; }
    public List<Tracked> Sent { get; } = new();
    public List<(int Frame, string Text)> Logs { get; } = new();

    public StandInEndpoint Track => Services.Analytics.Track;

    public bool Online
    {
        set => Network.Override = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>Starts the client as the game does: initialisation to its end, then the start of play.</summary>
    public void Start(int level = 3)
    {
        var init = Helper.StartTask(Helper.InitializeAsync(_ => level));
        Assert.True(Host.RunUntil(() => init.IsDone, 100));
        Helper.TriggerAppStartEvent();
    }

    /// <summary>Steps until the stand-in has received and recorded this many batches (on real sockets): a request is
    /// counted when it arrives and recorded a moment later, so a test that reads the records waits for both.</summary>
    public void WaitForBatches(int count) =>
        Assert.True(Host.StepUntil(() => Track.RequestCount >= count && Services.Records.Batches().Count >= count),
            $"{Track.RequestCount} of {count} batches arrived");

    public bool LogHas(string start) { lock (Logs) return Logs.Any(l => l.Text.StartsWith(start, StringComparison.Ordinal)); }

    public int LogCount(string start) { lock (Logs) return Logs.Count(l => l.Text.StartsWith(start, StringComparison.Ordinal)); }

    /// <summary>The events of every validly signed batch received, nested resends unwrapped, in arrival order.</summary>
    public List<JsonElement> ReceivedEvents() =>
        Services.Records.Batches().Where(b => b.SignValid).SelectMany(b => AnalyticsStandIn.EventsOf(b.Body)).ToList();

    public List<string> SentActions() => Sent.Select(s => s.Action).ToList();

    public static string ActionOf(string eventText) => JsonDocument.Parse(eventText).RootElement.GetProperty("$action").GetString()!;

    public static string Value(JsonElement e, string key) => e.GetProperty(key).ToString();

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logs) Logs.Add((Time.FrameCount, text));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
    }
}

internal sealed record Tracked(int Frame, DateTimeOffset At, bool Online, string Action, string Text)
{
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;
}
