using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Platform;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The real start in the window ("--first-page-check FOLDER"): the launch scene up to the first page. Once the page is
/// ready its screenshot is saved as "first-page.png" and "page ready" printed with the page's scene; after Escape,
/// once the platform's quit question shows, "quit-dialog.png" is saved, "quit dialog shown" printed with its title,
/// and the run ends.
/// </summary>
internal static class FirstPageCheck
{
    private const double GiveUpSeconds = 180;
    private const int SettleFrames = 20;

    public static int Run(RaylibHost host, string folder)
    {
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var platform = DesktopPlatform.Current;
        PlatformOverlay? dialog = null;
        platform.OverlayShown += o => { if (o.Kind == OverlayKind.QuitConfirmation) dialog = o; };
        var readyFrames = 0;
        var shownFrames = 0;
        var shown = false;
        host.Run(afterFrame: () =>
        {
            var onPage = DataPage.instance.currentPage != PageNumber.None && !ControlManager.isLocked
                && SceneObject.Find("LoadingCurtain") == null;
            if (onPage && ++readyFrames == SettleFrames)
            {
                host.SaveScreenshot(Path.Combine(folder, "first-page.png"));
                Console.WriteLine("page ready: " + host.Scenes.ActiveScene.Name);
            }
            if (dialog is { IsShowing: true } && ++shownFrames == 5 && !shown)
            {
                shown = true;
                host.SaveScreenshot(Path.Combine(folder, "quit-dialog.png"));
                var yes = platform.TryGetButtonCentre("Yes", out var centre)
                    ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)MathF.Round(centre.X)},{(int)MathF.Round(Graphics.ScreenHeight - centre.Y)}")
                    : "none";
                Console.WriteLine($"quit dialog shown: {dialog.Title} / {platform.Texts.Yes} / {platform.Texts.No}; yes at {yes}");
                Application.Quit();
            }
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up waiting");
                Application.Quit();
            }
        });
        return shown ? 0 : 1;
    }
}
