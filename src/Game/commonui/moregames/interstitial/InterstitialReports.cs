/*
 * Forwards show and click reports to the current PromoteManager; while there is none, the
 * null-conditional call drops the report.
 */
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>The show and click reports of a promotion interstitial.</summary>
internal static class InterstitialReports
{
    /// <summary>
    /// The last two empty strings stand where the video reports put the clip's name and id.
    /// </summary>
    public static void PictureShown(DisplayInterstitialModel m) =>
        PromoteManager.Instance?.ReportAd(m.packageName, "show", m.pictureId, "inner", "inter", "inner", "", "", "", m.pictureName);

    public static void VideoShown(DisplayInterstitialModel m) =>
        PromoteManager.Instance?.ReportAd(m.packageName, "show", m.pictureId, "inner", "inter", "inner", "", m.videoName, m.videoId, m.pictureName);

    public static void Clicked(DisplayInterstitialModel m) =>
        PromoteManager.Instance?.ReportAd(m.packageName, "click", m.pictureId, "inner", "inter", "inner", "", m.videoName, m.videoId, m.pictureName);
}
