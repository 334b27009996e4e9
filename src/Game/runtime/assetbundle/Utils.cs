using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>The bundle folders: packaged "AssetBundle/&lt;game&gt;/" and its copy in the writable folder.</summary>
public static class Utils
{
    public static string INITIAL_PATH => Tintaloo.Runtime.Base.Folders.Platform.STREAMING_ASSETS_PATH + "/AssetBundle";
    public static string LOCAL_RES_PATH => Tintaloo.Runtime.Base.Folders.Platform.PERSISTENT_DATA_PATH + "/AssetBundle";

    /// <summary>The game's bundle folder name: the settings asset's GameName in lower case.</summary>
    public static string GameFolder => (SettingReader.ScriptableObject?.GameName ?? "").ToLowerInvariant();

    public static string GetInitialFileFullName(string file) => INITIAL_PATH + "/" + GameFolder + "/" + file;
    public static string GetFileFullName(string file) => LOCAL_RES_PATH + "/" + GameFolder + "/" + file;

    public static string IsCacheClearedKey => "IsCleared_" + Application.Version;

    /// <summary>
    /// True when a manifest file name stays inside the game's bundle folder. The start-up deletes and
    /// writes there, so a name with "..", a rooted path or a drive must never reach the file system.
    /// </summary>
    public static bool IsSafeFileName(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return false;
        var f = fileName.Replace('\\', '/');
        if (f.StartsWith('/') || Path.IsPathRooted(f) || f.Contains(':')) return false;
        foreach (var part in f.Split('/'))
            if (part == ".." || part == ".") return false;
        var root = Path.GetFullPath(LOCAL_RES_PATH + "/" + GameFolder + "/");
        var full = Path.GetFullPath(GetFileFullName(f));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    /// <summary>Deletes the local bundle tree once per app version when the settings ask for it.</summary>
    public static void ClearObsoleteCache()
    {
        var settings = SettingReader.ScriptableObject;
        if (settings == null || !settings.IsClearCache) return;
        if (StoredSettings.GetInt(IsCacheClearedKey, 0) != 0) return;
        var exists = Directory.Exists(LOCAL_RES_PATH);
        Log.Info("Delete cached assetbundle: " + (exists ? "True" : "False"));
        if (exists)
        {
            try { Directory.Delete(LOCAL_RES_PATH, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("Could not delete " + LOCAL_RES_PATH + ": " + e.Message);
            }
        }
        StoredSettings.SetInt(IsCacheClearedKey, 1);
    }

    /// <summary>Copies one packaged bundle file into the writable tree.</summary>
    public static IEnumerator StartCopyInitialFile(string fileName)
    {
        yield return FileHelper.CopyStreamingAssetsToFile(GetInitialFileFullName(fileName), GetFileFullName(fileName));
    }
}
