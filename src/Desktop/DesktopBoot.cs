using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Desktop;

/// <summary>
/// The desktop start: the platform side's dialogs and the remote services, the launch backdrop from the first frame,
/// then the game's first scene "Launch", whose launcher loads everything and opens the first page.
/// </summary>
public static class DesktopBoot
{
    public const string FirstScene = LaunchScene.Name;
    public const string ProductName = "Tintaloo";
    public const string LaunchBackdropName = "LaunchBackdrop";

    /// <summary>How the desktop game's host is set up: the user's folders and the product's name and version.</summary>
    public static HostOptions Options() => new()
    {
        ProductName = ProductName,
        WritableFolder = HostOptions.DefaultWritableFolder(ProductName),
        PackagedFolder = HostOptions.DefaultPackagedFolder(),
        Version = typeof(DesktopBoot).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    };

    /// <summary>The platform side's dialogs draw with the word table's fonts, which hold the Chinese glyphs.</summary>
    public static void ConnectPlatform()
    {
        var platform = DesktopPlatform.Current;
        platform.DialogFontPath = I18N.FontPath(isBold: false);
        platform.DialogBoldFontPath = I18N.FontPath(isBold: true);
    }

    public static void Start(GameHost host)
    {
        ConnectPlatform();
        // The backdrop and the launch screen speak the player's language from the first frame.
        I18N.SyncSettingLanguage();
        // The remote services run in process on 127.0.0.1 unless the platform settings point the clients elsewhere.
        host.Service<RemoteServices>().StartConfigured();
        // The launch screen's backdrop (the game's name on its disc) shows from the very first frame, instead of an
        // empty window, until the launch scene with the launch screen itself replaces it.
        var backdrop = PlaceholderScreen.Install(host);
        backdrop.Name = LaunchBackdropName;
        LaunchScene.Register(host);
        host.Scenes.LoadSceneAsync(FirstScene, LoadSceneMode.Single);
    }
}
