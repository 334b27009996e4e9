namespace Tintaloo.Platform.Services;

/// <summary>
/// The maker's promotion-report service: one report per POST to "/v2/promo", signed in the "sign" header with
/// the MD5 of the body followed by the report's own "appId". Every report is recorded; a valid one is answered
/// 200 with "{}" (clients do not read the answer).
/// </summary>
public sealed class ReportsStandIn : StandInService
{
    public const string ReportPath = "/v2/promo";

    private readonly StandInRecords _records;

    internal ReportsStandIn(StandInRecords records) : base("reports")
    {
        _records = records;
        Report = AddEndpoint("POST", ReportPath, AnswerReport);
    }

    public StandInEndpoint Report { get; }

    private StandInAnswer AnswerReport(StandInRequest request)
    {
        var readable = PromotionStandIn.TryReadObject(request.Body, out var body);
        var appId = readable ? PromotionStandIn.Member(body, "appId") : "";
        var signValid = appId.Length > 0 && StandInSign.Matches(request.Header("sign"), StandInSign.Of(request.Body, appId));
        _records.AddReport(request.ReceivedUtc, appId, signValid, request.Text);
        if (request.ContentType != PromotionStandIn.RequestContentType)
            return StandInAnswer.Text(415, $"expected Content-Type {PromotionStandIn.RequestContentType}");
        if (!readable) return StandInAnswer.Text(400, "body is not a JSON object");
        if (!signValid) return StandInAnswer.Text(403, "sign does not match");
        return StandInAnswer.Json("{}");
    }
}
