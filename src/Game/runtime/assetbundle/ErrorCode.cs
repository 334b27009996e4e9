namespace Tintaloo.Runtime.AssetBundles;

/// <summary>Error codes of the bundle library; every code but NotDefined is latched by <see cref="Logger"/>.</summary>
public enum ErrorCode
{
    None = 0,
    HttpOrNetworkError = 1,
    NotFound = 2,
    ManifestNull = 3,
    ExceptionError = 4,
    NotDefined = 5,
    NotInitialized = 6,
}

public readonly record struct ErrorInfo(ErrorCode code, string msg);
