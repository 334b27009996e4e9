using System.Collections;
using System.Globalization;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Helpers;

namespace ZORVA.Brightquill;

public abstract partial class HelperBase<T>
{
    public const string TrackContentType = "application/json";

    // ---- the batch's rhythm ----

    /// <summary>Counts the gathering time of a batch while none is in flight, and posts it once the send gap is reached.</summary>
    protected override void Update()
    {
        if (isSending || sendJson.Length == 0) return;
        costTime += Time.UnscaledDeltaTime;
        if (costTime >= (Settings?.sendGapTime ?? 2f)) TimeSend();
    }

    /// <summary>
    /// Posts the gathered batch now. While a batch is already in flight (a pause can ask for this), the events
    /// gathered meanwhile go out in a post of their own instead: the batch in flight is not posted twice, and the
    /// events waiting behind it are not lost between two ends of the same batch.
    /// </summary>
    public virtual void TimeSend()
    {
        if (isSending)
        {
            if (waitJson.Length == 0) return;
            var waiting = waitJson;
            waitJson = "";
            DoSend(waiting, false);
            return;
        }
        if (sendJson.Length == 0) return;
        costTime = 0;
        // In flight before the post starts: a post that finds no network ends the batch at once.
        isSending = true;
        DoSend(sendJson, true);
    }

    /// <summary>Wraps the joined events in the batch head and posts it.</summary>
    public virtual void DoSend(string json, bool needServerCallBack) => StartPost(json, needServerCallBack);

    /// <summary>The waiting form of <see cref="DoSend"/>: ends when the post's task has ended.</summary>
    public virtual IEnumerator DoSendAsync(string json, bool needServerCallBack)
    {
        yield return StartPost(json, needServerCallBack);
    }

    private StepTask StartPost(string json, bool needServerCallBack) =>
        StartTask(Post(Settings?.brightquillUrl ?? BrightquillSettingAsset.BrightquillUrl, BatchText(json), needServerCallBack, 0));

    private string BatchText(string json)
    {
        var head = reuseBQHead;
        head.timezone.value = GetLocalTimeZone();
        head.events.json = json;
        var text = head.ToJson("");
        head.Reset();
        return text;
    }

    /// <summary>The local zone's offset now, as "GMT+08:00", "GMT-03:30", "GMT+00:00".</summary>
    public virtual string GetLocalTimeZone() => ZoneText(WallClock.LocalZone.GetUtcOffset(WallClock.UtcNow));

    public static string ZoneText(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var abs = offset.Duration();
        return "GMT" + sign + abs.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + abs.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- posting ----

    /// <summary>
    /// One signed post of a batch. Offline, the whole batch goes to the offline queue. A time-out or a server error
    /// (a status beginning with "5") is tried again at once while attempts are left; anything else ends the batch.
    /// </summary>
    public virtual IEnumerator Post(string url, string json, bool needServerCallBack, int sendNum)
    {
        Log.Info("POST网络状态:" + Network.Reachability);
        if (!Online)
        {
            BrokenNetworkLog.AddNewLog(json);
            if (needServerCallBack) ResetSend();
            Log.Info(OfflineLog + json + "</color>");
            yield break;
        }
        var settings = Settings;
        if (settings == null)
        {
            // Nothing can be addressed or signed; the missing settings were logged as an error.
            if (needServerCallBack) ResetSend();
            yield break;
        }
        Log.Info(json);
        using var request = WebRequest.Post(url.Trim(), Encoding.UTF8.GetBytes(json), TrackContentType);
        request.SetRequestHeader("sign", SignOf(json, settings.appKey));
        request.TimeoutSeconds = settings.timeOut;
        request.Send();
        while (!request.IsDone) yield return null;
        Judge(request, url, json, needServerCallBack, sendNum);
    }

    /// <summary>The 32 lower-case hexadecimal digits of the MD5 of the text followed by the key.</summary>
    public static string SignOf(string text, string key) => CryptUtils.Md5(text + key).ToLowerInvariant();

    private void Judge(WebRequest request, string url, string json, bool needServerCallBack, int sendNum)
    {
        // A transport failure carries an error and no status; a status of 400 or more is judged by its number below.
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError || !request.IsDone)
        {
            Log.Info("BQ error is :" + request.Error);
            if (request.Error == WebRequest.TimeoutError) CheckResend(url, json, needServerCallBack, sendNum);
            else if (needServerCallBack) ResetSend();
            return;
        }
        var body = request.Text;
        if (body == null)
        {
            Log.Info("BQ downloadHandler null");
            if (needServerCallBack) ResetSend();
            return;
        }
        var code = request.ResponseCode;
        if (code == 200)
        {
            if (body.Length == 0) Log.Info("<color=#00FF00>BQ request successed:</color>" + json);
            else Log.Info("BQ Server response error is:" + body);
            if (needServerCallBack) ResetSend();
            return;
        }
        var status = code.ToString(CultureInfo.InvariantCulture);
        if (status.StartsWith('5'))
        {
            Log.Info("BQ Server error1 is :" + status + "," + body);
            CheckResend(url, json, needServerCallBack, sendNum);
            return;
        }
        Log.Info("BQ Server error2 is :" + status + "," + body);
        if (needServerCallBack) ResetSend();
    }

    /// <summary>Tries the post once more while attempts are left; otherwise gives the batch up.</summary>
    public virtual void CheckResend(string url, string json, bool needServerCallBack, int sendNum)
    {
        if (sendNum + 1 < (Settings?.resendNum ?? 2))
        {
            Log.Info("BQ Resend");
            StartTask(Post(url, json, needServerCallBack, sendNum + 1));
            return;
        }
        if (needServerCallBack) ResetSend();
        Log.Info("Stop BQ Resend");
    }

    /// <summary>Ends the batch in flight: the events gathered meanwhile become the next batch.</summary>
    public virtual void ResetSend()
    {
        isSending = false;
        sendJson = waitJson;
        waitJson = "";
    }

    /// <summary>An entry handed back by the offline queue: it becomes the events of a new batch, unchanged.</summary>
    public virtual void Resend(string json)
    {
        Log.Info("<color=#00FF00>RESEND-TRACK-BQ-EVENT:</color>\n" + json);
        DoSend(json, false);
    }

    /// <summary>A signed GET whose answer is only logged.</summary>
    public virtual IEnumerator Get(string url, string sign)
    {
        using var request = WebRequest.Get(url.Trim());
        request.SetRequestHeader("sign", sign);
        request.TimeoutSeconds = Settings?.timeOut ?? 40;
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result is WebRequestResult.Success) Log.Info("BQ Get Method succeeds.");
        else Log.Info("BQ Get Method Error is " + request.Error);
    }
}
