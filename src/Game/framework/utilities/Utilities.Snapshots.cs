using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.LruCache;

namespace Tintaloo.Framework;

public static partial class Utilities
{
    /// <summary>Writable sub-folder of the doll pictures a finished colouring leaves (the list cell's doll picture).</summary>
    public const string DollIconsFolder = "Tintaloo/DollIcons";

    /// <summary>Writable sub-folder of the backgrounds a finished colouring leaves (the list cell's background picture).</summary>
    public const string DollSkyboxsFolder = "Tintaloo/DollSkyboxs";

    /// <summary>A snapshot no larger than this on either side is not a real picture and reads as none.</summary>
    private const int SmallestRejectedSide = 64;

    /// <summary>A doll's snapshot file name without ".png": the key with its ":" left out ("Princess:001" gives "Princess001").</summary>
    public static string SnapshotName(string dollKey) => dollKey.Replace(":", "", StringComparison.Ordinal);

    /// <summary>
    /// Where a doll's snapshot lives: the writable folder of the sub-folder (made when missing) and the file name,
    /// built the same way by the page that saves it and the cell that shows it.
    /// </summary>
    public static string SnapshotPath(string directory, string dollKey) =>
        ZVNative.Instance.GetWritableFolderPath(directory) + SnapshotName(dollKey) + ".png";

    /// <summary>
    /// Stores the texture as the PNG file name + ".png" in the writable sub-folder, through the disk cache (which
    /// makes room first and records the file with this build's version).
    /// </summary>
    public static void SaveTextureToDisk(Texture2D tex, string directory, string name)
    {
        var path = ZVNative.Instance.GetWritableFolderPath(directory) + name + ".png";
        byte[] png;
        try
        {
            png = tex.EncodeToPNG();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("SaveTextureToDisk_Failed: " + path + " " + e.Message);
            return;
        }
        LRUManager.Instance.WriteFile(path, png);
        Log.Info("SaveTextureToDisk: " + path);
    }

    /// <summary>
    /// A snapshot read back through the disk cache with its version check: null when the cache does not know the
    /// file, the file has gone, another build wrote it (it is then deleted), it is not a picture, or either side
    /// is 64 pixels or less.
    /// </summary>
    public static Texture2D? GetTextureFromDisk(string path)
    {
        var cache = LRUManager.Instance;
        if (!cache.HasKey(path))
        {
            Log.Info("GetTextureFromDisk: " + path);
            return null;
        }
        Texture2D? texture = null;
        try
        {
            Log.Info("GetTextureFromDisk_Try: " + path);
            var bytes = cache.ReadFile(path, false) ?? throw new FileNotFoundException("no readable snapshot", path);
            texture = new Texture2D(2, 2, TextureFormat.ARGB32, false, SnapshotTextureName(path));
            if (!texture.LoadImage(bytes)) throw new InvalidDataException("the file is not a picture");
            if (texture.Width > SmallestRejectedSide && texture.Height > SmallestRejectedSide) return texture;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("GetTextureFromDisk_Failed:" + e.Message);
        }
        if (texture != null) EngineObject.Destroy(texture);
        return null;
    }

    private static string SnapshotTextureName(string path) => Path.GetFileNameWithoutExtension(path);
}
