namespace Tintaloo.Runtime.LruCache;

/// <summary>What the disk cache records of one file. Times are local "yyyyMMddHHmmssffff" texts, stored only.</summary>
public struct FileInfo
{
    public string fileName;
    public string accessTime;
    public string createTime;
    public long fileSize;
    /// <summary>The build label (the settings asset's BuildTime) the file was written under.</summary>
    public string fileVersion;
}
