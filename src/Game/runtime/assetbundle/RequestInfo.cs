namespace Tintaloo.Runtime.AssetBundles;

public enum RequestStatus
{
    Wait = 0,
    Progressing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>One bundle to fetch: its record, where it goes, where it comes from.</summary>
public sealed class RequestInfo
{
    public AssetBundleInfo assetBundleInfo = new();
    public string savePath = "";
    public string url = "";
}
