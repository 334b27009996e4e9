using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Desktop;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. The only argument understood is "--smoke-test PATH": draw a few seconds,
    /// save a screenshot to PATH and exit (used by the window test).
    /// </summary>
    public static int Main(string[] args)
    {
        string? smokeShot = null;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--smoke-test") smokeShot = args[i + 1];

        var options = new HostOptions
        {
            WritableFolder = HostOptions.DefaultWritableFolder(),
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };
        using var host = new RaylibHost(options);
        using var splash = SampleDollStage.Install(host) == null ? PlaceholderScreen.Install(host) : null;
        new SceneObject(KPApplication.ObjectName).AddComponent<KPApplication>();   // carries the sound player
        KPSound2D.PlayBackground(new SoundBaseInfo { Key = "bgm", Name = "BGM_bg001", Volume = 0.6f, FadeInTime = 1f });
        KPSound2D.PlaySoundEffectOneShot(new SoundBaseInfo { Key = "button", Name = "button", Volume = 1f });
        if (smokeShot == null)
        {
            host.Run();
            return 0;
        }
        host.Run(maxFrames: 90);
        return host.SaveScreenshot(smokeShot) ? 0 : 1;
    }
}
