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

    /// <summary>The product's folder in the user's data folder (XDG data home on Linux), or the per-user stand-in when there is none.</summary>
    public static string DefaultWritableFolder(string productName = DefaultProductName) =>
        WritableFolderIn(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);

    internal static string WritableFolderIn(string? dataHome, string productName = DefaultProductName)
    {
        if (!string.IsNullOrEmpty(dataHome)) return Path.Combine(dataHome, productName);
        var standIn = PerUserFallbackFolder(productName);
        Log.Warning($"No user data folder is known (XDG_DATA_HOME and HOME are unset); the game's files go to '{standIn}'.");
        return standIn;
    }

    /// <summary>
    /// A folder of this user's own under the temporary folder, for when the user's data folder is missing or unusable:
    /// named after the user and, on Unix, readable by the user alone.
    /// </summary>
    public static string PerUserFallbackFolder(string productName = DefaultProductName)
    {
        var user = new string(Environment.UserName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        if (user.Length == 0) user = "user";
        return Path.Combine(Path.GetTempPath(), productName.ToLowerInvariant() + "-" + user, productName);
    }

    /// <summary>
    /// Makes the writable folder; when that fails (the path is a file, no rights) the failure is logged and the
    /// per-user stand-in is used instead, so the game still starts. Returns the folder in use.
    /// </summary>
    public static string PrepareWritableFolder(string wanted, string productName = DefaultProductName)
    {
        var standIn = PerUserFallbackFolder(productName);
        try
        {
            if (wanted == standIn) CreatePrivateFolder(wanted);
            else Directory.CreateDirectory(wanted);
            return wanted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The writable folder '{wanted}' cannot be used ({e.Message}); the game's files go to '{standIn}' for this run.");
            try { CreatePrivateFolder(standIn); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The folder '{standIn}' cannot be made either ({e2.Message}); nothing will be saved this run.");
            }
            return standIn;
        }
    }

    private static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        var parent = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static string DefaultPackagedFolder() => Path.Combine(AppContext.BaseDirectory, "packaged");
}
