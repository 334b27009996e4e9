using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. Arguments understood (used by the window tests): "--smoke-test PATH": draw
    /// a few seconds, save a screenshot to PATH and exit; "--ui-sample PATH": the same with the UI sample canvas
    /// only; "--words-sample PATH": the same with two words of the word table; "--quit-dialog-check FOLDER": a page
    /// that only knows the Back key, for the platform's quit confirmation.
    /// </summary>
    /// <summary>Screens drawn alone for a screenshot, by their argument.</summary>
    private static readonly Dictionary<string, Action> SampleScreens = new()
    {
        ["--ui-sample"] = () => UiSampleScreen.Build(),
        ["--words-sample"] = () => WordsSampleScreen.Build(),
    };

    public static int Main(string[] args)
    {
        var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length - 1; i += 2) arguments[args[i]] = args[i + 1];

        var options = new HostOptions
        {
            WritableFolder = HostOptions.DefaultWritableFolder(),
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };
        using var host = new RaylibHost(options);
        foreach (var (flag, build) in SampleScreens)
        {
            if (!arguments.TryGetValue(flag, out var shot)) continue;
            build();
            host.Run(maxFrames: 30);
            return host.SaveScreenshot(shot) ? 0 : 1;
        }
        _ = Tintaloo.Platform.DesktopPlatform.Current; // the platform side relays minimise and restore from the start
        if (arguments.TryGetValue("--quit-dialog-check", out var quitFolder)) return QuitDialogCheck.Run(host, quitFolder);
        DesktopBoot.Start(host);
        if (!arguments.TryGetValue("--smoke-test", out var smokeShot))
        {
            host.Run();
            return 0;
        }
        host.Run(maxFrames: 90);
        return host.SaveScreenshot(smokeShot) ? 0 : 1;
    }
}
