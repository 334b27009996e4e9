using System.Collections.Concurrent;
using System.Text.Json;

namespace Tintaloo.Platform.Services;

/// <summary>
/// The partner analytics service: batches posted to "/v1/track/" followed by the app id, signed in the "sign"
/// header with the MD5 of the body followed by the app's key, answered 200 with an empty body; and the install
/// request, a GET of "/installs.do/brightquill/" followed by the app id and its query, signed over that text
/// (app id, "?" and query) followed by the key. Every batch and install is recorded, valid or not.
/// </summary>
public sealed class AnalyticsStandIn : StandInService
{
    public const string TrackPath = "/v1/track/";
    public const string InstallPath = "/installs.do/brightquill/";
    public const string BatchContentType = "application/json";

    private readonly ConcurrentDictionary<string, string> _appKeys = new(StringComparer.Ordinal);
    private readonly StandInRecords _records;

    internal AnalyticsStandIn(StandInRecords records, IReadOnlyDictionary<string, string> appKeys) : base("analytics")
    {
        _records = records;
        foreach (var (id, key) in appKeys) _appKeys[id] = key;
        Track = AddEndpoint("POST", TrackPath, AnswerBatch, pathIsPrefix: true);
        Install = AddEndpoint("GET", InstallPath, AnswerInstall, pathIsPrefix: true);
    }

    /// <summary>The batch endpoint ("/v1/track/" + app id).</summary>
    public StandInEndpoint Track { get; }

    /// <summary>The install endpoint ("/installs.do/brightquill/" + app id + "?" + query).</summary>
    public StandInEndpoint Install { get; }

    /// <summary>The base the client appends its app id to: "http://127.0.0.1:PORT/v1/track/".</summary>
    public string TrackUrl => BaseUrl + TrackPath;

    /// <summary>The base the client appends its install query to: "http://127.0.0.1:PORT/installs.do/brightquill/".</summary>
    public string InstallUrl => BaseUrl + InstallPath;

    /// <summary>Accepts posts for this app, checked with this key.</summary>
    public void SetAppKey(string appId, string appKey) => _appKeys[appId] = appKey;

    private StandInAnswer AnswerBatch(StandInRequest request)
    {
        var appId = request.Path[TrackPath.Length..];
        var known = _appKeys.TryGetValue(appId, out var key);
        var signValid = known && StandInSign.Matches(request.Header("sign"), StandInSign.Of(request.Body, key!));
        _records.AddBatch(request.ReceivedUtc, appId, signValid, request.ContentType ?? "", request.Text);
        if (!known) return StandInAnswer.Text(404, $"unknown app '{appId}'");
        if (request.ContentType != BatchContentType) return StandInAnswer.Text(415, $"expected Content-Type {BatchContentType}");
        if (!signValid) return StandInAnswer.Text(403, "sign does not match");
        if (!IsBatch(request.Body)) return StandInAnswer.Text(400, "not a batch");
        return StandInAnswer.Empty;
    }

    private StandInAnswer AnswerInstall(StandInRequest request)
    {
        var appId = request.Path[InstallPath.Length..];
        var signed = request.RawUrl[InstallPath.Length..];
        var known = _appKeys.TryGetValue(appId, out var key);
        var signValid = known && StandInSign.Matches(request.Header("sign"), StandInSign.Of(signed, key!));
        _records.AddInstall(request.ReceivedUtc, appId, request.Query, signValid);
        if (!known) return StandInAnswer.Text(404, $"unknown app '{appId}'");
        if (!signValid) return StandInAnswer.Text(403, "sign does not match");
        return StandInAnswer.Empty;
    }

    /// <summary>A JSON object whose "$events" is an array of objects.</summary>
    private static bool IsBatch(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("$events", out var events) &&
                   events.ValueKind == JsonValueKind.Array &&
                   events.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Object);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The events of a batch body in order. A batch that was queued offline and posted again sits as one element
    /// of the new batch's "$events"; its own events are taken in its place.
    /// </summary>
    public static IReadOnlyList<JsonElement> EventsOf(string batchBody)
    {
        var list = new List<JsonElement>();
        using var doc = JsonDocument.Parse(batchBody);
        Collect(doc.RootElement, list);
        return list;
    }

    private static void Collect(JsonElement batch, List<JsonElement> into)
    {
        if (!batch.TryGetProperty("$events", out var events) || events.ValueKind != JsonValueKind.Array) return;
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$events", out _)) Collect(e, into);
            else into.Add(e.Clone());
        }
    }

    /// <summary>The "$action" of every event recorded so far with a valid sign, in arrival order.</summary>
    public IReadOnlyList<string> RecordedActions() =>
        _records.Batches().Where(b => b.SignValid)
            .SelectMany(b => SafeEvents(b.Body))
            .Select(e => e.TryGetProperty("$action", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "")
            .ToList();

    private static IReadOnlyList<JsonElement> SafeEvents(string body)
    {
        try { return EventsOf(body); }
        catch (JsonException) { return Array.Empty<JsonElement>(); }
    }
}
