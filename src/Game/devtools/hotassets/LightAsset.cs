using System.Numerics;
using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>
/// A build's lighting set-up, carried in its test bundle as the JSON settings asset "LightAsset": the skybox
/// material (named, from the same bundle), the sun, the ambient mode and the three ambient colours.
/// </summary>
public sealed class LightAsset
{
    public string? AssetPath;
    /// <summary>The bundle's material of this name becomes <see cref="skyBoxMaterial"/> when the asset is read.</summary>
    public string? skyBoxMaterialName;
    [JsonIgnore] public Material? skyBoxMaterial;
    public SunSource? sunSource;
    public AmbientMode ambientMode;
    public Color skyColor;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;

    /// <summary>The sun as the asset describes it; the harness gives it a light of its own.</summary>
    public sealed class SunSource
    {
        public Color color = Color.White;
        public float intensity = 1f;
        /// <summary>The light's turn in degrees (it shines along its forward axis).</summary>
        public Vector3 eulerAngles;
    }

    internal static void RegisterLoader()
    {
        var store = GameHost.Current?.Service<ResourceStore>();
        if (store == null || store.HasLoader(typeof(LightAsset))) return;
        store.RegisterLoader(e =>
        {
            var asset = SettingsAssets.Parse<LightAsset>(e.ReadText(), e.Path);
            if (asset != null && !string.IsNullOrEmpty(asset.skyBoxMaterialName))
                asset.skyBoxMaterial = e.Source.LoadAsset(asset.skyBoxMaterialName, typeof(Material)) as Material;
            return asset;
        });
    }
}
