using System.Text;
using Tintaloo.Runtime.Bridge;

namespace ZORVA.Brightquill;

/// <summary>
/// The head of a batch: who sends it, from which client and time zone, and its events. The client keeps one for
/// the run; the sender's values are set on the first write and kept.
/// </summary>
public sealed class BrightquillHead
{
    public const string ClientName = "Android";

    private bool _isSetDefaultValues;

    public readonly PrefixValue<string> uid = new("$uid");
    public readonly PrefixValue<string> facebookId = new("$fb_id");
    public readonly PrefixValue<string> adjustId = new("$adjust_id");
    public readonly PrefixValue<string> client = new("$client");
    public readonly PrefixValue<string> timezone = new("$timezone");
    public readonly PrefixEvents events = new();

    /// <summary>
    /// The batch text: "$uid", the two ids only when the settings use them and each only when set, "$client",
    /// "$timezone" and "$events". An empty <paramref name="orderedUid"/> sends the device id.
    /// </summary>
    public string ToJson(string orderedUid)
    {
        var settings = BrightquillSettingAsset.Instance;
        if (!_isSetDefaultValues)
        {
            uid.value = string.IsNullOrEmpty(orderedUid) ? ZVNative.Instance.GetDeviceUID() : orderedUid;
            facebookId.value = settings?.facebookId ?? "";
            adjustId.value = settings?.androidAdjustId ?? "";
            client.value = ClientName;
            _isSetDefaultValues = true;
        }
        var b = new StringBuilder(64 + events.json.Length).Append('{');
        b.Append(uid, true);
        if (settings?.useSdk == true)
        {
            if (!string.IsNullOrEmpty(facebookId.value)) b.Append(facebookId, true);
            if (!string.IsNullOrEmpty(adjustId.value)) b.Append(adjustId, true);
        }
        b.Append(client, true).Append(timezone, true).Append(events, false).Append('}');
        return b.ToString();
    }

    /// <summary>Clears the time zone and the events; the sender's values stay.</summary>
    public void Reset()
    {
        timezone.Reset();
        events.Reset();
    }
}
