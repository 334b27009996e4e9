using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintaloo.CommonUI.Panels;

/// <summary>What the redeem service is asked: who asks, from which app and channel, and the code typed.</summary>
public sealed class RedeemCodeRequestModel
{
    public string deviceId { get; set; } = "";
    public string bundleId { get; set; } = "";
    public string channel { get; set; } = "";
    public string code { get; set; } = "";

    /// <summary>Compact JSON, members in the order above.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, RedeemJson.Options);
}

/// <summary>The service's answer: <see cref="code"/> 200 when it handled the request, <see cref="data"/> the outcome.</summary>
public sealed class RedeemCodeResponseModel
{
    /// <summary>The outcomes the panel reacts to.</summary>
    public const int Accepted = 0;
    public const int Invalid = 1;
    public const int AlreadyUsed = 2;
    public const int ServerFailure = 9;

    public string message { get; set; } = "";
    public int code { get; set; }
    public int data { get; set; }

    /// <summary>The reply read from its text; throws on text that is not such an object.</summary>
    public static RedeemCodeResponseModel Parse(string text) =>
        JsonSerializer.Deserialize<RedeemCodeResponseModel>(text, RedeemJson.Options)
        ?? throw new JsonException("the reply holds null, not an object");
}

internal static class RedeemJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.Strict,
    };
}
