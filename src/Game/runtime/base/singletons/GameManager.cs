namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>State kept for the library's callers; nothing reads or writes it.</summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public Action<float, float, float>? OnAssetBundleDownloadUpdate;
    public Action<float, float, float>? OnAssetBundleDownloadUpdateMain;
    public Action? OnStartGameCallback;
    public bool isStartedNative;
}
