using Tintaloo.Engine;
using Tintaloo.Desktop;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Screens for the window tests, drawn in the same window the game opens. Arguments: "--ui-sample PATH": draw the
/// UI sample canvas a few frames, save a screenshot to PATH and exit; "--words-sample PATH": the same with two
/// words of the word table; "--ui-particles-sample PATH": particle effects among and over a popup; "--ui-mask-sample PATH":
/// the mask shaders the game defines; "--text-toast-sample PATH": the floating text toast over a page;
/// "--guide-hint-sample PATH": the tutorial finger and spotlight over a button; "--finish-popup-sample PATH": the finish
/// popup with its gift box part-filled; "--coloring-guide-sample PATH": the colouring lesson that points at a material;
/// "--online-rewards-sample PATH": the online-rewards popup counting down;
/// "--placeholder-sample PATH": the game's placeholder screen; "--launch-sample PATH": the launch screen part way
/// (with "--language chinese|english"); "--consent-sample PATH": the privacy consent window; "--panel-sample PATH": a stock panel (with "--panel settings|gate|redeem|rate"); "--moregames-sample PATH": the more-games UI (with "--moregames page|button|interstitial|video"); "--debug-buttons-sample PATH" and "--debug-panel-sample PATH": the developer tools' command panel and floating panel; "--game-views-sample PATH": a small view of the colouring page (with "--view yesorno|hint|progress"); "--camera-snapshot-check PATH": a camera snapshot of a
/// known scene read back into a PNG; "--device-facts PATH": the machine's and the graphics
/// context's facts, one a line; "--quit-dialog-check FOLDER": a page that only knows the Back key, for the platform's
/// quit confirmation; "--page-switch-check FOLDER": the switch between two pages behind the loading curtain, with
/// screenshots part-way; "--sample-stage PATH": the sample doll stage from its bundle, with its icon row and music;
/// "--first-page-check FOLDER": the real start up to the first page, then the quit question after Escape;
/// "--gift-sample PATH": the gift popup with a doll and two offered extras; "--lock-badges-sample PATH": an item card
/// per way of unlocking with its lock badge;
/// "--first-visit-check FOLDER": a new player's welcome page, squeeze and start, then the picture list's first step;
/// "--piclist-sample FOLDER": the picture list on a prepared store, at rest and at its guest step;
/// "--saved-picture-check FOLDER": a doll drawn in the window beside its saved picture read back from disk;
/// "--dolls-sample FOLDER": six dolls of the doll table, each before its own background with some
/// parts recoloured, one screenshot each; "--coloring-check FOLDER" (with "--doll KEY"): the colouring page played
/// through from the first page, with a screenshot of each step; "--display-doll-check FOLDER": the doll display,
/// turned by a drag and coloured by a tap (the test drives both through X); "--sidebars-sample FOLDER": the colouring
/// page's material and show bars and its guest card zoomed in, one screenshot each; "--coloring-frames FRAMES" (for the
/// benchmarks): the colouring page's frame times with a squeeze held; "--doll-previews-check FOLDER": the dolls a
/// free doll's video offer, a guest order's card and its finish popup picture, each with and without the doll; "--play-through FOLDER": the whole game
/// played from a fresh store by the play-through script, its input sent through X, a screenshot a row;
/// "--play-through-again FOLDER": a second start on what that run stored. "--window WIDTHxHEIGHT" sizes the window
/// (540x960 by default); "--echo-pointer on" prints each change of the primary button as the game sees it.
/// </summary>
public static class Program
{
    /// <summary>Screens drawn alone for a screenshot, by their argument, with the frames drawn before it.</summary>
    private static readonly Dictionary<string, (Action Build, int Frames)> SampleScreens = new()
    {
        ["--ui-sample"] = (() => UiSampleScreen.Build(), 30),
        ["--words-sample"] = (() => WordsSampleScreen.Build(), 30),
        ["--ui-particles-sample"] = (ParticlesOverPopupScreen.Build, 30),
        ["--ui-mask-sample"] = (MaskShadersScreen.Build, 30),
        ["--text-toast-sample"] = (TextToastScreen.Build, TextToastScreen.Frames),
        ["--guide-hint-sample"] = (GuideHintScreen.Build, GuideHintScreen.Frames),
        ["--finish-popup-sample"] = (FinishPopupScreen.Build, FinishPopupScreen.Frames),
        ["--coloring-guide-sample"] = (ColoringGuideScreen.Build, ColoringGuideScreen.Frames),
        ["--online-rewards-sample"] = (OnlineRewardsScreen.Build, OnlineRewardsScreen.Frames),
        ["--placeholder-sample"] = (() => PlaceholderScreen.Install(GameHost.Current!), 30),
        ["--launch-sample"] = (LaunchScreenSample.Build, LaunchScreenSample.Frames),
        ["--consent-sample"] = (ConsentSample.Build, ConsentSample.Frames),
        ["--panel-sample"] = (StockPanelSample.Build, StockPanelSample.Frames),
        ["--moregames-sample"] = (MoreGamesSample.Build, MoreGamesSample.Frames),
        ["--debug-buttons-sample"] = (DevToolsSample.BuildButtons, DevToolsSample.Frames),
        ["--debug-panel-sample"] = (DevToolsSample.BuildPanel, DevToolsSample.Frames),
        ["--gift-sample"] = (RewardPopupSamples.BuildGift, RewardPopupSamples.GiftFrames),
        ["--lock-badges-sample"] = (RewardPopupSamples.BuildBadges, RewardPopupSamples.BadgeFrames),
        ["--game-views-sample"] = (GameViewsSample.Build, GameViewsSample.Frames),
    };

    public static int Main(string[] args)
    {
        var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length - 1; i += 2) arguments[args[i]] = args[i + 1];

        if (arguments.TryGetValue("--language", out var language)) LaunchScreenSample.Language = language;
        if (arguments.TryGetValue("--panel", out var panel)) StockPanelSample.Panel = panel;
        if (arguments.TryGetValue("--moregames", out var moreGames)) MoreGamesSample.Kind = moreGames;
        if (arguments.TryGetValue("--view", out var gameView)) GameViewsSample.View = gameView;
        var (width, height) = WindowSize(arguments);
        using var host = new RaylibHost(DesktopBoot.Options(), width, height);
        using var echo = arguments.ContainsKey("--echo-pointer") ? PointerEcho.Install(host) : null;
        foreach (var (flag, (build, frames)) in SampleScreens)
        {
            if (!arguments.TryGetValue(flag, out var shot)) continue;
            build();
            host.Run(maxFrames: frames);
            // A screen whose pictures come from a server waits for them too, as long as a loaded machine needs.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!MoreGamesSample.Ready() && clock.Elapsed < TimeSpan.FromSeconds(180) && host.RunOneFrame()) { }
            return host.SaveScreenshot(shot) ? 0 : 1;
        }
        if (arguments.TryGetValue("--sample-stage", out var stageShot)) return SampleStageBoot.Run(host, stageShot);
        if (arguments.TryGetValue("--squeeze-sample", out var squeezeFolder)) return SqueezeSample.Run(host, squeezeFolder);
        if (arguments.TryGetValue("--guest-chat-sample", out var chatFolder)) return GuestChatSample.Run(host, chatFolder);
        if (arguments.TryGetValue("--camera-snapshot-check", out var snapshotFile)) return CameraSnapshotCheck.Run(host, snapshotFile);
        if (arguments.TryGetValue("--device-facts", out var factsFile))
        {
            host.Run(maxFrames: 2);
            File.WriteAllLines(factsFile, [SystemInfo.OperatingSystem, SystemInfo.ProcessorType, SystemInfo.SystemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture),
                SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsDeviceVendor, SystemInfo.GraphicsDeviceType, SystemInfo.GraphicsDeviceVersion,
                $"{Screen.SafeArea.Width}x{Screen.SafeArea.Height}"]);
            return 0;
        }
        _ = Tintaloo.Platform.DesktopPlatform.Current; // the platform side relays minimise and restore from the start
        if (arguments.TryGetValue("--quit-dialog-check", out var quitFolder)) return QuitDialogCheck.Run(host, quitFolder);
        if (arguments.TryGetValue("--page-switch-check", out var switchFolder)) return PageSwitchCheck.Run(host, switchFolder);
        if (arguments.TryGetValue("--first-page-check", out var firstPageFolder)) return FirstPageCheck.Run(host, firstPageFolder);
        if (arguments.TryGetValue("--first-visit-check", out var firstVisitFolder)) return FirstVisitCheck.Run(host, firstVisitFolder);
        if (arguments.TryGetValue("--piclist-sample", out var picListFolder)) return PicListSample.Run(host, picListFolder);
        if (arguments.TryGetValue("--saved-picture-check", out var savedPictureFolder)) return SavedPictureCheck.Run(host, savedPictureFolder);
        if (arguments.TryGetValue("--dolls-sample", out var dollsFolder)) return DollsSample.Run(host, dollsFolder);
        if (arguments.TryGetValue("--sidebars-sample", out var sidebarsFolder)) return SidebarsSample.Run(host, sidebarsFolder);
        if (arguments.TryGetValue("--display-doll-check", out var displayFolder)) return DisplayDollCheck.Run(host, displayFolder);
        if (arguments.TryGetValue("--doll", out var dollKey)) ColoringCheck.DollKey = dollKey;
        if (arguments.TryGetValue("--coloring-check", out var coloringFolder)) return ColoringCheck.Run(host, coloringFolder);
        if (arguments.TryGetValue("--doll-previews-check", out var previewsFolder)) return DollPreviewsCheck.Run(host, previewsFolder);
        if (arguments.TryGetValue("--play-through", out var playFolder)) return PlayThroughWindow.Run(host, playFolder);
        if (arguments.TryGetValue("--play-through-again", out var againFolder)) return PlayThroughWindow.RunAgain(host, againFolder);
        if (arguments.TryGetValue("--coloring-frames", out var coloringFrames)) return ColoringFrameFigures.Run(host, int.Parse(coloringFrames, System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: Tintaloo.WindowSamples --ui-sample PATH | --words-sample PATH | --ui-particles-sample PATH | --ui-mask-sample PATH | --text-toast-sample PATH | --guide-hint-sample PATH | --placeholder-sample PATH | --launch-sample PATH | --consent-sample PATH | --sample-stage PATH | --camera-snapshot-check PATH | --device-facts PATH | --quit-dialog-check FOLDER | --page-switch-check FOLDER | --first-page-check FOLDER | --dolls-sample FOLDER | --coloring-check FOLDER | --doll-previews-check FOLDER | --display-doll-check FOLDER | --sidebars-sample FOLDER | --coloring-frames FRAMES | --play-through FOLDER | --play-through-again FOLDER");
        return 2;
    }

    private static (int Width, int Height) WindowSize(Dictionary<string, string> arguments)
    {
        if (!arguments.TryGetValue("--window", out var size)) return (RaylibHost.DefaultWidth, RaylibHost.DefaultHeight);
        var parts = size.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0
            ? (w, h)
            : (RaylibHost.DefaultWidth, RaylibHost.DefaultHeight);
    }
}
