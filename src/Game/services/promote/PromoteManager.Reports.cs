/*
 * Queues reports of promotions shown or clicked as JSON text and hands them to the report service
 * in small batches. LoadReportLog restores the stored queue at Start, ReportAd appends to it, and
 * the manager's work loop runs SendReports while reports wait. The queue and its NeedToSave flag
 * live in the run data behind S, and SaveReportLog, also called on pause and destroy, writes the
 * whole queue back as one joined string.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

public sealed partial class PromoteManager
{
    /// <summary>
    /// SaveReportLog writes it and LoadReportLog splits on it, so after a change the text stored by
    /// an earlier run would no longer split into its reports.
    /// </summary>
    public const string ReportSeparator = "+++";

    /// <summary>Reports waiting to be sent, oldest first.</summary>
    public static IReadOnlyCollection<string> QueuedReports => S.ReportLog;

    /// <summary>Queues a report of a promotion shown or clicked; the newest 2000 are kept.</summary>
    public void ReportAd(string promoteAppId, string actionType, string pictureId, string adSource, string adShowType,
        string adLocation, string entranceSource, string videoName, string videoId, string pictureName)
    {
        // Room is made before adding: at 2000 entries one is dropped, and the new report brings
        // the count back to 2000.
        var queue = S.ReportLog;
        while (queue.Count >= SaveMaxNum) queue.Dequeue();
        // One clock reading serves both the time and the offset, so the two agree even around a
        // daylight-saving change.
        var now = DateTime.Now;
        var report = new ReportRequestModel
        {
            udid = udid,
            appId = appId,
            promoteAppId = promoteAppId ?? "",
            deviceType = "IOS",
            channel = channel,
            version = version,
            actionType = actionType ?? "",
            adSource = adSource ?? "",
            adShowType = adShowType ?? "",
            entranceSource = entranceSource ?? "",
            pictureId = pictureId ?? "",
            videoName = videoName ?? "",
            videoId = videoId ?? "",
            pictureName = pictureName ?? "",
            adLocation = adLocation ?? "",
            localTime = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            localTimeZone = TimeZoneText(TimeZoneInfo.Local.GetUtcOffset(now)),
        };
        queue.Enqueue(JsonText.Serialize(report));
        // Lets SendReports store the queue on a pass without network, where nothing is sent.
        S.NeedToSave = true;
    }

    /// <summary>The offset's whole hours with their sign and two digits, then ":00" (+05:30 gives "+05:00").</summary>
    public static string TimeZoneText(TimeSpan offset)
    {
        // The cast cuts toward zero, so -03:30 gives "-03:00"; the sign comes from the offset
        // itself, so -00:30 gives "-00:00".
        var hours = (int)offset.TotalHours;
        return (offset < TimeSpan.Zero ? "-" : "+") + Math.Abs(hours).ToString("00", CultureInfo.InvariantCulture) + ":00";
    }

    private IEnumerator SendReports()
    {
        var s = S;
        if (Network.Reachability != NetworkReachability.NotReachable)
        {
            var key = appId;
            for (var i = 0; i < SendNumPer && s.ReportLog.Count > 0; i++)
            {
                var report = s.ReportLog.Dequeue();
                if (report.Length > 0) yield return Report.Resend(key, report);
            }
            // Until this save the stored text still lists the reports just taken from the queue.
            SaveReportLog();
        }
        else if (s.NeedToSave)
        {
            SaveReportLog();
        }
    }

    private static void LoadReportLog()
    {
        var queue = S.ReportLog;
        // The text ends with a separator, so "a+++b+++" splits into "a", "b" and an empty piece,
        // which is skipped.
        foreach (var entry in StoredSettings.GetString(MORE_GAME_REPORT_EVENT, "").Split(ReportSeparator))
            if (entry.Length > 0) queue.Enqueue(entry);
        while (queue.Count > SaveMaxNum) queue.Dequeue();
    }

    /// <summary>Stores every queued report, each followed by "+++", and saves the store at once.</summary>
    public static void SaveReportLog()
    {
        var s = S;
        s.NeedToSave = false;
        var text = new StringBuilder();
        foreach (var report in s.ReportLog) text.Append(report).Append(ReportSeparator);
        // An empty queue stores empty text, which clears what was stored before.
        StoredSettings.SetString(MORE_GAME_REPORT_EVENT, text.ToString());
        StoredSettings.Save();
    }
}
