using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Settings;

/// <summary>
/// Finds a settings asset among the built-in resources and keeps it for the run: the sub-game asset wins over
/// the main one. A failed load is not remembered, so every later read tries both names again.
/// </summary>
public abstract class IScriptableObjectReader<TReader, TAsset>
    where TReader : IScriptableObjectReader<TReader, TAsset>, new()
    where TAsset : class
{
    private static readonly TReader s_reader = new();

    private sealed class Loaded
    {
        public TAsset? Asset;
    }

    /// <summary>The main resource name of the asset.</summary>
    public abstract string ScriptableObjectAssetNameInResources { get; }

    /// <summary>The resource name of a sub-game's own asset, read first.</summary>
    public abstract string SubGameScriptableObjectAssetNameInResources { get; }

    public static TAsset? ScriptableObject
    {
        get
        {
            var loaded = RunState.Get<Loaded>();
            if (loaded.Asset == null)
            {
                loaded.Asset = SettingsAssets.Load<TAsset>(s_reader.SubGameScriptableObjectAssetNameInResources);
                if (loaded.Asset == null)
                {
                    var main = s_reader.ScriptableObjectAssetNameInResources;
                    loaded.Asset = SettingsAssets.Load<TAsset>(main);
                    if (loaded.Asset == null) Log.Error("Resources 资源目录中无法找到 配置文件 -> " + main);
                }
            }
            return loaded.Asset;
        }
    }
}
