using System.Numerics;
using System.Text.Json;
using Tintaloo.CommonUI.MoreGames;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The more-games UI from its packaged templates ("--moregames-sample PATH" with "--moregames page|button|interstitial|video"
/// and "--language chinese|english"): page two with the stand-in's four games given as display models (the game itself
/// never fills them), the embedded icon button with the icon the stand-in serves, a picture interstitial, or a video
/// interstitial, which shows its end card once the video has failed (the engine has no video decoder).
/// </summary>
public static class MoreGamesSample
{
    public const int Frames = 150;

    public static string Kind { get; set; } = "page";

    public static void Build()
    {
        var host = GameHost.Current!;
        if (LaunchScreenSample.Language != null) DesktopPlatform.Current.Settings.ChannelLanguage = LaunchScreenSample.Language;
        I18N.SyncSettingLanguage();
        // The samples read the stand-in's files and talk to it on this machine only.
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.UrlOpener = _ => true;
        RemoteServicesStandIn.StartFor(host);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        switch (Kind)
        {
            case "button":
                Button(host);
                break;
            case "interstitial":
                Interstitial(host);
                break;
            case "video":
                Video(host);
                break;
            default:
                Page(host);
                break;
        }
    }

    private static string Served(GameHost host, string folder, string file) =>
        Path.Combine(host.PackagedFolder, RemoteServicesStandIn.PackagedFolderName, folder, file);

    private static Texture2D? Picture(string path) => File.Exists(path) ? Texture2D.FromImage(File.ReadAllBytes(path), Path.GetFileName(path)) : null;

    private static List<DisplayModel> Games(GameHost host)
    {
        var chinese = I18N.isChinese;
        using var catalog = JsonDocument.Parse(File.ReadAllText(Path.Combine(host.PackagedFolder, RemoteServicesStandIn.PackagedFolderName, "promotion.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var games = new List<DisplayModel>();
        foreach (var game in catalog.RootElement.GetProperty("games").EnumerateArray())
        {
            var id = game.GetProperty("appId").GetString()!;
            var lang = chinese ? "zh" : "en";
            games.Add(new DisplayModel
            {
                appName = game.GetProperty("name").GetProperty(lang).GetString()!,
                desc = game.GetProperty("desc").GetProperty(lang).GetString()!,
                launchUrl = game.GetProperty("launchUrl").GetString()!,
                buttonText = chinese ? "安装" : "Install",
                icon = Picture(Served(host, "icons", id + "-low.png")),
                banner = Picture(Served(host, "pictures", id + "-land.png")),
            });
        }
        return games;
    }

    private static void Page(GameHost host)
    {
        var games = Games(host);
        var page = Resources.Load<Template>("MoreGame/PromoteUI")!.Instantiate()!.GetComponent<PromoteUIScript>()!;
        page.OpenP1(I18N.isChinese, null, () => games, () => games);
        // As a tap on the entry would: page two opens over it.
        page.MoreGameButton!.OnClick!();
    }

    private static void Button(GameHost host)
    {
        _ = PromoteManager.Instance;
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        var back = new SceneObject("Page", new RectTransform());
        var brt = (RectTransform)back.Transform;
        brt.SetParent(root.Transform, false);
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        back.AddComponent<Image>().Color = new Color(0.486f, 0.784f, 1f, 1f);
        // The button goes up once the stand-in has served the button list, so that it picks a served icon.
        root.AddComponent<AddWhenListReady>();
    }

    /// <summary>Whether the screen shows what it was built for: the embedded button, its served icon in place.</summary>
    public static bool Ready() =>
        Kind != "button" || SceneObject.Find("MoreGameIcon")?.GetComponent<Tintaloo.CommonUI.MoreGames.UI.WebImage>() is { Texture: not null };

    private sealed class AddWhenListReady : Component
    {
        protected override void Update()
        {
            if (PromoteManager.Instance is not { IsEntryDataReady: true }) return;
            Enabled = false;
            var icon = new SceneObject("MoreGameIcon", new RectTransform());
            var rt = (RectTransform)icon.Transform;
            rt.SetParent(Transform, false);
            rt.SizeDelta = new Vector2(320, 320);
            icon.AddComponent<RawImage>();
            icon.AddComponent<EmbededMoreGameScript>().IsShowAdCornerMark = true;
        }
    }

    private static void Interstitial(GameHost host)
    {
        var game = Games(host)[0];
        var panel = Resources.Load<Template>("MoreGame/InterstitialPic")!.Instantiate()!.GetComponent<InterstitialPicPanel>()!;
        panel.SetData(new DisplayInterstitialModel
        {
            appLink = game.launchUrl,
            gameName = game.appName,
            gameDesc = game.desc,
            pictureId = FileUrl.FromPath(Served(host, "pictures", "com.tintaloo.puddlepals-port.png")),
            pictureName = "com.tintaloo.puddlepals-port.png",
            packageName = "com.tintaloo.puddlepals",
        });
    }

    private static void Video(GameHost host)
    {
        var game = Games(host)[1];
        var model = new DisplayInterstitialModel
        {
            appLink = game.launchUrl,
            gameName = game.appName,
            gameDesc = game.desc,
            gameIconUrl = FileUrl.FromPath(Served(host, "icons", "com.tintaloo.melodymeadow-high.png")),
            bgUrl = FileUrl.FromPath(Served(host, "pictures", "com.tintaloo.melodymeadow-port.png")),
            videoUrl = "http://127.0.0.1/videos/com.tintaloo.melodymeadow.avi",
            packageName = "com.tintaloo.melodymeadow",
            isShowSkip = true,
            videoSkipDelay = 5,
        };
        // The clip is in the video cache, as the client leaves it.
        var manager = PromoteManager.Instance!;
        var video = Directory.GetFiles(Path.Combine(host.PackagedFolder, RemoteServicesStandIn.PackagedFolderName, "videos")).First();
        File.Copy(video, manager.GetVideoFullLocalPath(model.videoUrl), overwrite: true);
        var panel = Resources.Load<Template>("MoreGame/InterstitialVideo")!.Instantiate()!.GetComponent<InterstitialVideoPanel>()!;
        panel.SetData(model);
    }
}
