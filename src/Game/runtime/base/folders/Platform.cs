using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Folders;

/// <summary>
/// The app's two folders, read once per run. Outside this namespace the name collides with the
/// Tintaloo.Platform namespace: write <c>Tintaloo.Runtime.Base.Folders.Platform</c>, or put
/// <c>using Platform = Tintaloo.Runtime.Base.Folders.Platform;</c> after the file's namespace line.
/// </summary>
public static class Platform
{
    private static string? s_streaming;
    private static string? s_persistent;
    private static RunScope s_run;

    /// <summary>The folder of the app's packaged files.</summary>
    public static string STREAMING_ASSETS_PATH
    {
        get { Renew(); return s_streaming ??= Application.PackagedFolder; }
    }

    /// <summary>The app's writable folder.</summary>
    public static string PERSISTENT_DATA_PATH
    {
        get { Renew(); return s_persistent ??= Application.WritableFolder; }
    }

    private static void Renew()
    {
        if (!s_run.IsNewRun()) return;
        s_streaming = null;
        s_persistent = null;
    }
}
