namespace Tintaloo.Engine;

/// <summary>How a host is set up. Folders come from here, never from the environment.</summary>
public sealed class HostOptions
{
    /// <summary>The per-user folder the game may write (saved snapshots, bundle tree, stored settings).</summary>
    public string? WritableFolder { get; init; }

    /// <summary>The read-only folder of packaged content beside the executable.</summary>
    public string? PackagedFolder { get; init; }

    public string Version { get; init; } = "1.0.0";

    /// <summary>The product's name: the window title and the name of its folder in the user's data folder.</summary>
    public string ProductName { get; init; } = DefaultProductName;

    /// <summary>The name a host runs under when its caller gives none.</summary>
    public const string DefaultProductName = "Game";

    /// <summary>System language name ("English", "Chinese", ...); null reads it from the machine.</summary>
    public string? SystemLanguage { get; init; }

    public string? DeviceId { get; init; }

    /// <summary>Removes the writable folder when the host is disposed (temporary test folders).</summary>
    public bool DeleteWritableFolderOnDispose { get; init; }

    /// <summary>The product's folder in the user's data folder (XDG data home on Linux).</summary>
    public static string DefaultWritableFolder(string productName = DefaultProductName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Path.GetTempPath(), productName.ToLowerInvariant() + "-user");
        return Path.Combine(home, productName);
    }

    public static string DefaultPackagedFolder() => Path.Combine(AppContext.BaseDirectory, "packaged");
}
