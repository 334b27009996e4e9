/*
 * Compares the JSON text of single events and of the batch head with literal strings, so key
 * order, spacing and escaping are all fixed. Events are filled in by hand with a constant time and
 * sequence number instead of going through the helper. The head wraps ready-made event text with
 * the device id, optional partner ids, client and time zone. Settings, device facts and the
 * application version come from the host, which has to exist before an event or a head is written.
 */
using System.Text.Json;
using Tintaloo.Engine;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>The exact bytes of events and batches: the partner reads them as written, and the sign covers them.</summary>
public class EventTextTests : IDisposable
{
    /// <summary>
    /// These values mirror what Event sets below, except "$app_version", which comes from the
    /// default version in the host options. Change them together.
    /// </summary>
    private const string Fixed =
        "{\"$action\": \"ACTION\",\"$time\": 1735000000,\"$seq\": 17,\"$network_type\": \"WIFI\",\"$app_version\": \"1.2\",\"$conf_version\": \"1200\",";

    private readonly HeadlessHost _host = new(AnalyticsHost.Options());

    /// <summary>
    /// The graphics names hold quotes and a backslash, so the device block cannot come out right
    /// without escaping.
    /// </summary>
    public EventTextTests() => _host.Devices.Set(AnalyticsHost.Graphics);

    public void Dispose() => _host.Dispose();

    private static BrightquillEvent Event(string action, int level, params string[] values)
    {
        var e = new BrightquillEvent();
        e.action.value = action;
        e.time.value = 1735000000;
        e.seq.value = 17;
        e.networkType.value = "WIFI";
        e.confVersion.value = "1200";
        e.parameters.AddRange(values);
        e.level = level;
        return e;
    }

    /// <summary>
    /// Each row gives the action, its values and the text expected after the fixed start. "$pay"
    /// names its values by position, writes missing ones as empty text and adds "$revenue_usd" only
    /// when the currency is USD. Other actions number theirs from v1, and null becomes empty text.
    /// </summary>
    public static TheoryData<string, string[], string> Events => new()
    {
        { "colorStart", [], "\"level\": 2}" },
        { "useItem", ["Princess:001", "Material:007", "3"], "\"v1\": \"Princess:001\",\"v2\": \"Material:007\",\"v3\": \"3\",\"level\": 2}" },
        { "say", ["a \"quoted\" word", "C:\\dolls\\"], "\"v1\": \"a \\\"quoted\\\" word\",\"v2\": \"C:\\\\dolls\\\\\",\"level\": 2}" },
        { "lines", ["one\ntwo\tthree\r\u0001", "中文 ok"], "\"v1\": \"one\\ntwo\\tthree\\r\\u0001\",\"v2\": \"中文 ok\",\"level\": 2}" },
        { "empty", ["", null!], "\"v1\": \"\",\"v2\": \"\",\"level\": 2}" },
        { "$pay", ["0.99", "USD", "doll.pack", "inapp"],
            "\"$revenue\": \"0.99\",\"$currency\": \"USD\",\"$product_id\": \"doll.pack\",\"$product_type\": \"inapp\",\"$revenue_usd\": \"0.99\",\"level\": 2}" },
        { "$pay", ["6", "CNY", "doll.pack", "inapp"],
            "\"$revenue\": \"6\",\"$currency\": \"CNY\",\"$product_id\": \"doll.pack\",\"$product_type\": \"inapp\",\"level\": 2}" },
        { "$pay", ["6"], "\"$revenue\": \"6\",\"$currency\": \"\",\"$product_id\": \"\",\"$product_type\": \"\",\"level\": 2}" },
        { "$install", ["desktop", "Linux 6.1", "0", "Newfoundland Standard Time"],
            "\"v1\": \"desktop\",\"v2\": \"Linux 6.1\",\"v3\": \"0\",\"v4\": \"Newfoundland Standard Time\",\"level\": 2}" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_written_byte_for_byte(string action, string[] values, string tail)
    {
        var text = Event(action, 2, values.Select(v => v).ToArray()!).ToJson();

        Assert.Equal(Fixed.Replace("ACTION", action) + tail, text);
        using var doc = JsonDocument.Parse(text);   // and stays valid JSON
        // "$pay" has no v keys to read back. For the rest, parsing must return the value as it was
        // before escaping.
        for (var i = 0; i < values.Length && action != "$pay"; i++)
            Assert.Equal(values[i] ?? "", doc.RootElement.GetProperty("v" + (i + 1)).GetString());
    }

    [Fact]
    public void An_install_event_carries_the_device_block_only_when_device_information_is_not_sent_apart()
    {
        // The flag is read when the event is written, so it has to be set before ToJson.
        BrightquillSettingAsset.Instance!.trackDeviceInfo = false;
        var e = Event("$install", 1, "desktop");
        var first = e.ToJson();

        // Facts that vary by machine are taken from SystemInfo, while the graphics ones are
        // spelled out because the constructor fixed them.
        var props =
            "\"$props\":{\"$os\": " + JsonExtension.ToJson(SystemInfo.OperatingSystem) + ",\"$device_name\": " + JsonExtension.ToJson(SystemInfo.DeviceName) +
            ",\"$device_model\": " + JsonExtension.ToJson(SystemInfo.DeviceModel) + ",\"$cpu_type\": " + JsonExtension.ToJson(SystemInfo.ProcessorType) +
            ",\"$memory\": " + SystemInfo.SystemMemorySize + ",\"$gpu_name\": \"Mali \\\"G57\\\"\",\"$gpu_memory\": 1024," +
            "\"$gpu_type\": \"OpenGLES3\",\"$gpu_version\": \"OpenGL ES 3.2 \\\\ v1\",\"$language\": \"english\"," +
            "\"$screen_width\": " + Graphics.ScreenWidth + ",\"$screen_height\": " + Graphics.ScreenHeight + "},";
        Assert.Equal(Fixed.Replace("ACTION", "$install") + "\"v1\": \"desktop\"," + props + "\"level\": 1}", first);
        JsonDocument.Parse(first).Dispose();

        // The block is read once: a later install event of the run repeats it even when the device says otherwise.
        _host.Devices.Set(AnalyticsHost.Graphics with { GraphicsDeviceName = "Other" });
        // Reset clears the action and the level too, so both are set again before the event is
        // reused.
        e.Reset();
        e.action.value = "$install";
        e.level = 1;
        Assert.Contains("\"$gpu_name\": \"Mali \\\"G57\\\"\"", e.ToJson());

        // The block has been read by now, yet a new event leaves it out as soon as the flag is on.
        BrightquillSettingAsset.Instance!.trackDeviceInfo = true;
        Assert.DoesNotContain("$props", Event("$install", 1, "desktop").ToJson());
    }

    [Fact]
    public void Reset_clears_the_event_but_keeps_the_application_version()
    {
        var e = Event("$pay", 4, "1", "USD", "p", "t");
        // Writing before the reset makes sure that nothing left over from the first text shows up
        // in the second.
        e.ToJson();
        e.Reset();
        e.action.value = "next";

        // Numbers return to 0, texts to empty and the level to -1, and the payment values are
        // gone.
        Assert.Equal("{\"$action\": \"next\",\"$time\": 0,\"$seq\": 0,\"$network_type\": \"\",\"$app_version\": \"1.2\",\"$conf_version\": \"\",\"level\": -1}", e.ToJson());
    }

    [Theory]
    [InlineData(false, "fb-1", "adj-1", "")]
    [InlineData(true, "fb-1", "adj-1", "\"$fb_id\": \"fb-1\",\"$adjust_id\": \"adj-1\",")]
    [InlineData(true, "fb-1", "", "\"$fb_id\": \"fb-1\",")]
    [InlineData(true, "", "adj-1", "\"$adjust_id\": \"adj-1\",")]
    public void A_batch_writes_the_partner_ids_only_when_the_settings_use_them_and_they_are_set(bool useSdk, string fb, string adjust, string ids)
    {
        var settings = BrightquillSettingAsset.Instance!;
        (settings.useSdk, settings.facebookId, settings.androidAdjustId) = (useSdk, fb, adjust);
        var head = new BrightquillHead();
        head.timezone.value = "GMT-03:30";
        // The head puts this text between the brackets as it stands, so the separating commas must
        // already be in it.
        head.events.json = "{\"a\": 1},{\"b\": 2}";

        var text = head.ToJson("device-1");

        Assert.Equal("{\"$uid\": \"device-1\"," + ids + "\"$client\": \"Android\",\"$timezone\": \"GMT-03:30\",\"$events\": [{\"a\": 1},{\"b\": 2}]}", text);
        head.Reset();
        // Reset empties the time zone and the events but keeps the first uid, so the new argument
        // has no effect.
        Assert.Equal("{\"$uid\": \"device-1\"," + ids + "\"$client\": \"Android\",\"$timezone\": \"\",\"$events\": []}", head.ToJson("ignored-later"));
    }

    [Fact]
    public void A_batch_without_a_given_uid_names_the_device()
    {
        var text = new BrightquillHead().ToJson("");
        var uid = JsonDocument.Parse(text).RootElement.GetProperty("$uid").GetString();
        Assert.Equal(Tintaloo.Runtime.Bridge.ZVNative.Instance.GetDeviceUID(), uid);
        // Without this check two empty ids would count as equal above.
        Assert.False(string.IsNullOrEmpty(uid));
    }

    [Theory]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(1234567, "1234567")]
    public void Numbers_are_plain_digits_in_any_culture(int value, string expected)
    {
        // The culture belongs to the thread and would carry over into other tests, so it is put
        // back even when an assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, JsonExtension.ToJson(value));
            // The same value is widened to long here, so both number paths are checked. German
            // groups digits with dots, and 1234567 must not become "1.234.567".
            Assert.Equal("\"n\": " + expected, new PrefixValue<long>("n") { value = value }.ToJson());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
