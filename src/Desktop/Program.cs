using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Desktop;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. Arguments understood (used by the window tests): "--smoke-test PATH": draw
    /// a few seconds, save a screenshot to PATH and exit; "--ui-sample PATH": the same with the UI sample canvas
    /// only; "--words-sample PATH": the same with two words of the word table; "--quit-dialog-check FOLDER": a page
    /// that only knows the Back key, for the platform's quit confirmation.
    /// </summary>
    public static int Main(string[] args)
    {
        string? smokeShot = null, uiShot = null, quitCheck = null, wordsShot = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--smoke-test") smokeShot = args[i + 1];
            if (args[i] == "--ui-sample") uiShot = args[i + 1];
            if (args[i] == "--quit-dialog-check") quitCheck = args[i + 1];
            if (args[i] == "--words-sample") wordsShot = args[i + 1];
        }

        var options = new HostOptions
        {
            WritableFolder = HostOptions.DefaultWritableFolder(),
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };
        using var host = new RaylibHost(options);
        if (uiShot != null)
        {
            UiSampleScreen.Build();
            host.Run(maxFrames: 30);
            return host.SaveScreenshot(uiShot) ? 0 : 1;
        }
        if (wordsShot != null)
        {
            WordsSampleScreen.Build();
            host.Run(maxFrames: 30);
            return host.SaveScreenshot(wordsShot) ? 0 : 1;
        }
        _ = Tintaloo.Platform.DesktopPlatform.Current; // the platform side relays minimise and restore from the start
        if (quitCheck != null) return QuitDialogCheck.Run(host, quitCheck);
        DesktopBoot.Start(host);
        host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == DesktopBoot.FirstScene) SampleIconRow.Install(host); };
        if (smokeShot == null)
        {
            host.Run();
            return 0;
        }
        host.Run(maxFrames: 90);
        return host.SaveScreenshot(smokeShot) ? 0 : 1;
    }
}
