using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tintaloo.Engine;

/// <summary>Facts and services of the running application.</summary>
public static class Application
{
    private static HostOptions Options => GameHost.Current?.Options ?? s_defaults;
    private static readonly HostOptions s_defaults = new();

    public static string Version => Options.Version;

    /// <summary>The product's name, as the host was given it.</summary>
    public static string ProductName => Options.ProductName;

    /// <summary>Folder for everything the game writes; survives restarts.</summary>
    public static string WritableFolder => GameHost.Current?.WritableFolder ?? HostOptions.DefaultWritableFolder(s_defaults.ProductName);

    /// <summary>Read-only folder of packaged content.</summary>
    public static string PackagedFolder => GameHost.Current?.PackagedFolder ?? HostOptions.DefaultPackagedFolder();

    /// <summary>"English", "Chinese", ... as the host or the machine reports it.</summary>
    public static string SystemLanguage => Options.SystemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);

    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; internal set; }

    /// <summary>True in developer builds (the Debug configuration).</summary>
    public static bool IsDeveloperBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>A stable id for this machine and user: from the host options, else a hash of machine and user names.</summary>
    public static string DeviceId
    {
        get
        {
            if (Options.DeviceId != null) return Options.DeviceId;
            var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{Environment.MachineName}|{Environment.UserName}|{Options.ProductName.ToLowerInvariant()}"));
            return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
        }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit()
    {
        var host = GameHost.Current;
        if (host != null) host.RequestQuit();
    }

    /// <summary>Opens a web or mail address in the system browser (http, https and mailto only).</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"Refused to open address '{url}': only http, https and mailto are opened.");
            return false;
        }
        var opener = GameHost.Current?.UrlOpener;
        if (opener != null) return opener(uri.AbsoluteUri);
        return SystemBrowser.Open(uri.AbsoluteUri);
    }

    internal static string LanguageOf(CultureInfo c)
    {
        var n = c.TwoLetterISOLanguageName;
        return n switch
        {
            "zh" => "Chinese",
            "en" => "English",
            "iv" => "English",
            _ => c.EnglishName.Split(' ')[0],
        };
    }

    internal static void Reset()
    {
        TargetFrameRate = 60;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
    }
}

/// <summary>Starts the desktop's default browser with one address as one argument, never through a shell.</summary>
internal static class SystemBrowser
{
    public static bool Open(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new System.Diagnostics.ProcessStartInfo("open") : new System.Diagnostics.ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(url);
            psi.UseShellExecute = false;
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }
}
