using System.Collections;
using System.Text.Json.Nodes;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Helpers;

namespace Tintaloo.Services.Promote;

/// <summary>Promotion posts, signed when a key is given: header "sign" = lower-case MD5 of the body followed by the key.</summary>
public static class Requests
{
    public const string SignHeader = "sign";

    public static string GetSignValue(string appKey, string body) => CryptUtils.Md5((body ?? "") + (appKey ?? "")).ToLowerInvariant();

    public static IEnumerator RequestInfo<T>(string url, string data, Action<WebRequest, T?>? callback, string appKey) where T : class
    {
        var headerName = "";
        var sign = "";
        if (!string.IsNullOrEmpty(appKey))
        {
            sign = GetSignValue(appKey, data);
            PromoteManager.Log("KEY: " + sign + "  <-  " + data);
            headerName = SignHeader;
        }
        yield return CommonRequests.RequestInfo(url, data, headerName, sign, callback);
    }

    /// <summary>The same post with the answer as a JSON document.</summary>
    public static IEnumerator RequestInfo(string url, string data, Action<WebRequest, JsonNode?>? callback, string appKey) =>
        RequestInfo<JsonNode>(url, data, callback, appKey);
}

/// <summary>Sends one stored promotion report to the report service; only errors of the answer matter.</summary>
public static class Report
{
    public const string Path = "/v2/promo";

    public static string Endpoint => PromoteEndpoints.ReportOrigin + Path;

    public static IEnumerator Resend(string appKey, string data)
    {
        yield return Requests.RequestInfo<ReportResponseModel>(Endpoint, data, null, appKey);
    }
}
