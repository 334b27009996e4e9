namespace Tintaloo.Engine;

/// <summary>How a host is set up. Folders come from here, never from the environment.</summary>
public sealed class HostOptions
{
    /// <summary>The per-user folder the game may write (saved snapshots, bundle tree, stored settings).</summary>
    public string? WritableFolder { get; init; }

    /// <summary>The read-only folder of packaged content beside the executable.</summary>
    public string? PackagedFolder { get; init; }

    public string Version { get; init; } = "1.0.0";

    /// <summary>System language name ("English", "Chinese", ...); null reads it from the machine.</summary>
    public string? SystemLanguage { get; init; }

    public string? DeviceId { get; init; }

    /// <summary>Removes the writable folder when the host is disposed (temporary test folders).</summary>
    public bool DeleteWritableFolderOnDispose { get; init; }

    public static string DefaultWritableFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Path.GetTempPath(), "tintaloo-user");
        return Path.Combine(home, "Tintaloo");
    }

    public static string DefaultPackagedFolder() => Path.Combine(AppContext.BaseDirectory, "packaged");
}
