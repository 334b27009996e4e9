using System.Text.Json;

namespace Tintaloo.Platform.Services;

/// <summary>
/// The maker's redeem-code service: POST "/exchange/client/validate" with the device, bundle, channel and code;
/// the answer is {"message", "code" (200: handled), "data" (0 accepted, 1 invalid, 2 already used, 9 service
/// failure)}, decided by the code table. Accepted codes are recorded, so a once-only code stays used across runs.
/// </summary>
public sealed class RedeemStandIn : StandInService
{
    public const string ValidatePath = "/exchange/client/validate";

    public const int Accepted = 0;
    public const int Invalid = 1;
    public const int AlreadyUsed = 2;
    public const int ServiceFailure = 9;

    private static readonly JsonSerializerOptions s_write = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StandInRecords _records;
    private readonly RedeemCatalog _catalog;
    private readonly object _redeeming = new();
    private int? _forcedCode;
    private int? _forcedData;

    internal RedeemStandIn(StandInRecords records, RedeemCatalog catalog) : base("redeem")
    {
        _records = records;
        _catalog = catalog;
        Validate = AddEndpoint("POST", ValidatePath, AnswerValidate);
    }

    public StandInEndpoint Validate { get; }

    public IReadOnlyDictionary<string, RedeemCodeKind> Codes => _catalog.codes;

    /// <summary>Set: every answer carries this "code" (a value other than 200 is a request the service did not handle).</summary>
    public int? ForcedCode
    {
        get { lock (_redeeming) return _forcedCode; }
        set { lock (_redeeming) _forcedCode = value; }
    }

    /// <summary>Set: every handled answer carries this "data", whatever the code (3 is a value no client knows).</summary>
    public int? ForcedData
    {
        get { lock (_redeeming) return _forcedData; }
        set { lock (_redeeming) _forcedData = value; }
    }

    private StandInAnswer AnswerValidate(StandInRequest request)
    {
        if (request.ContentType != PromotionStandIn.RequestContentType)
            return StandInAnswer.Text(415, $"expected Content-Type {PromotionStandIn.RequestContentType}");
        if (!PromotionStandIn.TryReadObject(request.Body, out var body))
            return Reply("request not readable", 400, Invalid);
        var code = PromotionStandIn.Member(body, "code");
        var device = PromotionStandIn.Member(body, "deviceId");
        lock (_redeeming)
        {
            if (_forcedCode is { } forced) return Reply("the service did not handle the request", forced, Invalid);
            var outcome = _forcedData ?? Decide(code, device);
            _records.AddRedemption(request.ReceivedUtc, code, device, PromotionStandIn.Member(body, "bundleId"),
                PromotionStandIn.Member(body, "channel"), outcome);
            return Reply(MessageOf(outcome), 200, outcome);
        }
    }

    private int Decide(string code, string device)
    {
        if (!_catalog.codes.TryGetValue(code, out var kind)) return Invalid;
        return kind switch
        {
            RedeemCodeKind.Once => _records.WasRedeemed(code, null) ? AlreadyUsed : Accepted,
            RedeemCodeKind.PerDevice => _records.WasRedeemed(code, device) ? AlreadyUsed : Accepted,
            RedeemCodeKind.Used => AlreadyUsed,
            _ => ServiceFailure,
        };
    }

    private static string MessageOf(int outcome) => outcome switch
    {
        Accepted => "code accepted",
        Invalid => "invalid code",
        AlreadyUsed => "code already used",
        ServiceFailure => "server error",
        _ => "unknown outcome",
    };

    private static StandInAnswer Reply(string message, int code, int data) =>
        StandInAnswer.Json(JsonSerializer.Serialize(new { message, code, data }, s_write));
}
