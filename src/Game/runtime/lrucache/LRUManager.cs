using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.LruCache;

/// <summary>The one disk cache of the run (250 MiB), its map read when it is made.</summary>
public sealed class LRUManager : Singleton<LRUManager>
{
    public const long MaxBytes = 262144000;

    public readonly DiskLRUCache mDiskLRU = new(MaxBytes);

    public byte[]? ReadFile(string path, bool ignoreVersion) => mDiskLRU.ReadFile(path, ignoreVersion);

    public void WriteFile(string path, byte[]? content) => mDiskLRU.WriteFile(path, content);

    public bool HasKey(string path) => mDiskLRU.HasKey(path);
}
