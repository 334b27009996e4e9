using System.Text;
using Tintaloo.Engine;

namespace ZORVA.Brightquill;

/// <summary>
/// One analytics event. The client keeps one for the run: it fills it, writes it with <see cref="ToJson"/> and
/// resets it for the next event.
/// </summary>
public sealed class BrightquillEvent
{
    public const string PayAction = "$pay";
    public const string InstallAction = "$install";

    private bool _isSetDefaultValues;

    public readonly PrefixValue<string> action = new("$action");
    public readonly PrefixValue<long> time = new("$time");
    public readonly PrefixValue<long> seq = new("$seq");
    public readonly PrefixValue<string> networkType = new("$network_type");
    public readonly PrefixValue<string> appVersion = new("$app_version");
    public readonly PrefixValue<string> confVersion = new("$conf_version");
    public readonly PrefixValue<string> revenue = new("$revenue");
    public readonly PrefixValue<string> currency = new("$currency");
    public readonly PrefixValue<string> productId = new("$product_id");
    public readonly PrefixValue<string> productType = new("$product_type");
    public readonly PrefixValue<string> revenueUsd = new("$revenue_usd");
    public readonly List<string> parameters = new();
    public readonly PrefixProps props = new();
    public int level = -1;

    /// <summary>
    /// The event text: the six fixed members, then the pay members of a "$pay" event or "v1".."vN" of any other,
    /// the device block of an "$install" event when the settings leave device information to it, and the level.
    /// </summary>
    public string ToJson()
    {
        if (!_isSetDefaultValues)
        {
            appVersion.value = Application.Version;
            _isSetDefaultValues = true;
        }
        var b = new StringBuilder(256).Append('{');
        b.Append(action, true).Append(time, true).Append(seq, true).Append(networkType, true)
            .Append(appVersion, true).Append(confVersion, true);
        if (action.value == PayAction)
        {
            // A pay event short of its four values writes the missing ones as empty texts.
            revenue.value = Parameter(0);
            currency.value = Parameter(1);
            productId.value = Parameter(2);
            productType.value = Parameter(3);
            b.Append(revenue, true).Append(currency, true).Append(productId, true).Append(productType, true);
            if (currency.value == "USD")
            {
                revenueUsd.value = revenue.value;
                b.Append(revenueUsd, true);
            }
        }
        else
        {
            b.Append(parameters, true);
        }
        if (action.value == InstallAction && !(BrightquillSettingAsset.Instance?.trackDeviceInfo ?? true))
            b.Append(props, true);
        b.Append("\"level\": ").Append(JsonExtension.ToJson(level)).Append('}');
        return b.ToString();
    }

    private string Parameter(int index) => index < parameters.Count ? parameters[index] : "";

    /// <summary>Clears everything but the application version and the device block, which hold for the run.</summary>
    public void Reset()
    {
        action.Reset();
        time.Reset();
        seq.Reset();
        networkType.Reset();
        confVersion.Reset();
        revenue.Reset();
        currency.Reset();
        productId.Reset();
        productType.Reset();
        revenueUsd.Reset();
        parameters.Clear();
        level = -1;
    }
}
