using Tintaloo.Engine;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>
/// Applies each downloaded bundle's "LightAsset" to the scene's render settings: skybox, sun, ambient mode and
/// colours. A bundle without one leaves the lighting as it is. Dispose it to stop listening.
/// </summary>
public sealed class Assets_Light : IDisposable
{
    public const string AssetName = "LightAsset";
    public const string SunObjectName = "HotAssetsSun";

    private readonly Action<AssetBundle> _onDownload;
    private SceneObject? _sun;

    public Assets_Light()
    {
        _onDownload = OnDownload;
        HotAssets.OnAbDownLoadSuccessCallBack += _onDownload;
    }

    public void Dispose() => HotAssets.OnAbDownLoadSuccessCallBack -= _onDownload;

    private void OnDownload(AssetBundle bundle)
    {
        var asset = HotAssets.TryGetAssetByAb<LightAsset>(AssetName);
        Log.Info("LightAsset: " + (asset == null ? "none" : asset.AssetPath ?? "(no path)"));
        if (asset == null) return;
        RenderSettings.Skybox = asset.skyBoxMaterial;
        RenderSettings.Sun = Sun(asset.sunSource);
        RenderSettings.AmbientMode = asset.ambientMode;
        RenderSettings.AmbientSkyColor = asset.skyColor;
        RenderSettings.AmbientEquatorColor = asset.ambientEquatorColor;
        RenderSettings.AmbientGroundColor = asset.ambientGroundColor;
    }

    private Light? Sun(LightAsset.SunSource? source)
    {
        if (source == null) return null;
        if (!_sun.Exists()) _sun = new SceneObject(SunObjectName);
        var light = _sun!.GetComponent<Light>() ?? _sun.AddComponent<Light>();
        light.Color = source.color;
        light.Intensity = source.intensity;
        _sun.Transform.EulerAngles = source.eulerAngles;
        return light;
    }
}
