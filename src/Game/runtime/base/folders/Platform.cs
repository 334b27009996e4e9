using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Folders;

/// <summary>
/// The app's two folders, read once per run. Outside this namespace the name collides with the
/// Tintaloo.Platform namespace: write <c>Tintaloo.Runtime.Base.Folders.Platform</c>, or put
/// <c>using Platform = Tintaloo.Runtime.Base.Folders.Platform;</c> after the file's namespace line.
/// </summary>
public static class Platform
{
    private sealed class Paths
    {
        public string? Streaming;
        public string? Persistent;
    }

    /// <summary>The folder of the app's packaged files.</summary>
    public static string STREAMING_ASSETS_PATH
    {
        get { var f = RunState.Get<Paths>(); return f.Streaming ??= Application.PackagedFolder; }
    }

    /// <summary>The app's writable folder.</summary>
    public static string PERSISTENT_DATA_PATH
    {
        get { var f = RunState.Get<Paths>(); return f.Persistent ??= Application.WritableFolder; }
    }
}
