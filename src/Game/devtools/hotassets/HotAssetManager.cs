using Tintaloo.Engine;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>The hot-asset scene's driver: downloads the newest test bundle at start, and the reset button clears everything and downloads again.</summary>
public sealed class HotAssetManager : Component
{
    public Button? resetBtn;
    public Assets_Light? mAssets_Light;
    public Assets_Material? mAssets_Material;

    protected override void Awake()
    {
        resetBtn?.OnClick.AddListener(Reset);
        mAssets_Light = new Assets_Light();
    }

    protected override void Start()
    {
        StartTask(HotAssets.DownLoadAbAsset());
        mAssets_Material = GetComponent<Assets_Material>();
    }

    public void Reset()
    {
        mAssets_Material?.ClearAll();
        HotAssets.Unload();
        StartTask(HotAssets.DownLoadAbAsset());
    }

    protected override void OnDestroy() => mAssets_Light?.Dispose();
}
